/*
 * Measures the home screen in a real window while it loads and scrolls an album from a local
 * server. Run starts the server through Serve, builds the main scene, starts the coroutine Drive
 * on the host's tasks and then enters the host's frame loop. Drive waits for thumbnails, scrolls a
 * step a frame, reads the memory figures and quits the host. Meanwhile the profiler's handler
 * copies frames into the shared Result, but only while Drive has set Recording. Once the loop has
 * returned, Run prints its statistics from that Result.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Text;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.Tasks;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;
using Lumetta.Scenes;
using Lumetta.Vimeo;

namespace Lumetta.Bench;

/// <summary>
/// The home screen in a real window on an album served from loopback (1,000 videos, or 10,000 for the large
/// album): time from the first album page to a full screen of thumbnails and to the whole album read, frame
/// times while scrolling to the bottom (or for as long as the scroll is allowed), memory after.
/// </summary>
public static class HomeScrollBenchmark
{
    public static void Run() => Run("home", 1000, scrollSeconds: 180);

    /// <summary>10,000 videos: read to the end while the screen scrolls; the scroll stops after two minutes.</summary>
    public static void RunLargeAlbum() => Run("home-large", 10_000, scrollSeconds: 120);

    /// <summary>
    /// Prints its lines under the given label. The settings point the API, the reachability check
    /// and, through MediaBase, the thumbnails at the one local port, and define a single default
    /// playlist with album id 1.
    /// </summary>
    private static void Run(string label, int total, double scrollSeconds)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine($"{label}: skipped (no DISPLAY; run under xvfb-run)");
            return;
        }
        var port = CatalogueBenchmark.FreePort();
        // Has to be set before the first page is requested, because Serve generates pages on
        // demand and their links take this base.
        CatalogueBenchmark.MediaBase = $"http://127.0.0.1:{port}/";
        using var listener = Serve(port, total);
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
        var result = new Result { Total = total, ScrollSeconds = scrollSeconds };
        using (var runtime = BenchRuntime.Start(dataDir, demo: false, settings))
        {
            var host = (RaylibHost)runtime.Host;
            MainScene.Build(host);
            host.Profiler.Enabled = true;
            // Drive switches Recording on after the first screen and off before the clean-up, so
            // loading and the forced collection stay out of the frame statistics.
            host.Profiler.FrameCompleted += record => { if (result.Recording) result.Frames.Add(FrameSample.From(record)); };
            // Queued before Run, which occupies this thread with the frame loop until the host
            // quits; Drive does its work in between frames.
            host.Tasks.Start(Drive(host, result), null);
            host.Run(240);
        }
        listener.Stop();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        // Frames are recorded only after the first playlist refresh, so an empty list means Drive
        // never got that far. Returning here also keeps the percentiles below from indexing an
        // empty list.
        if (result.Frames.Count == 0)
        {
            Console.WriteLine($"{label}: the album never arrived");
            return;
        }
        // An AlbumReadMs of 0 stands for an album that was not fully read, hence the text in place
        // of a time.
        Console.WriteLine($"{label}: first album page to a full screen of thumbnails: {result.FirstScreenMs:F0} ms; to all {result.AlbumRead} of {total} videos read: " +
                          (result.AlbumReadMs > 0 ? $"{result.AlbumReadMs:F0} ms" : "not within the run") + $"; the count reads \"{result.CountLabel}\"");
        var frames = result.Frames;
        var sorted = frames.Select(f => f.TotalMs).Order().ToList();
        // Picks a value from the ascending list by position, without interpolation: with 1,000
        // frames, P(0.95) reads index 950. The Min keeps a q of 1 inside the list.
        double P(double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
        Console.WriteLine($"{label}: scrolling {result.Items} items of a {total}-video album {(result.ReachedBottom ? "top to bottom" : $"from the top for {scrollSeconds:F0} s")}: {frames.Count} frames, " +
                          $"p50 {P(0.5):F1} ms, p95 {P(0.95):F1} ms, p99 {P(0.99):F1} ms, max {sorted[^1]:F1} ms; " +
                          $"{sorted.Count(t => t > 25)} over 25 ms, {sorted.Count(t => t > 50)} over 50 ms; " +
                          $"resident memory after {result.ResidentMb:F0} MB, managed heap {result.ManagedMb:F0} MB, live textures {result.LiveTextures}");
        var drawn = frames.Where(f => f.Redraw != FrameRedraw.Skipped).ToList();
        Console.WriteLine($"{label}: frames drawn whole {frames.Count(f => f.Redraw == FrameRedraw.Full)}, through the layer {frames.Count(f => f.Redraw == FrameRedraw.Partial)}, skipped {frames.Count(f => f.Redraw == FrameRedraw.Skipped)}; " +
                          $"collections gen0 {frames.Sum(f => f.Gen0)}, gen1 {frames.Sum(f => f.Gen1)}, gen2 {frames.Sum(f => f.Gen2)} ({frames.Sum(f => f.GcPauseMs):F0} ms paused; {result.PacedCollections} of them in the wait before a frame); " +
                          $"main thread allocated {frames.Sum(f => f.AllocatedBytes) / (double)Math.Max(1, frames.Count) / 1024:F0} KB a frame");
        // Each phase gets its own median, with the CPU median in brackets, so the medians need not
        // belong to the same frame or add up to the median frame time.
        Console.WriteLine($"{label}: median phases, ms (of it the CPU time of the frame loop's thread): " + string.Join(", ", Enum.GetValues<FramePhase>().Select(p => $"{p} {Median(frames.Select(f => f.Phases[(int)p]))} ({Median(frames.Select(f => f.Cpu[(int)p]))})")));
        // The causes listed for these frames overlap: one with a collection and an upload counts
        // under both. The work tests look for part of the joined text, so any work name containing
        // "build" matches.
        var slow = frames.Where(f => f.TotalMs > 25).ToList();
        Console.WriteLine($"{label}: of the {slow.Count} frames over 25 ms: {slow.Count(f => f.Gen0 + f.Gen1 + f.Gen2 > 0)} with a collection, " +
                          $"{slow.Count(f => f.Work.Contains("build"))} building items, {slow.Count(f => f.Uploads > 0)} uploading pictures, " +
                          $"{slow.Count(f => f.Work.Contains("album page"))} taking an album page, {slow.Count(f => f.Redraw == FrameRedraw.Partial)} through the layer; " +
                          $"their median draw {Median(slow.Select(f => f.Phases[(int)FramePhase.Draw]))} ms and present {Median(slow.Select(f => f.Phases[(int)FramePhase.Present]))} ms");
        // The names come from the recorded frames themselves, so each has at least one frame and
        // Max never meets an empty list.
        foreach (var name in frames.SelectMany(f => f.WorkNames).Distinct().Order())
        {
            var with = frames.Where(f => f.WorkNames.Contains(name)).ToList();
            Console.WriteLine($"{label}: frames with {name}: {with.Count}, median {Median(with.Select(f => f.TotalMs))} ms, slowest {with.Max(f => f.TotalMs):F1} ms; " +
                              $"the {name} itself median {Median(with.Select(f => f.WorkMs[name]))} ms ({Median(with.Select(f => (double)f.WorkCount[name]))} a frame), most {with.Max(f => f.WorkMs[name]):F1} ms");
        }
        Console.WriteLine($"{label}: slowest frames (ms):");
        foreach (var f in frames.OrderByDescending(f => f.TotalMs).Take(12)) Console.WriteLine($"{label}:   " + f);
    }

    /// <summary>
    /// Returns text with one decimal, or "-" for no values, as when no frame was slow. An even
    /// count gives the upper of the two middle values: 1, 2, 3, 4 yields "3.0".
    /// </summary>
    private static string Median(IEnumerable<double> values)
    {
        var list = values.Order().ToList();
        return list.Count == 0 ? "-" : list[list.Count / 2].ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A copy of one frame's profile (the profiler reuses its record).</summary>
    private sealed class FrameSample
    {
        public int Frame;
        public double TotalMs;
        /// <summary>
        /// Sized by the number of phases and indexed by their numeric values, so FramePhase has to
        /// run from 0 without gaps; the same holds for Cpu.
        /// </summary>
        public double[] Phases = new double[Enum.GetValues<FramePhase>().Length];
        public double[] Cpu = new double[Enum.GetValues<FramePhase>().Length];
        public double UploadMs;
        public int Uploads;
        /// <summary>
        /// Readable summary such as "build 2x 3.5", meaning two pieces of work that took 3.5 ms
        /// together. Used for the slowest-frame lines and the text tests, while the dictionaries
        /// below serve the figures per work name.
        /// </summary>
        public string Work = "";
        public string[] WorkNames = [];
        public Dictionary<string, double> WorkMs = [];
        public Dictionary<string, int> WorkCount = [];
        public FrameRedraw Redraw;
        public float RedrawnShare;
        public int Gen0, Gen1, Gen2;
        public double GcPauseMs;
        public long AllocatedBytes;

        /// <summary>
        /// Takes the values out at once, including the work entries, because the record is
        /// overwritten by a later frame.
        /// </summary>
        public static FrameSample From(FrameRecord r)
        {
            var sample = new FrameSample
            {
                Frame = r.Frame,
                TotalMs = r.TotalMs,
                UploadMs = r.UploadMs,
                Uploads = r.Uploads,
                Redraw = r.Redraw,
                RedrawnShare = r.RedrawnShare,
                Gen0 = r.Gen0,
                Gen1 = r.Gen1,
                Gen2 = r.Gen2,
                GcPauseMs = r.GcPauseMs,
                AllocatedBytes = r.AllocatedBytes,
                Work = string.Join(" ", r.Work.Select(w => $"{w.Key} {w.Value.Count}x {w.Value.Ms:F1}")),
                WorkNames = [.. r.Work.Keys],
                WorkMs = r.Work.ToDictionary(w => w.Key, w => w.Value.Ms),
                WorkCount = r.Work.ToDictionary(w => w.Key, w => w.Value.Count),
            };
            foreach (var p in Enum.GetValues<FramePhase>())
            {
                sample.Phases[(int)p] = r[p];
                sample.Cpu[(int)p] = r.Cpu(p);
            }
            return sample;
        }

        /// <summary>
        /// One line for the slowest-frames list. Phases under 0.5 ms are left out, as are uploads,
        /// work and collections when there were none; one gen0 collection with a 2.5 ms pause reads
        /// "GC 1/0/0 2.5 ms". The number in brackets after a phase is its CPU time.
        /// </summary>
        public override string ToString()
        {
            var phases = string.Join(" ", Enum.GetValues<FramePhase>().Where(p => Phases[(int)p] >= 0.5).Select(p => $"{p} {Phases[(int)p]:F1} ({Cpu[(int)p]:F1})"));
            var gc = Gen0 + Gen1 + Gen2 > 0 ? $" GC {Gen0}/{Gen1}/{Gen2} {GcPauseMs:F1} ms" : "";
            var uploads = Uploads > 0 ? $" uploads {Uploads}x {UploadMs:F1}" : "";
            var work = Work.Length > 0 ? " " + Work : "";
            return $"#{Frame} {TotalMs:F1}: {phases};{uploads}{work}; {Redraw} {RedrawnShare:P0}{gc}; {AllocatedBytes / 1024} KB";
        }
    }

    /// <summary>
    /// Carries the run's limits into Drive and its findings back to Run, which reads them after the
    /// frame loop has ended.
    /// </summary>
    private sealed class Result
    {
        public int Total;
        public double ScrollSeconds;
        public double FirstScreenMs;
        /// <summary>
        /// Stays 0 until the album is complete; NoteAlbumRead uses that to set it once.
        /// </summary>
        public double AlbumReadMs;
        public int AlbumRead;
        public bool ReachedBottom;
        public double ManagedMb;
        public string CountLabel = "";
        public List<FrameSample> Frames { get; } = [];
        public bool Recording;
        public int Items;
        public double ResidentMb;
        public int LiveTextures;
        public int PacedCollections;
    }

    /// <summary>
    /// Runs as a coroutine on the host: each yield return null lets one frame pass, so the checks
    /// and scroll steps happen once a frame. The clock starts at the first playlist refresh, which
    /// leaves program start and scene building out of the times.
    /// </summary>
    private static IEnumerator Drive(RaylibHost host, Result result)
    {
        var watch = new Stopwatch();
        VarkVimeoController.EvtPlaylistRefresh += (_, _) => { if (!watch.IsRunning) watch.Start(); };
        while (HomeScreenGUI.Current is null || !watch.IsRunning) yield return null;
        // Called once per frame, so the recorded time can lag the arrival of the last video by up
        // to a frame. It is called in both loops because the album may finish before or during the
        // scroll.
        void NoteAlbumRead()
        {
            result.AlbumRead = VarkVimeoController.Instance?.CurrentVideoList.Count ?? 0;
            if (result.AlbumReadMs == 0 && result.AlbumRead >= result.Total) result.AlbumReadMs = watch.Elapsed.TotalMilliseconds;
        }
        while (true)
        {
            NoteAlbumRead();
            var items = host.FindAll<VideoGUIItem>();
            // A landscape screen shows two rows of four.
            if (items.Count(i => i.IsBeingRendered && i.IsThumbnailLoaded()) >= 8) break;
            // Gives up after a minute and scrolls anyway; FirstScreenMs then shows about 60,000
            // instead of a real first screen.
            if (watch.Elapsed.TotalSeconds > 60) break;
            yield return null;
        }
        result.FirstScreenMs = watch.Elapsed.TotalMilliseconds;
        var scroll = HomeScreenGUI.Current.ContentScrollRect!;
        // The pacer's counter may already have advanced during loading, so the scroll's share is
        // the difference taken afterwards. Without a pacer both readings are 0.
        var paced = host.CollectionPacer?.Collections ?? 0;
        result.Recording = true;
        // A clock of its own, so the time spent waiting for the first screen does not shorten the
        // scroll.
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed.TotalSeconds < result.ScrollSeconds)
        {
            NoteAlbumRead();
            // The grid's own count: looking through the scene's components for the items would cost the measured
            // frames a walk over every component built (about 10 ms a frame with 10,000 items).
            var shown = HomeScreenGUI.Current?.ActiveVideoItemCount ?? 0;
            result.Items = shown;
            // Being at the bottom is not enough, since items may still be added below; the grid
            // must also hold the whole album.
            if (shown >= result.Total && scroll.VerticalNormalizedPosition <= 0.001f)
            {
                result.ReachedBottom = true;
                break;
            }
            // About one screen height per second of scrolling, like a child flicking through. At the bottom while
            // the next items were still being built, a flick back up and down again, as a child's would.
            var position = scroll.VerticalNormalizedPosition;
            // The position runs from 1 at the top to 0 at the bottom. A step of 0.004 covers the
            // full range in 250 frames while the content keeps its height, so the pace follows the
            // frame rate. The flick back to 0.02 takes about five frames to undo.
            scroll.VerticalNormalizedPosition = position <= 0.001f ? 0.02f : Math.Max(0, position - 0.004f);
            yield return null;
        }
        result.Recording = false;
        result.PacedCollections = (host.CollectionPacer?.Collections ?? 0) - paced;
        // Lets the screen settle for a second, then drops unused textures and collects, so the
        // memory figures show what remains in use rather than leftovers of the scroll.
        yield return new WaitForSecondsRealtime(1);
        TextureRegistry.UnloadUnused();
        GC.Collect();
        result.ResidentMb = Process.GetCurrentProcess().WorkingSet64 / 1024.0 / 1024.0;
        result.LiveTextures = TextureRegistry.LiveCount;
        result.ManagedMb = GC.GetTotalMemory(false) / 1024.0 / 1024.0;
        result.CountLabel = HomeScreenGUI.Current?.PendingVideosTexts.FirstOrDefault()?.Content ?? "";
        // Comes last, because the count label is read from the live screen and Run starts printing
        // when the loop ends.
        host.Quit();
    }

    /// <summary>
    /// Returns a listener that is already accepting; the caller owns it, and stopping it makes the
    /// pending wait throw, which ends the background loop.
    /// </summary>
    private static HttpListener Serve(int port, int total)
    {
        var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var thumb = new Texture2D(640, 360);
        for (var i = 0; i < thumb.Pixels.Length; i += 4)
        {
            // A red ramp across the width: i / 4 is the pixel, its remainder by 640 the column, so
            // column 320 gets 127 and column 639 gets 254, which fits a byte.
            thumb.Pixels[i] = (byte)(i / 4 % 640 * 255 / 640);
            thumb.Pixels[i + 1] = 120;
            thumb.Pixels[i + 2] = 200;
            thumb.Pixels[i + 3] = 255;
        }
        // Encoded once and sent for each thumbnail request, whatever id or size the path names, so
        // the server spends no time on pictures during the run.
        var jpeg = thumb.EncodeToJpg();
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try { context = await listener.GetContextAsync(); }
                catch (Exception) { return; }
                // Handled in a task of its own, so the loop can accept the next request while this
                // one is still being written and parallel thumbnail downloads don't queue behind
                // each other.
                _ = Task.Run(async () =>
                {
                    var path = context.Request.Url!.AbsolutePath;
                    byte[] body;
                    if (path == "/generate_204")
                    {
                        // Answers the reachability check, which the settings direct to this path;
                        // a 204 has no body, so it returns before the shared writing code.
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
                        // Built per request, unlike in CatalogueBenchmark, so this work runs in
                        // the measured process, though on a pool thread and not in the frame loop.
                        body = Encoding.UTF8.GetBytes(CatalogueBenchmark.Page(int.Parse(page), total));
                        context.Response.ContentType = "application/json";
                    }
                    else
                    {
                        body = "{}"u8.ToArray();
                        context.Response.ContentType = "application/json";
                    }
                    context.Response.ContentLength64 = body.Length;
                    // A client that drops the connection, for instance while the runtime shuts
                    // down, makes the write fail; that is ignored and affects no other request.
                    try { await context.Response.OutputStream.WriteAsync(body); }
                    catch (Exception) { }
                    context.Response.Close();
                });
            }
        });
        return listener;
    }
}
