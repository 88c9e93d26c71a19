/*
 * Runs test-loop scenarios 5 and 4 over the whole program and judges them by the results file they
 * leave behind. Both tests call StartProgram, which joins a TestLabManager and its controller to
 * the host, then run the host in real time until the manager reports completion. The written lines
 * are then parsed and compared with the log, the events and the state of the player. The manager
 * and the results path live in fields, so that Dispose can close what StartProgram opened.
 */
using Lumetta.Engine.Video;
using Lumetta.GUI;
using Lumetta.Infra;
using Lumetta.Scenes;
using Lumetta.TestLab;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.TestLab;

/// <summary>The splash and walk-through scenarios over the whole program with the demo catalogue.</summary>
[Collection("Engine")]
public sealed class AppTvFlowTestLoopTests : IDisposable
{
    private readonly AppHarness _app = new(demoCatalog: true);
    private readonly string _results;
    private TestLabManager? _harness;

    public AppTvFlowTestLoopTests() => _results = Path.Combine(_app.DataDir, "results", "results.txt");

    public void Dispose()
    {
        // The results file lies under the harness's data folder, so the manager is let go before
        // the harness.
        _harness?.Dispose();
        _app.Dispose();
    }

    private TestLabManager StartProgram(int scenario)
    {
        _harness = new TestLabManager(scenario, _results);
        // The controller joins the host before the first scene starts, so the scenario is present
        // for the whole splash whose time the tests check.
        TestLoopController.AddTo(_app.Host, _harness);
        LumettaScenes.StartFirstScene(_app.Host);
        return _harness;
    }

    private string[] ResultLines() => File.ReadAllText(_results).Split('\n');

    private static double Seconds(string line)
    {
        // Cuts out the number between the marker and ". Frame Rate": "Time to finish step: 7.25.
        // Frame Rate: 60." gives 7.25. The line must hold both texts.
        const string marker = "Time to finish step: ";
        var start = line.IndexOf(marker, StringComparison.Ordinal) + marker.Length;
        return double.Parse(line[start..line.IndexOf(". Frame Rate", StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void The_walk_through_plays_a_random_video_to_its_end_and_writes_every_step_in_order()
    {
        var harness = StartProgram(5);
        // clips longer than the step interval: keep-playing goes on to the next video, and each end pushes the step back
        Assert.True(_app.Host.RunUntilRealtime(() => VideoPlayerController.Instance?.Playback is ScriptedVideoPlayback, 30));
        ((ScriptedVideoPlayback)VideoPlayerController.Instance!.Playback!).ScriptedDurationMs = 8000;

        Assert.True(_app.Host.RunUntilRealtime(() => harness.IsComplete, 90), File.ReadAllText(_results) + string.Join("\n", _app.Log_.Messages.TakeLast(40)));

        var lines = ResultLines();
        // The file ends with a newline, so splitting on it leaves an empty last element.
        Assert.Equal("", lines[^1]);
        Assert.Equal("[AppTvFlowTestLoop] Initialized. Min Step Time: 5", lines[0]);
        var steps = lines.Where(l => l.StartsWith("[TestLoopStepFinished:", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            ["WaitSplashScreen", "WaitVideoListing", "PlayRandomVideoGuiItem", "CloseVideo", "FinishLoop"],
            steps.Select(l => l["[TestLoopStepFinished:".Length..l.IndexOf(']')]));
        Assert.All(steps, l => Assert.Matches(@"^\[TestLoopStepFinished:\w+\] Time to finish step: [0-9.E+-]+\. Frame Rate: [0-9.E+-]+\.$", l));
        // The 5 s minimum is checked with 0.01 s of slack; the splash step is skipped because it
        // has its own bound of 7 s.
        Assert.All(steps.Skip(1), l => Assert.True(Seconds(l) >= 4.99, l));
        // the splash takes at least 7 s; the playing step lasts the clip plus 5 s after its end
        Assert.True(Seconds(steps[0]) >= 7, steps[0]);
        // The clip was scripted to 8 s above, so the bound is 8 + 5 - 0.05 = 12.95 s.
        Assert.True(Seconds(steps[2]) >= 8 + 5 - 0.05, steps[2]);

        var played = Array.FindIndex(lines, l => l.StartsWith("[AppTvFlowTestLoop] Playing video: ", StringComparison.Ordinal));
        Assert.True(played > lines.ToList().IndexOf(steps[1]) && played < lines.ToList().IndexOf(steps[2]), string.Join('\n', lines));
        // The id is random, so it is read from the results file and then used to check that the
        // log and the player speak of the same video.
        var videoId = lines[played]["[AppTvFlowTestLoop] Playing video: ".Length..];
        var player = VideoPlayerController.Instance!;
        _app.AssertLogged("Thumbnail clicked. Video ID: " + videoId);
        Assert.True(player.IsVideoWatched(videoId));
        Assert.True(player.IsScreenClosed);

        Assert.True(_app.Host.QuitRequested);
        _app.AssertLoggedInOrder("Thumbnail clicked. Video ID: " + videoId, "[TestLoopController] Finished test loop");
        Assert.Contains(_app.Events(), e => (string?)e["name"] == "Clicked_Video");
    }

    [Fact]
    public void The_splash_scenario_writes_the_time_and_frame_count_once_the_splash_has_finished()
    {
        var harness = StartProgram(4);

        Assert.True(_app.Host.RunUntilRealtime(() => harness.IsComplete, 60));

        Assert.True(InitialLoadingController.Instance is { Initialized: true });
        var line = Assert.Single(ResultLines(), l => l.Length > 0);
        Assert.Matches(@"^Time to finish splash screen: [0-9.]+\. Frame Count: \d+$", line);
        var seconds = double.Parse(line["Time to finish splash screen: ".Length..line.IndexOf(". Frame", StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(seconds >= 7, line);
    }
}
