using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Text;
using Lumetta.Engine;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.Tasks;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;
using Lumetta.Infra;
using Lumetta.Scenes;
using Lumetta.Vimeo;

namespace Lumetta.Bench;

/// <summary>
/// The home screen in a real window on a 1,000-video album served from loopback: time from the first
/// album page to a full screen of thumbnails, frame times while scrolling to the bottom, memory after.
/// </summary>
public static class HomeScrollBenchmark
{
    private const int Total = 1000;

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("home: skipped (no DISPLAY; run under xvfb-run)");
            return;
        }
        var port = CatalogueBenchmark.FreePort();
        CatalogueBenchmark.MediaBase = $"http://127.0.0.1:{port}/";
        using var listener = Serve(port);
        var dataDir = Path.Combine(Path.GetTempPath(), "lumetta-bench-" + Guid.NewGuid().ToString("N"));
        var settings = new Dictionary<string, string?>
        {
            ["Vimeo:ApiUrl"] = $"http://127.0.0.1:{port}",
            ["Vimeo:Tokens:0"] = "bench",
            ["Vimeo:Tokens:1"] = "bench",
            ["Vimeo:Users:0"] = "bench",
            ["Vimeo:Users:1"] = "bench",
            ["Reachability:Endpoint"] = $"http://127.0.0.1:{port}/generate_204",
            ["Playlists:0:Key"] = "Playlist_AllEpisodes",
            ["Playlists:0:Default"] = "true",
            ["Playlists:0:Data:0:Language"] = "EN",
            ["Playlists:0:Data:0:ID"] = "1",
            ["Playlists:0:Data:0:ID2"] = "1",
        };
        var result = new Result();
        using (var runtime = BenchRuntime.Start(dataDir, demo: false, settings))
        {
            var host = (RaylibHost)runtime.Host;
            MainScene.Build(host);
            host.Tasks.Start(Drive(host, result), null);
            host.Run(240);
        }
        listener.Stop();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        if (result.FrameMs.Count == 0)
        {
            Console.WriteLine("home: the album never arrived");
            return;
        }
        result.FrameMs.Sort();
        double P(double q) => result.FrameMs[Math.Min(result.FrameMs.Count - 1, (int)(q * result.FrameMs.Count))];
        Console.WriteLine($"home: first album page to a full screen of thumbnails: {result.FirstScreenMs:F0} ms");
        Console.WriteLine($"home: scrolling {result.Items} items of a {Total}-video album top to bottom: {result.FrameMs.Count} frames, median {P(0.5):F1} ms, 99th percentile {P(0.99):F1} ms; resident memory after {result.ResidentMb:F0} MB, live textures {result.LiveTextures}");
    }

    private sealed class Result
    {
        public double FirstScreenMs;
        public List<double> FrameMs { get; } = [];
        public int Items;
        public double ResidentMb;
        public int LiveTextures;
    }

    private static IEnumerator Drive(RaylibHost host, Result result)
    {
        var watch = new Stopwatch();
        VarkVimeoController.EvtPlaylistRefresh += (_, _) => { if (!watch.IsRunning) watch.Start(); };
        while (HomeScreenGUI.Current is null || !watch.IsRunning) yield return null;
        while (true)
        {
            var items = host.FindAll<VideoGUIItem>();
            // A landscape screen shows two rows of four.
            if (items.Count(i => i.IsBeingRendered && i.IsThumbnailLoaded()) >= 8) break;
            if (watch.Elapsed.TotalSeconds > 60) break;
            yield return null;
        }
        result.FirstScreenMs = watch.Elapsed.TotalMilliseconds;
        var scroll = HomeScreenGUI.Current.ContentScrollRect!;
        var frame = Stopwatch.StartNew();
        var last = frame.Elapsed.TotalMilliseconds;
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed.TotalSeconds < 180)
        {
            var shown = host.FindAll<VideoGUIItem>().Count(i => i.VideoDataHolder is not null && i.GameObject.ActiveInHierarchy);
            result.Items = shown;
            if (shown >= Total && scroll.VerticalNormalizedPosition <= 0.001f) break;
            // About one screen height per second of scrolling, like a child flicking through.
            scroll.VerticalNormalizedPosition = Math.Max(0, scroll.VerticalNormalizedPosition - 0.004f);
            yield return null;
            var now = frame.Elapsed.TotalMilliseconds;
            result.FrameMs.Add(now - last);
            last = now;
        }
        yield return new WaitForSecondsRealtime(1);
        TextureRegistry.UnloadUnused();
        GC.Collect();
        result.ResidentMb = Process.GetCurrentProcess().WorkingSet64 / 1024.0 / 1024.0;
        result.LiveTextures = TextureRegistry.LiveCount;
        host.Quit();
    }

    private static HttpListener Serve(int port)
    {
        var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var thumb = new Texture2D(640, 360);
        for (var i = 0; i < thumb.Pixels.Length; i += 4)
        {
            thumb.Pixels[i] = (byte)(i / 4 % 640 * 255 / 640);
            thumb.Pixels[i + 1] = 120;
            thumb.Pixels[i + 2] = 200;
            thumb.Pixels[i + 3] = 255;
        }
        var jpeg = thumb.EncodeToJpg();
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try { context = await listener.GetContextAsync(); }
                catch (Exception) { return; }
                _ = Task.Run(async () =>
                {
                    var path = context.Request.Url!.AbsolutePath;
                    byte[] body;
                    if (path == "/generate_204")
                    {
                        context.Response.StatusCode = 204;
                        context.Response.Close();
                        return;
                    }
                    if (path.StartsWith("/t/", StringComparison.Ordinal))
                    {
                        body = jpeg;
                        context.Response.ContentType = "image/jpeg";
                    }
                    else if (context.Request.QueryString["page"] is { } page)
                    {
                        body = Encoding.UTF8.GetBytes(CatalogueBenchmark.Page(int.Parse(page), Total));
                        context.Response.ContentType = "application/json";
                    }
                    else
                    {
                        body = "{}"u8.ToArray();
                        context.Response.ContentType = "application/json";
                    }
                    context.Response.ContentLength64 = body.Length;
                    try { await context.Response.OutputStream.WriteAsync(body); }
                    catch (Exception) { }
                    context.Response.Close();
                });
            }
        });
        return listener;
    }
}
