using Lumetta.Composition;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Raylib;

namespace Lumetta.Bench;

/// <summary>The program put together for a benchmark, as a plain start does, with links recorded instead of opened.</summary>
internal static class BenchRuntime
{
    /// <summary>
    /// In a window unless <paramref name="window"/> is false (then a headless host on the real clock). With
    /// <paramref name="demo"/> the shipped settings and the demo catalogue; otherwise only <paramref name="settings"/>.
    /// </summary>
    public static LumettaRuntime Start(string dataDir, bool demo, Dictionary<string, string?>? settings = null, bool window = true,
        bool antialiasing = false, SystemLanguage? language = SystemLanguage.English, double? restAfterSeconds = null) =>
        LumettaRuntime.Start(new RuntimeSetup
        {
            DataDir = dataDir,
            Settings = settings ?? [],
            ReadShippedSettings = demo,
            ReadUserSettings = false,
            DemoCatalog = demo ? DemoCatalogChoice.Always : DemoCatalogChoice.Never,
            CreateHost = window
                ? options => new RaylibHost(options, new RecordingUrlOpener())
                : options => HeadlessHost.CreateRealtime(options, new RecordingUrlOpener()),
            AdjustHostOptions = options => options with
            {
                Antialiasing = antialiasing,
                ScreenWidth = 1280,
                ScreenHeight = 720,
                Language = language ?? options.Language,
                RestAfterSeconds = restAfterSeconds ?? options.RestAfterSeconds,
            },
        });
}
