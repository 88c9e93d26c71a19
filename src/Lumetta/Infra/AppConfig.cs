using Lumetta.Engine.Hosting;
using Microsoft.Extensions.Configuration;

namespace Lumetta.Infra;

/// <summary>The settings of the running host (see <see cref="AppSettings"/>); empty while no host has any.</summary>
public static class AppConfig
{
    public static AppSettings Current => Host.Current?.Services.Find<AppSettings>() ?? AppSettings.Empty;

    public static IConfiguration Configuration => Current.Configuration;

    public static string GetString(string key, string fallback = "") => Current.GetString(key, fallback);

    public static double GetDouble(string key, double fallback) => Current.GetDouble(key, fallback);

    public static int GetInt(string key, int fallback) => Current.GetInt(key, fallback);

    public static bool GetBool(string key, bool fallback) => Current.GetBool(key, fallback);

    /// <inheritdoc cref="AppSettings.GetDouble(string, double, double, double)"/>
    public static double GetDouble(string key, double fallback, double min, double max) => Current.GetDouble(key, fallback, min, max);

    /// <inheritdoc cref="AppSettings.GetDouble(string, double, double, double)"/>
    public static int GetInt(string key, int fallback, int min, int max) => Current.GetInt(key, fallback, min, max);
}
