using Translations = Lumetta.Localization.Localization;

namespace Lumetta.GUI.Parents;

/// <summary>
/// The grown-ups' question: three different digits spelled out as words ("seven, two, five") that are to be
/// typed on the number pad. A child who cannot read yet finds it only by chance, one in 720.
/// </summary>
public sealed class ParentalGateQuestion
{
    public const int DigitCount = 3;
    public const string DigitKeyPrefix = "Gate_Digit_";

    private ParentalGateQuestion(int[] digits) => Digits = digits;

    public IReadOnlyList<int> Digits { get; }

    /// <summary>The digits as they are typed, for example "725".</summary>
    public string Answer => string.Concat(Digits);

    /// <summary>A new question, never the same as <paramref name="previous"/>.</summary>
    public static ParentalGateQuestion Next(Random random, ParentalGateQuestion? previous = null)
    {
        ArgumentNullException.ThrowIfNull(random);
        while (true)
        {
            var pool = Enumerable.Range(0, 10).ToList();
            var digits = new int[DigitCount];
            for (var i = 0; i < DigitCount; i++)
            {
                var pick = random.Next(pool.Count);
                digits[i] = pool[pick];
                pool.RemoveAt(pick);
            }
            var question = new ParentalGateQuestion(digits);
            if (previous is null || question.Answer != previous.Answer) return question;
        }
    }

    public bool IsAnsweredBy(string typed) => string.Equals(typed, Answer, StringComparison.Ordinal);

    /// <summary>The digits as words of the current language, separated by commas.</summary>
    public string SpokenDigits() => string.Join(", ", Digits.Select(d => Translations.Translate(DigitKeyPrefix + d)));
}
