/*
 * Measures what share of one core the program's window uses while nobody touches it, in four runs
 * one after another: decorations moving and resting, each with antialiasing off and on. Each run
 * starts a new process with its own data folder, lets it settle, compares its processor time with
 * wall time over the sample, then kills it and prints a line. Without a DISPLAY variable nothing
 * is started.
 */
using System.Diagnostics;

namespace Lumetta.Bench;

/// <summary>CPU used by the window while it idles on the home state (needs a display, e.g. under xvfb-run).</summary>
public static class IdleCpuBenchmark
{
    /// <summary>
    /// The home screen with its decorations moving (nobody has left it yet), then resting after the quiet
    /// delay (set to 8 s here so the sample starts well inside the rest).
    /// </summary>
    public static void Run(string app, double settleSeconds = 12, double sampleSeconds = 10)
    {
        // A rest delay of 0 is reported as decorations moving. The later delay of 8 s falls within
        // the default 12 s settling time, so a caller passing a shorter settleSeconds would sample
        // before the rest begins.
        Measure(app, settleSeconds, sampleSeconds, antialiasing: false, restAfterSeconds: 0);
        Measure(app, settleSeconds, sampleSeconds, antialiasing: true, restAfterSeconds: 0);
        Measure(app, settleSeconds, sampleSeconds, antialiasing: false, restAfterSeconds: 8);
        Measure(app, settleSeconds, sampleSeconds, antialiasing: true, restAfterSeconds: 8);
    }

    private static void Measure(string app, double settleSeconds, double sampleSeconds, bool antialiasing, double restAfterSeconds)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("idle: skipped (no DISPLAY; run under xvfb-run)");
            return;
        }
        var dataDir = Path.Combine(Path.GetTempPath(), "lumetta-bench-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The program's own limit is 5 s past the sample, 27 s with the defaults, so it outlasts
        // the measurement yet still ends if this process dies first. Numbers are formatted
        // invariantly to keep a decimal point in any locale.
        foreach (var a in new[] { app, "--exit-after", (settleSeconds + sampleSeconds + 5).ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir, $"--Window:Antialiasing={antialiasing}",
                     FormattableString.Invariant($"--Window:RestAfterSeconds={restAfterSeconds}") }) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Thread.Sleep(TimeSpan.FromSeconds(settleSeconds));
        // Process caches its figures, so Refresh is needed before each reading of the processor
        // time.
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(sampleSeconds));
        process.Refresh();
        // 0.5 s of processor time over 10 s gives 5%; several busy threads can exceed 100%.
        var cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds / wall.Elapsed.TotalSeconds * 100;
        // Waiting after the kill lets the process release its files before the folder is deleted.
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        var state = restAfterSeconds > 0 ? "resting" : "decorations moving";
        Console.WriteLine($"idle: window on the home state, {state}, uses {cpu:F1}% of one core ({sampleSeconds:F0} s sample, antialiasing {(antialiasing ? "on" : "off")})");
    }
}
