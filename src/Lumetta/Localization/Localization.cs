using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using Lumetta.Configuration;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;

namespace Lumetta.Localization;

/// <summary>
/// Translated texts by key. Tables are flat JSON objects in the assets ("Localization/en.json", ...);
/// a regional language without its own table ("pt_br.json") uses its base language's table, and a key
/// missing there falls back to English, then to the key itself. The language starts as the host's.
/// </summary>
public static class Localization
{
    public const LanguageCode FallbackLanguage = LanguageCode.EN;
    private const string TablesFolderName = "Localization";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, IReadOnlyDictionary<string, string>> TablesByFile = new(StringComparer.Ordinal);
    private static readonly HashSet<string> ReportedMissingKeys = new(StringComparer.Ordinal);
    private static LanguageCode? _currentLanguage;
    private static string? _tablesFolder;

    static Localization()
    {
        StaticState.Register(typeof(Localization), Reset, nameof(_currentLanguage), nameof(_tablesFolder), nameof(TablesByFile), nameof(ReportedMissingKeys), nameof(LanguageChanged));
    }

    /// <summary>Raised on every change of <see cref="CurrentLanguage"/>, with the new language.</summary>
    public static event Action<LanguageCode>? LanguageChanged;

    /// <summary>The interface language: the one set last, else the host's system language.</summary>
    public static LanguageCode CurrentLanguage
    {
        get
        {
            lock (Gate)
            {
                if (_currentLanguage is { } language) return language;
                // Only a running host knows the system language; without one, English and nothing is remembered.
                if (Host.Current is not { } host) return FallbackLanguage;
                _currentLanguage = FromSystemLanguage(host.Options.Language);
                return _currentLanguage.Value;
            }
        }
    }

    /// <summary>Folder of the key tables; the assets folder's "Localization" unless set (null: back to that).</summary>
    [AllowNull]
    public static string TablesFolder
    {
        get
        {
            lock (Gate)
            {
                if (_tablesFolder is not null) return _tablesFolder;
            }
            var assets = Host.Current?.Options.AssetsPath ?? Path.Combine(AppContext.BaseDirectory, "Assets");
            return Path.Combine(assets, TablesFolderName);
        }
        set
        {
            lock (Gate)
            {
                _tablesFolder = value;
                TablesByFile.Clear();
            }
        }
    }

    /// <summary>English, Spanish and Portuguese have tables; every other language shows English.</summary>
    public static LanguageCode FromSystemLanguage(SystemLanguage language) => language switch
    {
        SystemLanguage.Spanish => LanguageCode.ES,
        SystemLanguage.Portuguese => LanguageCode.PT,
        _ => LanguageCode.EN,
    };

    /// <summary>The first two letters of the code's name: "PT" for PT_BR.</summary>
    public static string ShortCode(LanguageCode language) => language.ToString()[..2];

    /// <summary>Reads "PT_BR", "pt-BR" or "es"; numbers and unknown names are refused.</summary>
    public static bool TryParseLanguageCode(string? text, out LanguageCode language)
    {
        language = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var name = text.Trim().Replace('-', '_').ToUpperInvariant();
        // Letters and "_" only: Enum.TryParse would also take numbers and comma lists.
        if (name.Length < 2 || !name.All(c => char.IsAsciiLetter(c) || c == '_')) return false;
        return Enum.TryParse(name, ignoreCase: false, out language) && Enum.IsDefined(language);
    }

    /// <summary>Changes the interface language; <see cref="LanguageChanged"/> is raised when it differs.</summary>
    public static void SetLanguage(LanguageCode language)
    {
        bool changed;
        lock (Gate)
        {
            changed = _currentLanguage != language;
            _currentLanguage = language;
        }
        if (changed) LanguageChanged?.Invoke(language);
    }

    public static bool HasKey(string key) => TryTranslate(key, CurrentLanguage, out _, out _);

    /// <summary>The text of <paramref name="key"/> in the current language; the key itself when no table has it.</summary>
    public static string Translate(string key) => Translate(key, CurrentLanguage);

    public static string Translate(string key, LanguageCode language)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (TryTranslate(key, language, out var text, out var inOwnTable))
        {
            if (!inOwnTable) WarnOnce(key, language, $"[Localization] Key \"{key}\" has no {language} text; using {FallbackLanguage}.");
            return text;
        }
        WarnOnce(key, language, $"[Localization] Missing text for key \"{key}\" ({language}).");
        return key;
    }

    /// <summary>The text of <paramref name="key"/> used as a composite format; the unformatted text when it is not a valid one.</summary>
    public static string Format(string key, params object?[] args)
    {
        var format = Translate(key);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            WarnOnce("format:" + key, CurrentLanguage, $"[Localization] Text of key \"{key}\" is not a valid format: {format}");
            return format;
        }
    }

    private static bool TryTranslate(string key, LanguageCode language, out string text, out bool inOwnTable)
    {
        inOwnTable = true;
        foreach (var table in TablesFor(language))
            if (table.TryGetValue(key, out text!)) return true;
        inOwnTable = false;
        if (language != FallbackLanguage)
            foreach (var table in TablesFor(FallbackLanguage))
                if (table.TryGetValue(key, out text!)) return true;
        text = key;
        return false;
    }

    // The language's own table first ("pt_br.json"), then its base language's ("pt.json").
    private static IEnumerable<IReadOnlyDictionary<string, string>> TablesFor(LanguageCode language)
    {
        var name = language.ToString().ToLowerInvariant();
        yield return LoadTable(name);
        if (name.Length > 2) yield return LoadTable(name[..2]);
    }

    private static IReadOnlyDictionary<string, string> LoadTable(string fileStem)
    {
        var path = Path.Combine(TablesFolder, fileStem + ".json");
        lock (Gate)
        {
            if (TablesByFile.TryGetValue(path, out var cached)) return cached;
        }
        var table = ReadTable(path);
        lock (Gate) TablesByFile[path] = table;
        return table;
    }

    private static Dictionary<string, string> ReadTable(string path)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return table;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"[Localization] {path} is not a JSON object; its texts are ignored.");
                return table;
            }
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind == JsonValueKind.String) table[entry.Name] = entry.Value.GetString()!;
                else Log.Warning($"[Localization] {path}: the text of \"{entry.Name}\" is not a string.");
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Localization] Can't read {path}: {ex.Message}");
            table.Clear();
        }
        return table;
    }

    // Each problem of a key is reported once per language.
    private static void WarnOnce(string key, LanguageCode language, string message)
    {
        lock (Gate)
        {
            if (!ReportedMissingKeys.Add($"{language}:{key}")) return;
        }
        Log.Warning(message);
    }

    // The host went away: the next one brings its own language and assets.
    private static void Reset()
    {
        lock (Gate)
        {
            _currentLanguage = null;
            _tablesFolder = null;
            TablesByFile.Clear();
            ReportedMissingKeys.Clear();
        }
        LanguageChanged = null;
    }
}
