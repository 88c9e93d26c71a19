/*
 * Starts the built program several times on one data folder to check that a later start passes its
 * link, notification or plain launch to the running one and exits with 0. The first process stays
 * up in the background while RunToEnd runs each later one to its end. What the running program did
 * with the handed items is read from outside, by polling its analytics.jsonl and its log file. A
 * second test covers the opposite case, where a start finds no running program and handles its own
 * link.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Lumetta.Infra.Links;

namespace Lumetta.Tests.Startup;

/// <summary>Two real starts of the program on one data folder: the later one hands over and ends.</summary>
[Collection("Engine")]
public sealed class HandOverProcessTests : IDisposable
{
    /// <summary>
    /// Each test gets its own folder, so a start in one test cannot find a program left by another.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "lumetta-handover-process", Guid.NewGuid().ToString("N")[..12]);

    public HandOverProcessTests() => Directory.CreateDirectory(_dataDir);

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Every start made here gets the same --data-dir, which is what lets a later one find the
    /// first. Both output streams are redirected, so the caller has to read them or the child
    /// blocks once a pipe is full.
    /// </summary>
    private ProcessStartInfo Program(params string[] arguments)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lumetta.dll"));
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(_dataDir);
        foreach (var argument in arguments) psi.ArgumentList.Add(argument);
        return psi;
    }

    private (int ExitCode, string Output) RunToEnd(params string[] arguments)
    {
        using var process = Process.Start(Program(arguments))!;
        // Both reads begin before the wait; waiting first could hang on a child that has filled
        // one of the pipes.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(30_000), "the second start did not end");
        return (process.ExitCode, output.Result + errors.Result);
    }

    /// <summary>
    /// Reads the events recorded so far; no file yet means no events. The file is opened with
    /// FileShare.ReadWrite because the running program may be writing to it. Reading stops at the
    /// end or at the first empty line.
    /// </summary>
    private List<JsonObject> Events()
    {
        var path = Path.Combine(_dataDir, "analytics.jsonl");
        if (!File.Exists(path)) return [];
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var list = new List<JsonObject>();
        while (reader.ReadLine() is { Length: > 0 } line)
            if (JsonNode.Parse(line) is JsonObject record) list.Add(record);
        return list;
    }

    /// <summary>
    /// Counts only records whose sink is "host"; a record without parameters or VideoID does not
    /// match.
    /// </summary>
    private bool Recorded(string name, string videoId) =>
        Events().Any(e => (string?)e["name"] == name && (string?)e["sink"] == "host" && (string?)e["parameters"]?["VideoID"] == videoId);

    /// <summary>
    /// Polls every 100 ms and tests the condition before the deadline, so one that already holds
    /// returns at once.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(100);
        }
        return true;
    }

    [Fact]
    public void Later_starts_hand_their_link_notification_or_nothing_to_the_running_program_and_exit_0()
    {
        var logFile = Path.Combine(_dataDir, "first.log");
        using var first = Process.Start(Program("--headless", "--exit-after", "40", "--log-file", logFile,
            "--open-link", "https://www.lumetta.app/?v=583104102"))!;
        // The empty handlers throw the output away, but they keep the pipes drained so that the
        // first program cannot block while the later ones run.
        first.OutputDataReceived += (_, _) => { };
        first.ErrorDataReceived += (_, _) => { };
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        try
        {
            // The first start's own link plays once it is ready.
            Assert.True(WaitFor(() => Recorded("DynamicLink_Open_Video", "583104102"), 30), "the first start's link was not opened");
            Assert.True(File.Exists(InstanceHandOver.SocketPath(_dataDir)));

            // The extra utm_source parameter must not end up in the id: the event awaited below
            // carries exactly 614277103.
            var link = RunToEnd("--open-link", "https://www.lumetta.app/?v=614277103&utm_source=x");
            Assert.Equal(0, link.ExitCode);
            Assert.Contains($"Lumetta already runs on {_dataDir}: the link went to it", link.Output, StringComparison.Ordinal);

            var notification = RunToEnd("--open-notification", """{"body":"New!","additionalData":{"video_id_en":"583104104"}}""");
            Assert.Equal(0, notification.ExitCode);

            // A start without link or notification has nothing to pass on, yet it must still end
            // with 0 instead of running beside the first.
            var plain = RunToEnd("--headless");
            Assert.Equal(0, plain.ExitCode);
            Assert.Contains("this start went to it", plain.Output, StringComparison.Ordinal);

            Assert.True(WaitFor(() => Recorded("DynamicLink_Open_Video", "614277103"), 15), "the handed link was not opened");
            // With a video on screen the handed notification waits for the player to close; otherwise it opens.
            Assert.True(WaitFor(() => File.ReadAllText(logFile).Contains("A notification for video 583104104 waits until the player closes.", StringComparison.Ordinal)
                || Recorded("Notification_Open_Video", "583104104"), 15), "the handed notification was not taken");
            // Either sign is enough: the player's log line for this video, or a PlayVideo_Request
            // event for it from any sink.
            Assert.True(WaitFor(() => File.ReadAllText(logFile).Contains("[PlayCustomVideoCoRoutine] JSON Data for Video Id \"614277103\"", StringComparison.Ordinal)
                || Events().Any(e => (string?)e["name"] == "PlayVideo_Request" && (string?)e["parameters"]?["VideoID"] == "614277103"), 15),
                "the handed video did not play");
        }
        finally
        {
            // Runs after a failed assertion too; otherwise the first program could outlive the
            // test and keep using the folder that Dispose deletes.
            if (!first.HasExited) first.Kill(entireProcessTree: true);
            first.WaitForExit(10_000);
        }
    }

    [Fact]
    public void With_no_program_running_a_link_start_runs_by_itself()
    {
        // Nothing is there to take the link, so this start runs until its 8 seconds are up, well
        // inside the 30 that RunToEnd allows.
        var (exitCode, _) = RunToEnd("--headless", "--exit-after", "8", "--open-link", "https://www.lumetta.app/?v=583104101");

        Assert.Equal(0, exitCode);
        Assert.True(Recorded("DynamicLink_Open_Video", "583104101"));
        Assert.False(File.Exists(InstanceHandOver.SocketPath(_dataDir)), "the socket is left behind");
    }
}
