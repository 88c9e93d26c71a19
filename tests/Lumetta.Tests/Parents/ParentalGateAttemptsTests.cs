/*
 * Checks the counting of wrong answers and the pause after the third, with times passed in as
 * plain seconds so that nothing waits.
 */
using Lumetta.GUI.Parents;

namespace Lumetta.Tests.Parents;

public sealed class ParentalGateAttemptsTests
{
    // Answers at the given second ("+" right, "-" wrong) and the outcome each one leads to.
    [Theory]
    [InlineData("0-,1+", "TryAgain,Passed")]
    [InlineData("0-,1-,2+", "TryAgain,TryAgain,Passed")]
    [InlineData("0-,1-,2-", "TryAgain,TryAgain,Paused")]
    [InlineData("0-,1-,2-,3+,31.9+", "TryAgain,TryAgain,Paused,StillPaused,StillPaused")]
    [InlineData("0-,1-,2-,32+", "TryAgain,TryAgain,Paused,Passed")]
    [InlineData("0-,1-,2-,32-,33-,34-", "TryAgain,TryAgain,Paused,TryAgain,TryAgain,Paused")]
    [InlineData("0-,1-,2+,3-,4-,5+", "TryAgain,TryAgain,Passed,TryAgain,TryAgain,Passed")]
    public void Three_wrong_answers_in_a_row_rest_the_gate_for_thirty_seconds(string answers, string outcomes)
    {
        var attempts = new ParentalGateAttempts();
        // An entry such as "31.9+" splits into the time 31.9 and a right answer. Select is lazy:
        // the answers are given in order, once, when string.Join reads the results.
        var results = answers.Split(',').Select(a =>
        {
            var at = double.Parse(a[..^1], System.Globalization.CultureInfo.InvariantCulture);
            return attempts.Answer(a[^1] == '+', at).ToString();
        });
        Assert.Equal(outcomes, string.Join(',', results));
    }

    [Fact]
    public void The_pause_counts_down_in_whole_seconds_and_then_gives_three_tries_back()
    {
        var attempts = new ParentalGateAttempts();
        attempts.Answer(false, 0);
        Assert.Equal(2, attempts.TriesLeft);
        attempts.Answer(false, 0);
        // The third wrong answer comes at 10, so the pause runs to 40. At 39.5 half a second
        // remains, which counts as 1.
        attempts.Answer(false, 10);

        Assert.True(attempts.IsPaused(10));
        Assert.Equal(30, attempts.SecondsLeft(10));
        Assert.Equal(1, attempts.SecondsLeft(39.5));
        Assert.False(attempts.IsPaused(40));
        Assert.Equal(0, attempts.SecondsLeft(40));
        // TriesLeft takes no time, so it is read after the calls made at 40.
        Assert.Equal(3, attempts.TriesLeft);
    }
}
