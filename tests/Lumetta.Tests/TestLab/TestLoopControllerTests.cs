/*
 * Drives scenarios 1 to 3 and some unknown numbers on a small scene, with no real program behind
 * them. Start creates the manager on the results path and attaches the controller; the tests then
 * step the host themselves and check completion, the quit request, the log sink and the file. The
 * last test uses the manager alone, without a controller.
 */
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.TestLab;
using Lumetta.Tests.GuiUtils;

namespace Lumetta.Tests.TestLab;

/// <summary>The short scenarios and the refusals, on a bare headless host.</summary>
[Collection("Engine")]
public sealed class TestLoopControllerTests : IDisposable
{
    private readonly SmallScene _scene = new();
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every case a folder of its
    /// own.
    /// </summary>
    private readonly string _results = Path.Combine(Path.GetTempPath(), "lumetta-testlab-" + Guid.NewGuid().ToString("N"), "results.txt");
    private TestLabManager? _harness;

    public void Dispose()
    {
        _harness?.Dispose();
        _scene.Dispose();
        // A folder that is missing or still in use raises an IOException, which is ignored here.
        try { Directory.Delete(Path.GetDirectoryName(_results)!, recursive: true); }
        catch (IOException) { }
    }

    private TestLabManager Start(int scenario)
    {
        _harness = new TestLabManager(scenario, _results);
        TestLoopController.AddTo(_scene.Host, _harness);
        return _harness;
    }

    private string Results()
    {
        // The manager is disposed only after the test, so the share mode must tolerate a writer
        // that still holds the file.
        using var stream = new FileStream(_results, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 3)]
    public void A_frame_count_scenario_writes_one_line_once_its_time_has_passed_and_completes(int scenario, int seconds)
    {
        var harness = Start(scenario);

        // Stops 0.1 s short of the deadline: scenario 3 must be unfinished at 2.9 s and complete
        // within the next second.
        _scene.Host.StepSeconds(seconds - 0.1);
        Assert.False(harness.IsComplete);
        Assert.False(_scene.Host.QuitRequested);

        Assert.True(_scene.Host.RunUntil(() => harness.IsComplete, 1));
        // The count is taken at the moment of completion, before 20 more frames run, so a late
        // count, a second line or a repeated finish message would fail the checks below.
        var frames = Time.FrameCount;
        _scene.Host.StepFrames(20);

        Assert.Equal($"Number frames after {seconds} seconds: {frames}\n", Results());
        Assert.True(_scene.Host.QuitRequested);
        Assert.Single(_scene.Sink.Messages, m => m == "[TestLoopController] Finished test loop");
    }

    [Fact]
    public void The_boot_time_scenario_writes_the_time_on_its_first_frame()
    {
        // Half a second passes before the scenario is added. Its boot time must include that half
        // second, hence the range of 0.45 to 0.6 below.
        _scene.Host.StepSeconds(0.5);
        var harness = Start(1);
        _scene.Host.Step();

        Assert.True(harness.IsComplete);
        Assert.True(_scene.Host.QuitRequested);
        var line = Results();
        Assert.StartsWith("Time to boot: ", line);
        Assert.EndsWith("\n", line);
        var seconds = float.Parse(line["Time to boot: ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 0.45f, 0.6f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(42)]
    public void Without_a_known_scenario_nothing_is_written_and_the_run_goes_on(int scenario)
    {
        var harness = Start(scenario);
        _scene.Host.StepSeconds(5);

        Assert.True(File.Exists(_results));
        Assert.Equal("", Results());
        Assert.False(harness.IsComplete);
        Assert.False(_scene.Host.QuitRequested);
        Assert.DoesNotContain(_scene.Sink.Messages, m => m.Contains("Finished test loop", StringComparison.Ordinal));
        var refusals = _scene.Sink.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("out of range", StringComparison.Ordinal));
        // Scenario 0 is passed over without an error, while 6 and 42 each log exactly one.
        Assert.Equal(scenario == 0 ? 0 : 1, refusals);
    }

    [Fact]
    public void A_results_file_in_a_missing_folder_is_created()
    {
        var nested = Path.Combine(Path.GetDirectoryName(_results)!, "a", "b", "results.txt");
        using var harness = new TestLabManager(1, nested);
        harness.LogToResults("x\n");
        // Closes the file before it is read. The using statement disposes the manager again at the
        // end, so a second Dispose has to be harmless.
        harness.Dispose();

        Assert.Equal("x\n", File.ReadAllText(nested));
    }
}
