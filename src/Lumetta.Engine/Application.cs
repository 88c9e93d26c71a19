/*
 * Forwards static calls to whichever host is current, looked up anew at each access; nothing is
 * cached here, so values follow a change of host.
 */
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Storage;

namespace Lumetta.Engine;

/// <summary>What the current host tells about the program and the machine.</summary>
public static class Application
{
    /// <summary>
    /// Turns a missing host into an exception, so a member that goes through here can be used only
    /// while a host is current.
    /// </summary>
    private static Host H => Host.Current ?? throw new InvalidOperationException("No host is running.");

    public static string PersistentDataPath => H.Options.PersistentDataPath;
    public static string TemporaryCachePath => H.Options.TemporaryCachePath;
    public static string AssetsPath => H.Options.AssetsPath;
    public static string Identifier => H.Options.Identifier;
    public static string Version => H.Options.Version;
    public static RuntimePlatform Platform => H.Options.Platform;
    public static SystemLanguage SystemLanguage => H.Options.Language;
    public static string DeviceModel => H.Options.DeviceModel;
    /// <summary>
    /// Reads the host without the throwing lookup: with no host the answer is false.
    /// </summary>
    public static bool IsQuitting => Host.Current?.IsQuitting ?? false;
    public static PreferencesStore Prefs => H.Prefs;

    public static int TargetFrameRate
    {
        get => H.TargetFrameRate;
        set => H.TargetFrameRate = value;
    }

    public static bool RunInBackground
    {
        get => H.RunInBackground;
        set => H.RunInBackground = value;
    }

    /// <summary>
    /// A reachability set in the options wins; only when it is null is OsNetworkReachability asked.
    /// </summary>
    public static NetworkReachability InternetReachability => H.Options.Reachability ?? OsNetworkReachability.Current;

    public static void OpenURL(string url) => H.UrlOpener.Open(url);

    /// <summary>Opens the URL; false when it was refused or could not be handed to the desktop.</summary>
    public static bool TryOpenURL(string url) => H.UrlOpener.TryOpen(url);

    /// <summary>
    /// Does nothing when no host is current.
    /// </summary>
    public static void Quit() => Host.Current?.Quit();
}
