using System.Globalization;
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
}
