using System.Collections;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Raylib;
using Lumetta.Infra;
using Lumetta.Scenes;
using Lumetta.Services;
using Microsoft.Extensions.Configuration;

namespace Lumetta.Tests.Support;

/// <summary>
/// The program's main scene in a real window over the demo catalogue, configured as a plain start with the
/// shipped settings, driven by a task until it quits or the time limit passes.
/// </summary>
internal static class DemoWindow
{
    public static void Run(string dataDir, double maxSeconds, Func<RaylibHost, IEnumerator> drive, int width = 1280, int height = 720,
        Dictionary<string, string?>? settings = null)
    {
        var shipped = new ConfigurationBuilder().SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json").AddJsonFile("playlists.json").Build();
        var demo = DemoCatalogLauncher.Start(shipped, out var demoSettings);
        foreach (var (key, value) in settings ?? []) demoSettings[key] = value;
        try
        {
            Assert.True(demo.MediaReady.Wait(TimeSpan.FromMinutes(10)), "the demo media are not ready");
            AppConfig.Use(new ConfigurationBuilder().AddConfiguration(shipped).AddInMemoryCollection(demoSettings).Build());
            var options = new HostOptions
            {
                PersistentDataPath = dataDir,
                AssetsPath = Path.Combine(AppContext.BaseDirectory, "Assets"),
                Language = SystemLanguage.English,
                ScreenWidth = width,
                ScreenHeight = height,
            };
            using (var host = new RaylibHost(options, new RecordingUrlOpener()))
            using (var objectStore = new S3ObjectStore(ObjectStoreSettings.FromConfig(), new PreferencesIdentityIdStore(host.Prefs)))
            {
                // Object store (posters): the real client on the demo's settings.
                host.Services.Add<IObjectStore>(objectStore);

                LumettaScenes.Register(host);
                MainScene.Build(host);
                host.Tasks.Start(drive(host), null);
                host.Run(maxSeconds);
            }
            Media.Vlc.VlcVideoPlayback.WaitForClosedPlayers(TimeSpan.FromSeconds(10));
        }
        finally
        {
            AppConfig.UseValues([]);
            demo.StopAsync().GetAwaiter().GetResult();
        }
    }
}
