using System.Collections;
using System.Diagnostics;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;
using Lumetta.Infra;
using Lumetta.Scenes;
using Lumetta.Services;
using Microsoft.Extensions.Configuration;

namespace Lumetta.Bench;

/// <summary>
/// The poster gallery on the demo catalogue's object store (real Cognito and S3 clients over loopback), on
/// the real-time headless host: opening the gallery to every thumbnail shown, with an empty cache and then
/// with the files cached by the first run; one full-size poster the same two ways; memory after opening
/// every poster once.
/// </summary>
public static class PosterBenchmark
{
    public static void Run()
    {
        var shipped = new ConfigurationBuilder().SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true).AddJsonFile("playlists.json", optional: true).Build();
        var demo = DemoCatalogLauncher.Start(shipped, out var settings);
        var dataDir = Path.Combine(Path.GetTempPath(), "lumetta-bench-posters-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (!demo.MediaReady.Wait(TimeSpan.FromMinutes(10)))
            {
                Console.WriteLine("posters: the demo media are not ready");
                return;
            }
            AppConfig.Use(new ConfigurationBuilder().AddConfiguration(shipped).AddInMemoryCollection(settings).Build());
            var cold = Measure(dataDir, openEvery: false);
            var warm = Measure(dataDir, openEvery: true);
            Console.WriteLine($"posters: gallery open to all {cold.Posters} thumbnails shown: cold {cold.GalleryMs:F0} ms, warm {warm.GalleryMs:F0} ms "
                + "(cold includes the random 0.5 to 2.5 s pause before each fetch)");
            Console.WriteLine($"posters: one full-size poster shown: cold {cold.FullSizeMs:F0} ms, warm {warm.FullSizeMs:F0} ms");
            Console.WriteLine($"posters: after opening all {warm.Posters} posters once: resident {warm.ResidentMb:F0} MB, managed {warm.ManagedMb:F0} MB, live textures {warm.LiveTextures}");
        }
        finally
        {
            AppConfig.UseValues([]);
            demo.StopAsync().GetAwaiter().GetResult();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private sealed class Result
    {
        public double GalleryMs;
        public double FullSizeMs;
        public int Posters;
        public double ResidentMb;
        public double ManagedMb;
        public int LiveTextures;
    }

    private static Result Measure(string dataDir, bool openEvery)
    {
        var result = new Result();
        var options = new HostOptions { PersistentDataPath = dataDir, Language = SystemLanguage.English };
        using var host = HeadlessHost.CreateRealtime(options, new RecordingUrlOpener());
        using var store = new S3ObjectStore(ObjectStoreSettings.FromConfig(), new PreferencesIdentityIdStore(host.Prefs));
        host.Services.Add<IObjectStore>(store);
        LumettaScenes.Register(host);
        MainScene.Build(host);
        host.Tasks.Start(Drive(host, result, openEvery), null);
        host.RunRealtime(180);
        return result;
    }

    private static IEnumerator Drive(HeadlessHost host, Result result, bool openEvery)
    {
        while (GameController.Instance is not { Initialized: true } || HomeScreenGUI.Current is null) yield return null;
        var watch = Stopwatch.StartNew();
        HomeScreenGUI.Current.onButtonClick_OpenPosterWindow();
        PosterModalGUI? window = null;
        while (watch.Elapsed.TotalSeconds < 60)
        {
            window = host.FindFirst<PosterModalGUI>();
            if (window is { IsGalleryFilled: true } && host.FindAll<PosterGUIItem>().Count(t => t.Thumbnail?.Texture is not null) >= GameController.Instance.PosterList.Count) break;
            yield return null;
        }
        result.GalleryMs = watch.Elapsed.TotalMilliseconds;
        if (window is null) { host.Quit(); yield break; }
        var posters = GameController.Instance.PosterList;
        result.Posters = posters.Count;

        var first = posters[0];
        watch.Restart();
        window.SetMainPoster(first);
        while (window.PosterImage?.Texture != first.HiResTexture || first.HiResTexture is null) yield return null;
        result.FullSizeMs = watch.Elapsed.TotalMilliseconds;

        if (openEvery)
        {
            foreach (var poster in posters)
            {
                window.SetMainPoster(poster);
                while (window.PosterImage?.Texture != poster.HiResTexture || poster.HiResTexture is null) yield return null;
            }
            window.CloseActivePoster();
            for (var i = 0; i < 80; i++) yield return null;
            TextureRegistry.UnloadUnused();
            result.ResidentMb = Process.GetCurrentProcess().WorkingSet64 / 1024.0 / 1024.0;
            result.ManagedMb = GC.GetTotalMemory(forceFullCollection: true) / 1024.0 / 1024.0;
            result.LiveTextures = TextureRegistry.LiveCount;
        }
        host.Quit();
    }
}
