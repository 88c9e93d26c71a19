/*
 * Starts Lumetta.dll in a child dotnet process and judges it from outside, by exit code, log and
 * results file. RunProgram adds the common arguments, waits for the exit and returns what the
 * tests compare. Data, log and results go into a temporary folder that the constructor creates and
 * Dispose deletes. Two tests run headless; the walk-through opens a window and needs a display.
 */
using System.Diagnostics;
using System.Globalization;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.TestLab;

/// <summary>The program started as the device-testing harness starts it: a separate process with a scenario and a results file.</summary>
[Collection("Engine")]
public sealed class TestLoopProcessTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumetta-testloop-tests", Guid.NewGuid().ToString("N"));

    public TestLoopProcessTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The program gets exitAfter as its own time limit, while waitSeconds limits how long the test
    /// waits for it. The returned log is the log file, or standard error if no such file was
    /// written.
    /// </summary>
    private (int ExitCode, string Log, TimeSpan Elapsed) RunProgram(IEnumerable<string> extra, double exitAfter, int waitSeconds)
    {
        var logFile = Path.Combine(_dir, "run.log");
        // Redirecting the output streams requires UseShellExecute to be false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Arguments go in one by one through ArgumentList, so paths with spaces need no quoting;
        // the invariant culture keeps a point as the decimal sign.
        foreach (var arg in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Lumetta.dll"), "--data-dir", Path.Combine(_dir, "data"), "--log-file", logFile,
                     "--exit-after", exitAfter.ToString(CultureInfo.InvariantCulture),
                 }.Concat(extra))
            psi.ArgumentList.Add(arg);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(psi)!;
        // Both streams are read before the wait begins. Otherwise a full pipe would block the
        // child and the wait would run out.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(waitSeconds * 1000), "the program did not quit");
        Task.WaitAll(stdout, stderr);
        return (process.ExitCode, File.Exists(logFile) ? File.ReadAllText(logFile) : stderr.Result, watch.Elapsed);
    }

    [Fact]
    public void The_boot_time_scenario_writes_its_line_into_a_new_folder_and_quits_with_code_0()
    {
        var results = Path.Combine(_dir, "no", "such", "folder", "results.txt");

        var (exitCode, log, elapsed) = RunProgram(["--headless", "--test-loop", "1", "--test-results", results], exitAfter: 60, waitSeconds: 60);

        Assert.Equal(0, exitCode);
        // The program's own limit is 60 s, so an exit within 30 s shows that the scenario ended
        // the run.
        Assert.True(elapsed < TimeSpan.FromSeconds(30), $"quit after {elapsed}");
        Assert.Matches(@"^Time to boot: [0-9.]+\n$", File.ReadAllText(results));
        Assert.Contains("[TestLoopController] Finished test loop", log);
    }

    [Fact]
    public void A_results_file_that_cannot_be_written_stops_the_program_with_code_2()
    {
        // A plain file stands where the results path needs a folder, so the results file cannot be
        // created beneath it.
        var blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "");

        var (exitCode, _, _) = RunProgram(["--headless", "--test-loop", "1", "--test-results", Path.Combine(blocker, "results.txt")], exitAfter: 10, waitSeconds: 30);

        Assert.Equal(2, exitCode);
    }

    [WindowFact]
    public void The_walk_through_in_the_window_writes_its_steps_in_order_and_quits_with_code_0()
    {
        var results = Path.Combine(_dir, "results.txt");
        var shot = Path.Combine(_dir, "playing.png");

        // The program's limit of 170 s lies below the wait of 180 s, so it can end by itself
        // before the test gives up.
        var (exitCode, log, _) = RunProgram(
            ["--test-loop", "5", "--test-results", results, "--screenshot", shot, "--screenshot-after", "24"], exitAfter: 170, waitSeconds: 180);

        Assert.Equal(0, exitCode);
        var lines = File.ReadAllLines(results);
        Assert.Equal("[AppTvFlowTestLoop] Initialized. Min Step Time: 5", lines[0]);
        Assert.Equal(
            ["WaitSplashScreen", "WaitVideoListing", "PlayRandomVideoGuiItem", "CloseVideo", "FinishLoop"],
            lines.Where(l => l.StartsWith("[TestLoopStepFinished:", StringComparison.Ordinal)).Select(l => l["[TestLoopStepFinished:".Length..l.IndexOf(']')]));
        // ReadAllLines yields no empty element for the final newline, so the last element is the
        // last line written.
        Assert.StartsWith("[TestLoopStepFinished:FinishLoop]", lines[^1]);
        Assert.Contains(lines, l => l.StartsWith("[AppTvFlowTestLoop] Playing video: ", StringComparison.Ordinal));
        Assert.Contains("[TestLoopController] Finished test loop", log);
        Assert.True(File.Exists(shot));
    }
}
