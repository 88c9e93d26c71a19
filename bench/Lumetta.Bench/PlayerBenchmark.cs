/*
 * Measures playback in three stages, from least to most machinery: bare libvlc, the playback
 * component without a window, then the whole program in its window. Run checks for a display, the
 * clip and libvlc first, and prints why it skips if one is missing. In the window stage a
 * PlayerWindowRun drives the program and holds the figures, while the loading times come from the
 * event log the program wrote. RunWindow also serves PeersBenchmark. A measurement that could not
 * be taken travels as NaN, which Median leaves out.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Lumetta.DemoCatalog.Media;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Raylib;
using Lumetta.Media.Vlc;
using Lumetta.Platform;
using Lumetta.Scenes;
using Microsoft.Extensions.Configuration;

namespace Lumetta.Bench;

/// <summary>
/// The player against bare libvlc on one local 540-line clip: open to playing, tap to the first frame on screen,
/// CPU while playing (and the idle window's share), and memory over twenty videos in a row.
/// </summary>
public static class PlayerBenchmark
{
    /// <summary>
    /// Names both the clip's folder and its entry in the manifest; Run needs the two to be there.
    /// </summary>
    private const string ClipName = "clip01";
    /// <summary>
    /// Also limits how many window videos enter the loading time that is compared with bare libvlc,
    /// so both medians rest on up to five opens.
    /// </summary>
    private const int OpenRepetitions = 5;
    private const int Videos = 20;
    private const double CpuSeconds = 8;
    /// <summary>
    /// Numbers of videos played at which memory is noted. Growth is counted from the first entry,
    /// so what the first video alone allocates is in the baseline and not in the growth.
    /// </summary>
    private static readonly int[] MemoryAfter = [1, 5, 10, 20];

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("player: skipped (no DISPLAY; run under xvfb-run)");
            return;
        }
        var media = MediaFolder.ResolveDefault();
        var clip = Path.Combine(media, "clips", ClipName, "540p.mp4");
        // The pattern fails when ClipSize returns null, so past this check width and height are
        // assigned.
        if (!File.Exists(clip) || ClipSize(media) is not var (width, height))
        {
            Console.WriteLine($"player: skipped (no {clip} described in {media}/manifest.json)");
            return;
        }
        var created = Stopwatch.StartNew();
        // Has to come before PlayerBareVlc.CreateInstance, which relies on the library resolver
        // that this call sets up.
        if (!VlcRuntime.TryGet(out _))
        {
            Console.WriteLine($"player: skipped (libvlc is not available: {VlcRuntime.Failure})");
            return;
        }
        Console.WriteLine($"player: clip {ClipName}/540p.mp4 ({width}x{height}), audio output {VlcRuntime.ChosenAudioOutput ?? "system default"}; creating the program's LibVLC instance took {created.Elapsed.TotalMilliseconds:F0} ms");

        // Bare libvlc first, before the window exists, so the process CPU time is libvlc's alone.
        var bareOpen = new List<PlayerBareVlc.OpenTimes>();
        double bareCpu, bareFps;
        using (var vlc = PlayerBareVlc.CreateInstance())
        {
            PlayerBareVlc.MeasureOpen(vlc, clip, width, height); // warms the codec modules and the file cache
            for (var i = 0; i < OpenRepetitions; i++) bareOpen.Add(PlayerBareVlc.MeasureOpen(vlc, clip, width, height));
            (bareCpu, bareFps) = PlayerBareVlc.MeasureCpu(vlc, clip, width, height, warmupSeconds: 2, CpuSeconds);
        }
        var (componentCpu, componentFps) = PlayerHeadlessRun.MeasureCpu(clip, warmupSeconds: 2, CpuSeconds);

        // Passed in empty and filled while the window's loop runs; its figures are read only after
        // RunWindow returns.
        var run = new PlayerWindowRun(clip, Videos, MemoryAfter, idleSeconds: CpuSeconds, cpuSeconds: CpuSeconds, playSeconds: 2.5);
        var loadingTimes = RunWindow(run, antialiasing: true);
        // A failure does not end the report: what was measured before it is still printed, and the
        // checks on Starts and Memory below skip what is empty.
        if (run.Failure is not null) Console.WriteLine($"player: {run.Failure}");

        var barePlaying = Median(bareOpen.Select(o => o.PlayingMs));
        var bareFirst = Median(bareOpen.Select(o => o.FirstFrameMs));
        // The log holds seconds, the bare figures milliseconds.
        var appLoading = Median(loadingTimes.Take(OpenRepetitions).Select(s => s * 1000));
        Console.WriteLine($"player: bare libvlc Play() to Playing event: median {barePlaying:F0} ms, to first frame in memory: median {bareFirst:F0} ms ({OpenRepetitions} runs; libvlc proposed {bareOpen[0].ProposedSize} for the picture)");
        Console.WriteLine($"player: LoadingTime_PlayVideo (open to playing, from analytics.jsonl): median {appLoading:F0} ms of the first {Math.Min(OpenRepetitions, loadingTimes.Count)} videos, {Median(loadingTimes.Select(s => s * 1000)):F0} ms of all {loadingTimes.Count}; {appLoading / barePlaying:F1}x bare libvlc's open to playing");

        if (run.Starts.Count > 0)
        {
            var starts = run.Starts;
            var uploaded = starts.Count(s => s.FirstFrameUploaded);
            // The times in Starts count from the play request, so subtracting OpenMs gives the
            // time since opening. Each median is taken on its own, so the parts need not add up:
            // with opens at 100, 200 and 300 ms and first frames 90, 10 and 50 ms later, the
            // medians are 200 and 50, but 210 for the whole.
            Console.WriteLine($"player: play request to first video frame in the texture and drawn: median {Median(starts.Select(s => s.FirstFrameMs)):F0} ms " +
                $"(request to open {Median(starts.Select(s => s.OpenMs)):F0} ms, the screen's fade-in; open to playing {Median(starts.Select(s => s.PlayingMs - s.OpenMs)):F0} ms; " +
                $"open to first frame {Median(starts.Select(s => s.FirstFrameMs - s.OpenMs)):F0} ms; upload seen in that frame for {uploaded} of {starts.Count}; texture {starts[0].TextureSize}); " +
                $"cover over the picture starts lifting at {Median(starts.Select(s => s.CoverLiftMs)):F0} ms; bare libvlc Play() to first frame {bareFirst:F0} ms");
        }

        Console.WriteLine($"player: bare libvlc decoding the clip into memory, no window: {bareCpu:F1}% of one core ({bareFps:F1} frames/s, {CpuSeconds:F0} s sample)");
        // Both sides use the same clip, warm-up and sample length, so the quotient compares like
        // with like: 12% against 10% prints 1.20x.
        Console.WriteLine($"player: the playback component on the frame loop, no window (decoding, hand-over, copy into the texture): {componentCpu:F1}% of one core ({componentFps:F1} frames/s into the texture); {componentCpu / bareCpu:F2}x bare libvlc");
        PrintCpu(run, bareCpu, "antialiasing on");

        if (run.Memory.Count > 0)
        {
            var series = string.Join(", ", run.Memory.Select(m => string.Create(CultureInfo.InvariantCulture, $"after {m.Videos}: {m.ResidentMb:F0} MB resident, {m.ManagedMb:F1} MB managed, {m.LiveTextures} live textures")));
            var first = run.Memory[0];
            var last = run.Memory[^1];
            // Normally 20 - 1 = 19 videos; the floor of 1 avoids dividing by zero when only one
            // sample was taken. Growth from 200 to 219 MB then prints as 1024 KB per video.
            var span = Math.Max(1, last.Videos - first.Videos);
            Console.WriteLine($"player: memory over {Videos} videos of ~2.5 s each, open-play-close: {series}; growth from video {first.Videos} to {last.Videos}: " +
                $"{(last.ResidentMb - first.ResidentMb) / span * 1024:F0} KB resident and {(last.ManagedMb - first.ManagedMb) / span * 1024:F0} KB managed per video");
        }
    }

    // Under a software GL the window's drawing dominates; the component's own cost is the headless line above.
    // One window per process: raylib keeps the first window's configuration flags (multisampling) for later ones,
    // so the window without antialiasing is measured by the idle benchmark, in processes of its own.
    private static void PrintCpu(PlayerWindowRun run, double bareCpu, string window)
    {
        // The ratio takes the playing figure whole, without subtracting the idle share printed
        // beside it.
        Console.WriteLine($"player: window ({window}) over {CpuSeconds:F0} s: home screen before playing {run.IdleCpuPercent:F1}% ({run.IdleDrawnFramesPerSecond:F0} frames/s drawn), " +
            $"playing the clip {run.PlayingCpuPercent:F1}% of one core ({run.PlayingFramesPerSecond:F1} video frames/s into the texture, {run.PlayingDrawnFramesPerSecond:F0} frames/s drawn); playing is {run.PlayingCpuPercent / bareCpu:F1}x bare libvlc");
    }

    /// <summary>The program in its window on the demo catalogue, as a plain start would set it up; returns the logged LoadingTime_PlayVideo seconds.</summary>
    internal static List<double> RunWindow(PlayerWindowRun run, bool antialiasing)
    {
        // A new folder for each run keeps events of earlier runs out of the log that is read back.
        var dataDir = Path.Combine(Path.GetTempPath(), "lumetta-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var eventLogPath = Path.Combine(dataDir, LocalEventLog.FileName);
        try
        {
            // This block closes before the log is read, so the runtime has been disposed by then;
            // the folder is deleted only after that.
            using (var runtime = BenchRuntime.Start(dataDir, demo: true, antialiasing: antialiasing))
            {
                var host = (RaylibHost)runtime.Host;
                // From the splash scene, as a plain start goes: it adds the services the player reports to (analytics).
                runtime.StartFirstScene();
                // Started before Run, because Run holds this thread in the frame loop that
                // advances the task.
                host.Tasks.Start(run.Drive(host), null);
                host.Run(600);
            }
            return ReadLoadingTimes(eventLogPath);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns the times in file order, which the caller relies on when it takes the first five. A
    /// missing file gives an empty list, and so NaN medians.
    /// </summary>
    private static List<double> ReadLoadingTimes(string analyticsFile)
    {
        var seconds = new List<double>();
        if (!File.Exists(analyticsFile)) return seconds;
        foreach (var line in File.ReadLines(analyticsFile))
        {
            using var record = JsonDocument.Parse(line);
            var root = record.RootElement;
            if (root.GetProperty("sink").GetString() != HostAnalyticsService.SinkName) continue;
            if (root.GetProperty("name").GetString() != "LoadingTime_PlayVideo") continue;
            // An event without a numeric Time is passed over, but a line lacking sink, name or
            // parameters throws.
            if (root.GetProperty("parameters").TryGetProperty("Time", out var time) && time.ValueKind == JsonValueKind.Number)
                seconds.Add(time.GetDouble());
        }
        return seconds;
    }

    /// <summary>The 540-line rendition's size from the media folder's manifest.</summary>
    private static (int Width, int Height)? ClipSize(string mediaFolder)
    {
        // A missing manifest, an unlisted clip and a clip without a 540-line rendition all give
        // null, which Run reports as a skip.
        var manifest = Path.Combine(mediaFolder, "manifest.json");
        if (!File.Exists(manifest)) return null;
        using var document = JsonDocument.Parse(File.ReadAllText(manifest));
        if (!document.RootElement.GetProperty("clips").TryGetProperty(ClipName, out var entry)) return null;
        foreach (var rendition in entry.GetProperty("renditions").EnumerateArray())
            if (rendition.GetProperty("height").GetInt32() == 540) return (rendition.GetProperty("width").GetInt32(), 540);
        return null;
    }

    /// <summary>
    /// For an even count this takes the upper of the two middle values: 100, 200, 300 and 400 give
    /// 300. With nothing left it returns NaN, which carries through the ratios into the printed
    /// text.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }
}
