using System.Collections.Concurrent;
using System.Globalization;
using Lumetta.Engine.Diagnostics;
using Microsoft.Extensions.Configuration;

namespace Lumetta.Infra;

/// <summary>
/// The settings a program was put together with: the shipped appsettings.json, the user's own settings
/// file, environment variables prefixed "LUMETTA_" and "--Section:Key=value" options, later sources winning.
/// </summary>
public sealed class AppSettings(IConfiguration configuration)
{
    public static AppSettings Empty { get; } = new(new ConfigurationBuilder().Build());

    public IConfiguration Configuration { get; } = configuration;

    /// <summary>Settings from in-memory values only (tests, benchmarks).</summary>
    public static AppSettings FromValues(IEnumerable<KeyValuePair<string, string?>> values) =>
        new(new ConfigurationBuilder().AddInMemoryCollection(values).Build());

    public string GetString(string key, string fallback = "") =>
        Configuration[key] is { Length: > 0 } value ? value : fallback;

    public double GetDouble(string key, double fallback) =>
        double.TryParse(Configuration[key], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public int GetInt(string key, int fallback) =>
        int.TryParse(Configuration[key], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public bool GetBool(string key, bool fallback) =>
        bool.TryParse(Configuration[key], out var v) ? v : fallback;

    // Each section is read once, so its warnings are said once and every reader sees the same record.
    private readonly ConcurrentDictionary<Type, object> _sections = new();

    /// <summary>The typed record of one section of these settings, read on first use.</summary>
    public T Section<T>() where T : class, ISettingsSection<T> =>
        (T)_sections.GetOrAdd(typeof(T), _ => T.FromSettings(this));

    // Settings already reported as out of range, so each is logged once however often it is read.
    private readonly ConcurrentDictionary<string, byte> _reportedKeys = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// A number setting within [<paramref name="min"/>, <paramref name="max"/>]. A value that is not a finite number
    /// or lies outside the range is logged once and <paramref name="fallback"/> is used; an absent one is the fallback.
    /// </summary>
    public double GetDouble(string key, double fallback, double min, double max)
    {
        var text = Configuration[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) && value >= min && value <= max)
            return value;
        ReportOutOfRange(key, text, fallback.ToString(CultureInfo.InvariantCulture), min.ToString(CultureInfo.InvariantCulture), max.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    /// <inheritdoc cref="GetDouble(string, double, double, double)"/>
    public int GetInt(string key, int fallback, int min, int max)
    {
        var text = Configuration[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max) return value;
        ReportOutOfRange(key, text, fallback.ToString(CultureInfo.InvariantCulture), min.ToString(CultureInfo.InvariantCulture), max.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    private void ReportOutOfRange(string key, string text, string fallback, string min, string max)
    {
        if (_reportedKeys.TryAdd(key, 0)) Log.Warning(OutOfRangeMessage(key, text, fallback, min, max));
    }

    /// <summary>
    /// The warning for a number setting outside its range, for a section whose default is known only where the
    /// value is used (the value kept from before).
    /// </summary>
    public static string OutOfRangeMessage(string key, string text, string fallback, string min, string max)
    {
        var shown = text.Length > 40 ? text[..40] + "…" : text;
        return $"[Settings] \"{key}\" is \"{shown}\", which is not a number from {min} to {max}; using {fallback}.";
    }
}
