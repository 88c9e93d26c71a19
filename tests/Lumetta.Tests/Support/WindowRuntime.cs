using Lumetta.Composition;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Raylib;

namespace Lumetta.Tests.Support;

/// <summary>The program put together in a real window, as it starts for a user, with links recorded instead of opened.</summary>
internal static class WindowRuntime
{
    public static LumettaRuntime Start(string dataDir, bool demoCatalog, Dictionary<string, string?>? settings = null,
        int width = 1280, int height = 720, SystemLanguage? language = null, bool shippedSettings = true,
        Lumetta.Services.Playback.IVideoPlaybackFactory? playback = null) =>
        LumettaRuntime.Start(Setup(dataDir, demoCatalog, settings, width, height, language, shippedSettings, playback));

    /// <summary>The set-up <see cref="Start"/> uses, for tests that change more of it.</summary>
    public static RuntimeSetup Setup(string dataDir, bool demoCatalog, Dictionary<string, string?>? settings = null,
        int width = 1280, int height = 720, SystemLanguage? language = null, bool shippedSettings = true,
        Lumetta.Services.Playback.IVideoPlaybackFactory? playback = null) =>
        new()
        {
            Playback = playback,
            DataDir = dataDir,
            TemporaryCacheDir = Path.Combine(dataDir, "tmp"),
            Settings = settings ?? [],
            ReadShippedSettings = shippedSettings,
            ReadUserSettings = false,
            DemoCatalog = demoCatalog ? DemoCatalogChoice.Always : DemoCatalogChoice.Never,
            CreateHost = options => new RaylibHost(options, new RecordingUrlOpener()),
            AdjustHostOptions = options => options with
            {
                AssetsPath = Path.Combine(AppContext.BaseDirectory, "Assets"),
                ScreenWidth = width,
                ScreenHeight = height,
                WindowSizeFixed = true,
                Language = language ?? options.Language,
            },
        };

    /// <summary>The settings that keep a window without the demo offline: the connection check asks a closed port.</summary>
    public static Dictionary<string, string?> Offline() =>
        new() { ["Reachability:Endpoint"] = $"http://127.0.0.1:{AppHarness.ClosedPort()}/generate_204" };
}
