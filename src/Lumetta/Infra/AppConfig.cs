using System.Collections.Concurrent;
using System.Globalization;
using Lumetta.Engine.Diagnostics;
using Microsoft.Extensions.Configuration;

namespace Lumetta.Infra;

/// <summary>
/// The program's settings: the shipped appsettings.json, the user's own settings file, environment
/// variables prefixed "LUMETTA_" and "--Section:Key=value" options, later sources winning.
/// </summary>
public static class AppConfig
{
    private static IConfiguration _configuration = new ConfigurationBuilder().Build();

    // Settings already reported as out of range, so each is logged once however often it is read.
    private static readonly ConcurrentDictionary<string, byte> ReportedKeys = new(StringComparer.OrdinalIgnoreCase);

    public static IConfiguration Configuration => _configuration;

    public static void Use(IConfiguration configuration)
    {
        _configuration = configuration;
        ReportedKeys.Clear();
    }

    /// <summary>Settings from in-memory values only (tests).</summary>
    public static void UseValues(IEnumerable<KeyValuePair<string, string?>> values) =>
        Use(new ConfigurationBuilder().AddInMemoryCollection(values).Build());

    /// <summary>
    /// A number setting within [<paramref name="min"/>, <paramref name="max"/>]. A value that is not a finite number
    /// or lies outside the range is logged once and <paramref name="fallback"/> is used; an absent one is the fallback.
    /// </summary>
    public static double GetDouble(string key, double fallback, double min, double max)
    {
        var text = _configuration[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) && value >= min && value <= max)
            return value;
        ReportOutOfRange(key, text, fallback.ToString(CultureInfo.InvariantCulture), min.ToString(CultureInfo.InvariantCulture), max.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    /// <inheritdoc cref="GetDouble(string, double, double, double)"/>
    public static int GetInt(string key, int fallback, int min, int max)
    {
        var text = _configuration[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max) return value;
        ReportOutOfRange(key, text, fallback.ToString(CultureInfo.InvariantCulture), min.ToString(CultureInfo.InvariantCulture), max.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    private static void ReportOutOfRange(string key, string text, string fallback, string min, string max)
    {
        if (!ReportedKeys.TryAdd(key, 0)) return;
        var shown = text.Length > 40 ? text[..40] + "…" : text;
        Log.Warning($"[Settings] \"{key}\" is \"{shown}\", which is not a number from {min} to {max}; using {fallback}.");
    }

    public static string GetString(string key, string fallback = "") =>
        _configuration[key] is { Length: > 0 } value ? value : fallback;

    public static double GetDouble(string key, double fallback) =>
        double.TryParse(_configuration[key], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public static int GetInt(string key, int fallback) =>
        int.TryParse(_configuration[key], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public static bool GetBool(string key, bool fallback) =>
        bool.TryParse(_configuration[key], out var v) ? v : fallback;
}
