using System.Diagnostics;
using System.Globalization;

namespace Lumetta.Bench;

/// <summary>
/// Process start to the first frame shown in the window, side by side: the program (its default settings, so on
/// the demo catalogue, with a fresh data folder each time) against a bare Raylib-cs window of the same size, each
/// in its own process, in interleaved rounds. Both print "first frame presented" right after their first buffer
/// swap; the time runs from just before the process is started to that line arriving here.
/// </summary>
public static class FirstFrameBenchmark
{
    public static void Run(string app, int rounds = 9)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("firstframe: skipped (no DISPLAY; run under xvfb-run)");
            return;
        }
        var bench = Path.Combine(AppContext.BaseDirectory, "Lumetta.Bench.dll");
        // One start of each first, not counted: the files they read are then in the page cache for every round.
        Time("dotnet", bench, "peer-window", "moving", "30");
        TimeProgram(app);
        var ours = new List<double>();
        var peer = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            // Which goes first alternates, so neither always meets the other's leftovers.
            if (round % 2 == 0)
            {
                ours.Add(TimeProgram(app));
                peer.Add(Time("dotnet", bench, "peer-window", "moving", "30"));
            }
            else
            {
                peer.Add(Time("dotnet", bench, "peer-window", "moving", "30"));
                ours.Add(TimeProgram(app));
            }
        }
        Print("Lumetta (demo catalogue, fresh data folder)", ours);
        Print("bare Raylib-cs window", peer);
        var ratios = ours.Zip(peer, (a, b) => a / b).Where(double.IsFinite).ToList();
        if (ratios.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"firstframe: Lumetta / bare Raylib-cs window: {Median(ratios):F2}x (medians {Median(ours) / Median(peer):F2}x; rounds {string.Join(", ", ratios.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)))})"));
    }

    private static double TimeProgram(string app)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "lumetta-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Time("dotnet", app, "--report-first-frame", "--exit-after", "30", "--data-dir", dataDir);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>Milliseconds from just before the start to the child's "first frame presented"; NaN when it never came.</summary>
    private static double Time(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(psi)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var reached = double.NaN;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line == Lumetta.Program.FirstFrameReport)
            {
                reached = watch.Elapsed.TotalMilliseconds;
                break;
            }
        }
        // Nothing of the run is kept: its data folder is a fresh one.
        try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.WaitForExit();
        return reached;
    }

    private static void Print(string name, List<double> values)
    {
        var valid = values.Where(double.IsFinite).ToList();
        if (valid.Count < values.Count) Console.WriteLine($"firstframe: {name}: {values.Count - valid.Count} of {values.Count} starts never showed a frame");
        if (valid.Count == 0) return;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"firstframe: {name}: median {Median(valid):F0} ms, min {valid.Min():F0}, max {valid.Max():F0} ({string.Join(", ", valid.Select(v => v.ToString("F0", CultureInfo.InvariantCulture)))})"));
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }
}
