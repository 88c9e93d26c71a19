using System.Globalization;
using Lumetta.Engine.Platform;

namespace Lumetta.Services.RemoteSettings;

/// <summary>
/// The program's language as a BCP 47 tag for the servers: its two-letter code, with the region of the
/// system's locale when the locale is of the same language ("en-US" from LANG=en_US.UTF-8).
/// </summary>
public static class LanguageTag
{
    public static string Of(SystemLanguage language) => Of(language, LocaleName());

    /// <summary>The tag for <paramref name="language"/> given a locale name such as "pt_BR.UTF-8" or "en-GB".</summary>
    public static string Of(SystemLanguage language, string? locale)
    {
        var code = Code(language);
        if (string.IsNullOrEmpty(locale)) return code;
        var name = locale.Split('.', '@')[0].Replace('_', '-');
        var parts = name.Split('-');
        if (parts.Length < 2 || !string.Equals(parts[0], code, StringComparison.OrdinalIgnoreCase)) return code;
        var region = parts[1];
        var isRegion = (region.Length == 2 && region.All(char.IsAsciiLetter)) || (region.Length == 3 && region.All(char.IsAsciiDigit));
        return isRegion ? $"{code}-{region.ToUpperInvariant()}" : code;
    }

    private static string Code(SystemLanguage language) => language switch
    {
        SystemLanguage.Spanish => "es",
        SystemLanguage.Portuguese => "pt",
        SystemLanguage.French => "fr",
        SystemLanguage.German => "de",
        SystemLanguage.Italian => "it",
        SystemLanguage.Dutch => "nl",
        SystemLanguage.Catalan => "ca",
        _ => "en",
    };

    private static string? LocaleName()
    {
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            if (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } value && value is not ("C" or "POSIX")) return value;
        return CultureInfo.CurrentUICulture.Name;
    }
}
