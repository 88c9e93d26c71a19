/*
 * Launches the built program with dotnet, waits for it to quit by itself, and then examines its
 * exit code, log file and saved data. RunProgram does the launching for all but the bad-option
 * test, which needs the error stream instead of a log. Files are read only after the process has
 * ended, so they are complete. Each test instance has its own folder, which lets a test place a
 * saved file there before the run.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Startup;

/// <summary>The program as a user starts it: a separate headless process with its own data folder.</summary>
[Collection("Engine")]
public sealed class ProcessStartupTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "lumetta-process-tests", Guid.NewGuid().ToString("N"));

    public ProcessStartupTests() => Directory.CreateDirectory(_dataDir);

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Returns only after the process has exited and both output streams are finished. The exit
    /// time is formatted with the invariant culture, so 2.5 is never written with a decimal comma.
    /// </summary>
    private (int ExitCode, string[] Log) RunProgram(double exitAfter = 6, bool offline = true)
    {
        var logFile = Path.Combine(_dataDir, "run.log");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Lumetta.dll"), "--headless", "--exit-after", exitAfter.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--data-dir", _dataDir, "--log-file", logFile,
                 })
            psi.ArgumentList.Add(arg);
        // Nothing listens on a closed local port, so the reachability check is refused and the
        // program goes offline without needing a real network.
        if (offline) psi.ArgumentList.Add($"--Reachability:Endpoint=http://127.0.0.1:{AppHarness.ClosedPort()}/generate_204");
        using var process = Process.Start(psi)!;
        // Both pipes are drained during the run, since a program blocked on a full pipe would
        // never reach its exit time.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the program did not quit");
        Task.WaitAll(stdout, stderr);
        return (process.ExitCode, File.ReadAllLines(logFile));
    }

    /// <summary>
    /// Gives the first matching line's index, or -1 when there is none. Callers use the sign to
    /// test presence and the values to compare order.
    /// </summary>
    private static int IndexOf(string[] lines, string text) => Array.FindIndex(lines, l => l.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void A_headless_run_logs_its_start_up_in_order_and_writes_the_user_data()
    {
        var (exitCode, log) = RunProgram();

        Assert.Equal(0, exitCode);
        var stages = new[]
        {
            "Loading Player Data",
            "Initializing Game",
            "[GameStateMachine] State Transition Succesful: Initial State --> HomeGameState",
            "displaying offline screen!",
            "Game initialized!",
        };
        var positions = stages.Select(s => IndexOf(log, s)).ToArray();
        // Presence is checked before order, because a missing first stage would give -1 and still
        // look correctly sorted.
        Assert.All(positions, p => Assert.True(p >= 0, string.Join('\n', log)));
        // Sorting must leave the positions unchanged, which means the stages were logged in the
        // listed sequence.
        Assert.Equal(positions.Order(), positions);
        Assert.True(IndexOf(log, "Load Main Scene elapsed time (ms): ") >= 0);

        var userData = JsonNode.Parse(File.ReadAllText(Path.Combine(_dataDir, "UserData.sav")))!.AsObject();
        // The comparison covers the order of the first nine keys as well as their names, so
        // reordering the saved members fails here.
        Assert.Equal(
            ["AnalyticsEventCountDictionary", "WatchedVideoCountByID", "WatchedVideosCount", "StartedVideosCount", "UserHasReviewedApp",
             "LastCountAskedForReview", "SharedPosterCount", "DownloadedPosterCount", "LastCountAskedForPushNotification"],
            userData.Select(p => p.Key).Take(9));
        // After them only the optional members older files lack (the offline trailer played: its viewing time is kept).
        Assert.All(userData.Select(p => p.Key).Skip(9), key => Assert.Contains(key, new[] { "ResumePositions", "ScreenTime" }));

        // The event file holds one JSON object per line, so each line is parsed separately.
        var events = File.ReadAllLines(Path.Combine(_dataDir, "analytics.jsonl")).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        Assert.All(events, e => Assert.True(e.ContainsKey("name") && e["parameters"] is JsonObject));
        Assert.Contains(events, e => (string?)e["name"] == "GameInitialized" && (string?)e["sink"] == "firebase");
        Assert.Contains(events, e => (string?)e["name"] == "ScreenHit");
    }

    [Fact]
    public void With_no_configuration_the_demo_catalogue_serves_the_default_album_page_by_page()
    {
        var (exitCode, log) = RunProgram(exitAfter: 8, offline: false);

        Assert.Equal(0, exitCode);
        Assert.True(IndexOf(log, "[DemoCatalog] No Vimeo account is configured: using the demo catalogue at http://127.0.0.1:") >= 0, string.Join('\n', log));
        var pages = log.Where(l => l.Contains("[RefreshPlaylistVideos] Got ", StringComparison.Ordinal)).ToList();
        // Three pages must arrive, and the last one reports 8 videos.
        Assert.Equal(3, pages.Count);
        Assert.EndsWith("Got 8 videos:", pages[2]);
        Assert.True(IndexOf(log, "Status: PendingVerification --> NetVerified") < IndexOf(log, "Game initialized!"));
        // The index is -1 only if the offline screen was never logged.
        Assert.True(IndexOf(log, "displaying offline screen!") < 0);
        Assert.DoesNotContain(log, l => l.Contains("-token", StringComparison.Ordinal));
    }

    /// <summary>
    /// A file with one member is accepted and its 7 survives loading and saving. The malformed one
    /// is logged as an exception, start-up continues, and the count is saved as 0.
    /// </summary>
    [Theory]
    [InlineData("{\"WatchedVideosCount\":7}", 7, false)]
    [InlineData("{ this is not json", 0, true)]
    public void The_stored_user_data_is_loaded_or_replaced_when_unreadable(string stored, int expectedWatched, bool unreadable)
    {
        File.WriteAllText(Path.Combine(_dataDir, "UserData.sav"), stored);

        var (exitCode, log) = RunProgram();

        Assert.Equal(0, exitCode);
        Assert.Equal(unreadable, IndexOf(log, "[GameController.Init] Exception Loading User Data: ") >= 0);
        Assert.True(IndexOf(log, "Game initialized!") >= 0);
        var saved = JsonNode.Parse(File.ReadAllText(Path.Combine(_dataDir, "UserData.sav")))!;
        Assert.Equal(expectedWatched, (int)saved["WatchedVideosCount"]!);
    }

    [Fact]
    public void A_bad_option_is_refused_with_the_usage()
    {
        // The option is rejected while arguments are read, so no data folder is passed. Exit code
        // 2 separates refused arguments from a normal quit.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lumetta.dll"));
        psi.ArgumentList.Add("--exit-after");
        psi.ArgumentList.Add("soon");
        using var process = Process.Start(psi)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();

        Assert.Equal(2, process.ExitCode);
        Assert.Contains("--exit-after needs a number of seconds", error);
    }
}
