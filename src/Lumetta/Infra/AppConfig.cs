using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Lumetta.Infra;

/// <summary>
/// The program's settings: the shipped appsettings.json, the user's own settings file, environment
/// variables prefixed "LUMETTA_" and "--Section:Key=value" options, later sources winning.
/// </summary>
public static class AppConfig
{
    private static IConfiguration _configuration = new ConfigurationBuilder().Build();

    public static IConfiguration Configuration => _configuration;

    public static void Use(IConfiguration configuration) => _configuration = configuration;

    /// <summary>Settings from in-memory values only (tests).</summary>
    public static void UseValues(IEnumerable<KeyValuePair<string, string?>> values) =>
        _configuration = new ConfigurationBuilder().AddInMemoryCollection(values).Build();

    public static string GetString(string key, string fallback = "") =>
        _configuration[key] is { Length: > 0 } value ? value : fallback;

    public static double GetDouble(string key, double fallback) =>
        double.TryParse(_configuration[key], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public static int GetInt(string key, int fallback) =>
        int.TryParse(_configuration[key], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public static bool GetBool(string key, bool fallback) =>
        bool.TryParse(_configuration[key], out var v) ? v : fallback;
}
