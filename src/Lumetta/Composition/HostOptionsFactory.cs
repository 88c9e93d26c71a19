/*
 * Settles where a run keeps its data and builds the options its host is created with. DataDirOf
 * reads the settings by itself for a caller that has only a setup, while LumettaRuntime calls
 * DataDir to lock the folder and then Create, which resolves it again through the same method.
 * Explicit choices in the setup come before settings, and settings before defaults.
 */
using System.Reflection;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Platform;
using Lumetta.Infra;

namespace Lumetta.Composition;

/// <summary>The host's options from the setup and the settings: folders, language, platform, window.</summary>
public static class HostOptionsFactory
{
    /// <summary>
    /// The data folder a run of <paramref name="setup"/> uses, resolved as the runtime resolves it. Nothing
    /// listens to the log yet, so a broken settings file is reported once, by the run itself.
    /// </summary>
    public static string DataDirOf(RuntimeSetup setup)
    {
        var userSettingsFile = setup.ReadUserSettings ? UserSettingsFile.Check(SettingsSources.UserSettingsPath()) : null;
        // The null stands for the demo's settings, which hold no "Host:DataDir" and so cannot
        // change the folder.
        return DataDir(setup, new AppSettings(SettingsSources.Build(setup, null, userSettingsFile)));
    }

    /// <summary>The data folder: the setup's, else the "Host:DataDir" setting, else the XDG data home.</summary>
    public static string DataDir(RuntimeSetup setup, AppSettings settings) =>
        Path.GetFullPath(setup.DataDir ?? (settings.Section<HostSettings>().DataDir is { Length: > 0 } dir ? dir : HostOptions.DefaultDataPath()));

    /// <summary>
    /// With a background start this runs before the demo's settings are merged, so nothing read
    /// here may depend on them.
    /// </summary>
    public static HostOptions Create(RuntimeSetup setup, AppSettings settings)
    {
        var dataDir = DataDir(setup, settings);
        var language = SystemLanguages.Detect();
        if (setup.Language is not null)
        {
            // An unrecognised code is not fatal: the detected language stays in force and a
            // warning is logged.
            var chosen = SystemLanguages.FromCode(setup.Language);
            if (chosen == SystemLanguage.Unknown) Log.Warning($"Unknown language \"{setup.Language}\"; using {language}.");
            else language = chosen;
        }
        var hostSettings = settings.Section<HostSettings>();
        var window = settings.Section<WindowSettings>();
        var platform = Enum.TryParse<RuntimePlatform>(hostSettings.Platform, ignoreCase: true, out var p) ? p : new HostOptions().Platform;
        // The cache follows the data folder only when the setup names it: a setup DataDir of
        // /tmp/run gives /tmp/run/TemporaryCache, whereas a folder from "Host:DataDir" leaves the
        // cache at DefaultCachePath.
        var options = new HostOptions
        {
            PersistentDataPath = dataDir,
            TemporaryCachePath = setup.TemporaryCacheDir
                ?? (setup.DataDir is not null ? Path.Combine(dataDir, "TemporaryCache") : DefaultCachePath()),
            Identifier = hostSettings.Identifier,
            Version = ApplicationVersion(),
            Platform = platform,
            Language = language,
            DeviceModel = hostSettings.DeviceModel is { Length: > 0 } model ? model : $"Desktop {Environment.OSVersion.Platform} ({Environment.MachineName})",
            ScreenWidth = window.Width,
            ScreenHeight = window.Height,
            WindowSizeFixed = window.SizeGiven,
            RememberWindow = true,
            Fullscreen = window.Fullscreen,
            Antialiasing = window.Antialiasing,
            RestAfterSeconds = window.RestAfterSeconds,
        };
        // Runs last, so the hook sees the finished options and can override any of them; a null
        // result keeps them as built.
        return setup.AdjustHostOptions?.Invoke(options) ?? options;
    }

    private static string DefaultCachePath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        // A relative XDG_CACHE_HOME is ignored like an unset one, as it would depend on the
        // working directory; both give .cache/Lumetta under the user's profile.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "Lumetta");
    }

    private static string ApplicationVersion()
    {
        var info = typeof(HostOptionsFactory).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0.0";
        // Cuts off build metadata: in "1.4.0+abc" the plus is at index 5, which leaves "1.4.0";
        // without a plus the text is returned whole.
        var plus = info.IndexOf('+');
        return plus >= 0 ? info[..plus] : info;
    }
}
