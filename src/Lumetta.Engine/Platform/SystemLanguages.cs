/*
 * Turns locale codes into SystemLanguage values: Detect feeds environment variables and then the
 * UI culture through FromCode, and takes the first language it knows.
 */
using System.Globalization;

namespace Lumetta.Engine.Platform;

public static class SystemLanguages
{
    /// <summary>Maps a two-letter code ("es", "pt-BR", "en_US.UTF-8") to a language.</summary>
    public static SystemLanguage FromCode(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return SystemLanguage.Unknown;
        // Invariant lowering keeps "IT" from becoming a dotless "ıt" under a Turkish culture.
        var two = code.Trim().ToLowerInvariant();
        if (two.Length > 2) two = two[..2];
        return two switch
        {
            "en" => SystemLanguage.English,
            "es" => SystemLanguage.Spanish,
            "pt" => SystemLanguage.Portuguese,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "it" => SystemLanguage.Italian,
            "nl" => SystemLanguage.Dutch,
            "ca" => SystemLanguage.Catalan,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>The operating system's language: LC_ALL, LC_MESSAGES, LANG, then the UI culture.</summary>
    public static SystemLanguage Detect()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            // "C" and "POSIX" locales name no language, so the search moves on.
            if (string.IsNullOrEmpty(value) || value is "C" or "POSIX" || value.StartsWith("C.", StringComparison.Ordinal)) continue;
            var lang = FromCode(value);
            // An unsupported language does not end the search: LC_ALL=sv_SE with LANG=de_DE gives
            // German.
            if (lang != SystemLanguage.Unknown) return lang;
        }
        var culture = FromCode(CultureInfo.CurrentUICulture.TwoLetterISOLanguageName);
        // Callers of Detect do not get Unknown; English stands in.
        return culture == SystemLanguage.Unknown ? SystemLanguage.English : culture;
    }
}
