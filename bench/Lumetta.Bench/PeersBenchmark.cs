using System.Diagnostics;
using System.Globalization;
using Lumetta.DemoCatalog.Media;

namespace Lumetta.Bench;

/// <summary>
/// The window's costs side by side with peers on the same display, each in a process of its own, in interleaved
/// rounds; prints each pair's CPU (percent of one core, median over the rounds) and the ratio:
/// the program playing a demo clip in its 1280x720 window against mpv (--vo=gpu, and --vo=x11) on the same file;
/// the home screen with its decorations moving against a bare Raylib-cs window redrawn at 50 Hz; the home screen
/// resting against a bare window holding one still frame.
/// </summary>
public static class PeersBenchmark
{
    private const double Settle = 20, Sample = 8;

    // With its default settings the home screen rests once nobody has touched it for 30 s, so from about 31 s
    // after the start here; its rest is measured in 8-second slices from 32 to 96 s.
    private const double RestFrom = 32, RestSlice = 8;
    private const int RestSlices = 8;

    public static void Run(string app, int rounds = 3)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("peers: skipped (no DISPLAY; run under xvfb-run)");
            return;
        }
        var bench = Path.Combine(AppContext.BaseDirectory, "Lumetta.Bench.dll");
        var media = MediaFolder.ResolveDefault();
        var mpv = File.Exists("/usr/bin/mpv") ? "/usr/bin/mpv" : null;
        if (mpv is null) Console.WriteLine("peers: mpv is not installed (apt-get install mpv): the player pairs are skipped");
        var results = new Dictionary<string, List<double>>();
        void Add(string name, double value)
        {
            if (double.IsNaN(value)) return;
            if (!results.TryGetValue(name, out var list)) results[name] = list = [];
            list.Add(value);
        }
        foreach (var height in new[] { "540p", "720p" })
        {
            var clip = Path.Combine(media, "clips", "clip01", height + ".mp4");
            if (!File.Exists(clip)) continue;
            for (var round = 0; round < rounds; round++)
            {
                var (cpu, fps, drawn) = ProgramPlaying(bench, clip);
                Add($"playing {height}: Lumetta", cpu);
                Add($"playing {height}: Lumetta video frames/s", fps);
                Add($"playing {height}: Lumetta frames drawn/s", drawn);
                if (mpv is null) continue;
                Add($"playing {height}: mpv --vo=gpu", Cpu(Start(mpv, "--no-config", "--vo=gpu", "--gpu-context=x11egl", "--no-audio", "--loop-file=inf", "--geometry=1280x720", clip), 3, Sample));
                Add($"playing {height}: mpv --vo=x11", Cpu(Start(mpv, "--no-config", "--vo=x11", "--no-audio", "--loop-file=inf", "--geometry=1280x720", clip), 3, Sample));
            }
        }
        for (var round = 0; round < rounds; round++)
        {
            Add("home, decorations moving: Lumetta", Cpu(Program(app, restAfterSeconds: 0), Settle, Sample));
            Add("home, decorations moving: bare Raylib-cs window at 50 Hz", Cpu(Start("dotnet", bench, "peer-window", "moving", "60"), 3, Sample));
            // The slowest slice holds what the runtime does once in a while: recompiling code that periodic work
            // has made hot, or compiling the code that closes connections left idle for a minute.
            var slices = Cpu(Program(app, restAfterSeconds: null),
                Enumerable.Range(0, RestSlices).Select(i => (RestFrom + i * RestSlice, RestSlice)).ToArray());
            Add("home at rest, 32 to 96 s after start: Lumetta", slices.Average());
            Add("home at rest, its first 8 s: Lumetta", slices[0]);
            Add("home at rest, its slowest 8 s: Lumetta", slices.Max());
            Add("home at rest: bare Raylib-cs window, one still frame", Cpu(Start("dotnet", bench, "peer-window", "still", "60"), 3, Sample));
        }
        foreach (var (name, values) in results)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peers: {name}: median {Median(values):F1} ({string.Join(", ", values.Select(v => v.ToString("F1", CultureInfo.InvariantCulture)))})"));
        Ratio(results, "playing 540p: Lumetta", "playing 540p: mpv --vo=gpu");
        Ratio(results, "playing 540p: Lumetta", "playing 540p: mpv --vo=x11");
        Ratio(results, "playing 720p: Lumetta", "playing 720p: mpv --vo=gpu");
        Ratio(results, "home, decorations moving: Lumetta", "home, decorations moving: bare Raylib-cs window at 50 Hz");
    }

    /// <summary>A child of this benchmark plays the clip in the program's window and reports its own CPU and frame rates.</summary>
    private static (double Cpu, double Fps, double Drawn) ProgramPlaying(string bench, string clip)
    {
        using var process = Start("dotnet", bench, "play-window", clip);
        var result = (double.NaN, double.NaN, double.NaN);
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (!line.StartsWith("play-window ", StringComparison.Ordinal)) continue;
            var parts = line.Split(' ');
            result = (Parse(parts[1]), Parse(parts[2]), Parse(parts[3]));
        }
        process.WaitForExit();
        return result;
    }

    /// <summary>The child's side of <see cref="ProgramPlaying"/>: prints "play-window CPU VIDEO-FPS DRAWN-FPS".</summary>
    public static void PlayInWindow(string clip)
    {
        var run = new PlayerWindowRun(clip, 1, [], idleSeconds: 1, cpuSeconds: Sample, playSeconds: 0);
        PlayerBenchmark.RunWindow(run, antialiasing: false);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"play-window {run.PlayingCpuPercent:F2} {run.PlayingFramesPerSecond:F2} {run.PlayingDrawnFramesPerSecond:F2}"));
    }

    /// <summary>The program on a new data folder; <paramref name="restAfterSeconds"/> null keeps its own quiet delay.</summary>
    private static Process Program(string app, double? restAfterSeconds)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "lumetta-bench-" + Guid.NewGuid().ToString("N"));
        var quietDelay = restAfterSeconds is { } seconds ? [FormattableString.Invariant($"--Window:RestAfterSeconds={seconds}")] : Array.Empty<string>();
        return Start("dotnet", [app, "--exit-after", "110", "--data-dir", dataDir, .. quietDelay]);
    }

    private static Process Start(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var process = Process.Start(psi)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>The process's CPU over <paramref name="sample"/> seconds after <paramref name="settle"/>; then it is ended.</summary>
    private static double Cpu(Process process, double settle, double sample) => Cpu(process, (settle, sample))[0];

    /// <summary>
    /// The process's CPU in each window, given by its start (seconds after now) and length, in order; NaN for a
    /// window the process did not live through. Then it is ended.
    /// </summary>
    private static double[] Cpu(Process process, params (double Start, double Length)[] windows)
    {
        using (process)
        {
            process.OutputDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            var since = Stopwatch.StartNew();
            var cpu = new double[windows.Length];
            for (var i = 0; i < windows.Length; i++)
            {
                var wait = windows[i].Start - since.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                cpu[i] = double.NaN;
                if (process.HasExited) continue;
                process.Refresh();
                var before = process.TotalProcessorTime;
                var wall = Stopwatch.StartNew();
                Thread.Sleep(TimeSpan.FromSeconds(windows[i].Length));
                process.Refresh();
                if (!process.HasExited) cpu[i] = (process.TotalProcessorTime - before).TotalSeconds / wall.Elapsed.TotalSeconds * 100;
            }
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit();
            return cpu;
        }
    }

    private static void Ratio(Dictionary<string, List<double>> results, string ours, string peer)
    {
        if (!results.TryGetValue(ours, out var a) || !results.TryGetValue(peer, out var b)) return;
        // Round by round: both sides of a round ran under the same load.
        var ratios = a.Zip(b, (x, y) => x / y).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peers: {ours} / {peer}: {Median(ratios):F2}x (rounds {string.Join(", ", ratios.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)))})"));
    }

    private static double Parse(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }
}
