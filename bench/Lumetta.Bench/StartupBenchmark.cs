/*
 * Starts the program several times as a child process and times how long each takes to print its
 * ready message. Each run gets a new data folder, so none starts from another's files, and is
 * killed as soon as the message appears.
 */
using System.Diagnostics;

namespace Lumetta.Bench;

/// <summary>Process start to "Game initialized!" in headless mode, over a few runs.</summary>
public static class StartupBenchmark
{
    public static void Run(string app, int runs = 5)
    {
        var times = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var dataDir = Path.Combine(Path.GetTempPath(), "lumetta-bench-" + Guid.NewGuid().ToString("N"));
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { app, "--headless", "--exit-after", "30", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
            var watch = Stopwatch.StartNew();
            using var process = Process.Start(psi)!;
            // Standard error is redirected, so it has to be drained; a full pipe would block the
            // child while the loop below waits on standard output.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            double? reached = null;
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (line.Contains("Game initialized!", StringComparison.Ordinal))
                {
                    reached = watch.Elapsed.TotalMilliseconds;
                    process.Kill(entireProcessTree: true);
                    break;
                }
            }
            // Waits for the child to be gone before its data folder is deleted.
            process.WaitForExit();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
            // A run whose output ended without the message is left out, so the printed count can
            // be lower than runs.
            if (reached is { } ms) times.Add(ms);
        }
        if (times.Count == 0)
        {
            Console.WriteLine("startup: \"Game initialized!\" never appeared");
            return;
        }
        times.Sort();
        Console.WriteLine($"startup: process start to \"Game initialized!\" (headless): median {times[times.Count / 2]:F0} ms, min {times[0]:F0} ms, max {times[^1]:F0} ms over {times.Count} runs");
    }
}
