/*
 * Checks the questions drawn by ParentalGateQuestion.Next and which typed text answers them, using
 * seeded random numbers so that a failure can be repeated.
 */
using Lumetta.GUI.Parents;

namespace Lumetta.Tests.Parents;

public sealed class ParentalGateQuestionTests
{
    [Fact]
    public void A_question_is_three_different_digits_and_never_the_one_before()
    {
        var random = new Random(7);
        ParentalGateQuestion? previous = null;
        var seen = new HashSet<string>();
        for (var i = 0; i < 2000; i++)
        {
            var question = ParentalGateQuestion.Next(random, previous);
            Assert.Equal(3, question.Digits.Count);
            Assert.Equal(3, question.Digits.Distinct().Count());
            Assert.All(question.Digits, d => Assert.InRange(d, 0, 9));
            // In the first round previous is null, and a null never equals the new answer.
            Assert.NotEqual(previous?.Answer, question.Answer);
            // Three different digits in order allow 10 × 9 × 8 = 720 answers, so the limit of 500
            // below asks for well over half of them.
            seen.Add(question.Answer);
            previous = question;
        }
        // Every digit shows up in every place: the draw is not stuck on a few questions.
        Assert.True(seen.Count > 500, $"only {seen.Count} different questions");
        for (var place = 0; place < 3; place++)
            Assert.Equal(10, seen.Select(a => a[place]).Distinct().Count());
    }

    [Theory]
    [InlineData("725", true)]
    [InlineData("752", false)]
    [InlineData("72", false)]
    [InlineData("7250", false)]
    [InlineData("", false)]
    public void Only_the_digits_in_their_order_answer_it(string typed, bool right)
    {
        var question = QuestionFor("725");
        Assert.Equal(right, question.IsAnsweredBy(typed));
    }

    /// <summary>
    /// Draws until the wanted question turns up, so the answer must have three different digits;
    /// one like "722" would loop forever.
    /// </summary>
    private static ParentalGateQuestion QuestionFor(string answer)
    {
        var random = new Random(1);
        while (true)
        {
            var question = ParentalGateQuestion.Next(random);
            if (question.Answer == answer) return question;
        }
    }
}
