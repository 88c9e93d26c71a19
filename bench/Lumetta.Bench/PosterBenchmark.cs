/*
 * Times the poster gallery and one full-size poster in two passes over one data directory, then
 * prints both sets of figures. Run calls Measure twice, and each call starts and disposes its own
 * runtime, so only files on disk carry over. Measure hands the Drive coroutine to the host and
 * blocks in RunRealtime while Drive steps the screens and fills the shared Result. Only the second
 * pass also opens every poster and reads memory.
 */
using System.Collections;
using System.Diagnostics;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;
using Lumetta.Infra;
using Lumetta.Scenes;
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
        var dataDir = Path.Combine(Path.GetTempPath(), "lumetta-bench-posters-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The order matters: this pass meets the new, empty directory and fills it, and the
            // next one reuses it.
            var cold = Measure(dataDir, openEvery: false);
            var warm = Measure(dataDir, openEvery: true);
            if (cold is null || warm is null)
            {
                Console.WriteLine("posters: the demo media are not ready");
                return;
            }
            Console.WriteLine($"posters: gallery open to all {cold.Posters} thumbnails shown: cold {cold.GalleryMs:F0} ms, warm {warm.GalleryMs:F0} ms "
                + "(a few thumbnails fetched at a time, those in view first)");
            Console.WriteLine($"posters: one full-size poster shown: cold {cold.FullSizeMs:F0} ms, warm {warm.FullSizeMs:F0} ms");
            Console.WriteLine($"posters: after opening all {warm.Posters} posters once: resident {warm.ResidentMb:F0} MB, managed {warm.ManagedMb:F0} MB, live textures {warm.LiveTextures}");
        }
        finally
        {
            // A directory that can't be removed, or was never created, raises an IOException here,
            // and the figures already printed stand without it.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private sealed class Result
    {
        public double GalleryMs;
        public double FullSizeMs;
        public int Posters;
        /// <summary>
        /// This and the next two fields stay 0 unless the pass opens every poster.
        /// </summary>
        public double ResidentMb;
        public double ManagedMb;
        public int LiveTextures;
    }

    // The program on the demo catalogue, headless in real time; the gallery through its real Cognito and S3 clients.
    private static Result? Measure(string dataDir, bool openEvery)
    {
        var result = new Result();
        using var runtime = BenchRuntime.Start(dataDir, demo: true, window: false);
        // False after ten minutes without the media; the null makes Run print a notice instead of
        // figures.
        if (!runtime.Demo!.MediaReady.Wait(TimeSpan.FromMinutes(10))) return null;
        var host = (HeadlessHost)runtime.Host;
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
            // The gallery counts as shown when it is filled and at least as many items have a
            // thumbnail texture as there are posters: with 12 posters, the twelfth texture ends
            // the loop. After 60 s the loop ends anyway, so GalleryMs is then about 60,000.
            if (window is { IsGalleryFilled: true } && host.FindAll<PosterGUIItem>().Count(t => t.Thumbnail?.Texture is not null) >= GameController.Instance.PosterList.Count) break;
            yield return null;
        }
        result.GalleryMs = watch.Elapsed.TotalMilliseconds;
        if (window is null) { host.Quit(); yield break; }
        var posters = GameController.Instance.PosterList;
        result.Posters = posters.Count;

        var first = posters[0];
        watch.Restart();
        // The loop below also checks HiResTexture for null, because before loading both sides can
        // be null and would compare equal.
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
            // Lets 80 frames pass after the close, then drops unused textures before the readings,
            // so the live count covers only what is still held.
            for (var i = 0; i < 80; i++) yield return null;
            TextureRegistry.UnloadUnused();
            result.ResidentMb = Process.GetCurrentProcess().WorkingSet64 / 1024.0 / 1024.0;
            result.ManagedMb = GC.GetTotalMemory(forceFullCollection: true) / 1024.0 / 1024.0;
            result.LiveTextures = TextureRegistry.LiveCount;
        }
        host.Quit();
    }
}
