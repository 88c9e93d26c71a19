using Lumetta.Infra;
using Microsoft.Extensions.Configuration;

namespace Lumetta.Composition;

/// <summary>
/// The settings of a run, later sources winning: the shipped appsettings.json and playlists.json, the
/// setup's defaults, the demo catalogue's addresses, the user's settings file, the environment ("LUMETTA_"),
/// and the setup's own settings.
/// </summary>
public static class SettingsSources
{
    /// <summary>The shipped settings' file, beside the program.</summary>
    public const string ShippedSettingsFileName = "appsettings.json";

    /// <param name="userSettingsFile">The bytes of the user's settings file once checked (<see cref="UserSettingsFile.Check"/>); null leaves it out.</param>
    public static IConfiguration Build(RuntimeSetup setup, IReadOnlyDictionary<string, string?>? demoSettings, byte[]? userSettingsFile)
    {
        var builder = new ConfigurationBuilder().SetBasePath(AppContext.BaseDirectory);
        if (setup.ReadShippedSettings)
        {
            builder.AddJsonFile(ShippedSettingsFileName, optional: true);
            builder.AddJsonFile("playlists.json", optional: true);
        }
        builder.AddInMemoryCollection(setup.Defaults)
            .AddInMemoryCollection(demoSettings ?? new Dictionary<string, string?>());
        if (setup.ReadUserSettings)
        {
            builder.AddUserSettingsFile(userSettingsFile);
            builder.AddEnvironmentVariables("LUMETTA_");
        }
        return builder.AddInMemoryCollection(setup.Settings).Build();
    }

    /// <summary>The user's own settings: $XDG_CONFIG_HOME/Lumetta/settings.json or ~/.config/Lumetta/settings.json.</summary>
    public static string UserSettingsPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, "Lumetta", "settings.json");
    }
}
