using System.Text.RegularExpressions;

namespace Lumetta.Infra;

/// <summary>Outside text made fit for a log line: at most the first 2 KB, and no credentials of an address.</summary>
public static partial class LogText
{
    public const int MaxBodyChars = 2048;

    /// <summary>The first <see cref="MaxBodyChars"/> characters, with a note of how much was left out.</summary>
    public static string Shorten(string? text, int maxChars = MaxBodyChars)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        return text.Length <= maxChars ? text : $"{text[..maxChars]}… ({text.Length - maxChars} more characters)";
    }

    /// <summary>The address with any "user:password@" part replaced by "***@".</summary>
    public static string WithoutCredentials(string? address) =>
        string.IsNullOrEmpty(address) ? string.Empty : UserInfo().Replace(address, "$1***@");

    [GeneratedRegex(@"(^[A-Za-z][A-Za-z0-9+.\-]*:/*)[^/?#@]*@")]
    private static partial Regex UserInfo();
}
