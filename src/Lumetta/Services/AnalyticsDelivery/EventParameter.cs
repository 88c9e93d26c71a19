using System.Globalization;

namespace Lumetta.Services.AnalyticsDelivery;

/// <summary>
/// One parameter of an analytics record: its name, its value's text, and whether that text is a number
/// (sent as a JSON number; any other value goes as text). A value of null is left out of the record.
/// </summary>
public readonly record struct EventParameter(string Name, string? Value, bool IsNumber = false)
{
    public static EventParameter Number(string name, long value) => new(name, value.ToString(CultureInfo.InvariantCulture), true);

    /// <summary>Whether <paramref name="text"/> can go as a JSON number: a finite number in invariant notation.</summary>
    public static bool IsNumberText(string? text) =>
        double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var value)
        && double.IsFinite(value);
}
