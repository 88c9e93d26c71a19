using System.Globalization;

namespace Lumetta.Services.RemoteSettings;

/// <summary>One remote value: its text, with the boolean and integer readings remote settings use.</summary>
public readonly record struct RemoteSettingValue(string StringValue)
{
    private static readonly string[] TrueTexts = ["1", "true", "t", "yes", "y", "on"];

    /// <summary>True for "1", "true", "t", "yes", "y", "on" (any case); false for anything else.</summary>
    public bool BooleanValue
    {
        get
        {
            var text = (StringValue ?? string.Empty).Trim();
            foreach (var t in TrueTexts)
                if (string.Equals(text, t, StringComparison.OrdinalIgnoreCase)) return true;
            return false;
        }
    }

    /// <summary>The text read as a whole 64-bit number (surrounding white space allowed).</summary>
    public bool TryGetLong(out long value) =>
        long.TryParse((StringValue ?? string.Empty).Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
