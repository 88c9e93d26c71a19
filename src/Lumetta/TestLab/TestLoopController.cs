/*
 * Polls once a frame for the scenario to run and turns engine clock and frame readings into text
 * lines for the harness. Start must set the manager first, since Update returns while it is null.
 * Update then picks a branch by scenario number: the timing branches write one line and call
 * FinishTest, while the walk through the program is handed to a ComplexTestLoop that is driven
 * frame by frame. Branches whose condition is not met yet simply break and are tried again on the
 * next frame.
 */
using System.Globalization;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Infra;

namespace Lumetta.TestLab;

/// <summary>
/// Runs the scenario the device-testing harness asked for: boot time, frame counts, the splash
/// duration, or a walk through the program, one result line per measurement. Does nothing without a scenario.
/// </summary>
public sealed class TestLoopController : SingletonComponent<TestLoopController>
{
    private TestLabManager? _testLabManager;
    private ComplexTestLoop? _currentTestLoop;
    /// <summary>
    /// Keeps the out-of-range error to one log entry, because Update reaches that branch again on
    /// every frame.
    /// </summary>
    private bool _refusedScenario;

    /// <summary>Runs <see cref="TestKindToSimulateOnEditor"/> without the harness (development only).</summary>
    public bool SimulateTestOnEditor { get; set; }
    public RuntimeTestKind TestKindToSimulateOnEditor { get; set; } = RuntimeTestKind.BootTimeTest;

    /// <summary>The harness binding of this run; none means no harness.</summary>
    public TestLabManager? Harness { get; set; }

    public bool IsTestActive => SimulateTestOnEditor || _testLabManager is { IsTestingScenario: true };

    /// <summary>
    /// Simulation takes precedence over the harness's number; with neither a simulation nor a
    /// manager the result is 0.
    /// </summary>
    public int ScenarioNumber => SimulateTestOnEditor ? (int)TestKindToSimulateOnEditor : _testLabManager?.ScenarioNumber ?? 0;

    public ComplexTestLoop? CurrentTestLoop => _currentTestLoop;

    /// <summary>Puts the controller on its own root that survives scene loads, bound to the given harness.</summary>
    public static TestLoopController AddTo(Host host, TestLabManager harness)
    {
        var root = host.CreateRoot("TestLoop");
        root.DontDestroyOnLoad = true;
        return root.AddComponent(new TestLoopController { Harness = harness });
    }

    protected override void Start()
    {
        GameObject.DontDestroyOnLoad = true;
        // Without a harness an idle manager stands in, so the null check in Update passes and a
        // simulated test can still run.
        _testLabManager = Harness ?? TestLabManager.Idle();
    }

    protected override void Update()
    {
        if (_testLabManager is null || !IsTestActive) return;
        switch ((RuntimeTestKind)ScenarioNumber)
        {
            case RuntimeTestKind.BootTimeTest:
                WriteResult("Time to boot: " + Format(Time.RealtimeSinceStartup) + "\n");
                FinishTest();
                break;
            case RuntimeTestKind.FrameRateAfterOneSecondTest:
                TryWriteFrameCountAfter(1);
                break;
            case RuntimeTestKind.FrameRateAfterThreeSecondsTest:
                TryWriteFrameCountAfter(3);
                break;
            case RuntimeTestKind.SplashScreenTiming:
                // A missing loading controller counts as not ready, so the time is read in the
                // first Update that sees it initialized.
                if (InitialLoadingController.Instance is not { Initialized: true }) break;
                WriteResult("Time to finish splash screen: " + Format(Time.RealtimeSinceStartup) + ". Frame Count: " + Time.FrameCount.ToString(CultureInfo.InvariantCulture) + "\n");
                FinishTest();
                break;
            case RuntimeTestKind.AppTvFlowTest:
                // Created on the first frame of the scenario and kept, so Initialize runs once,
                // before the first Update of the loop, which follows in the same frame.
                if (_currentTestLoop is null)
                {
                    _currentTestLoop = new AppTvFlowTestLoop();
                    _currentTestLoop.Initialize(this);
                }
                _currentTestLoop.Update();
                break;
            default:
                if (_refusedScenario) break;
                _refusedScenario = true;
                Log.Error($"[TestLoopController] Test scenario {ScenarioNumber} is out of range; nothing to run.");
                break;
        }
    }

    /// <summary>Appends text to the harness's results log.</summary>
    public void WriteResult(string text) => _testLabManager?.LogToResults(text);

    public void FinishTest()
    {
        Log.Info("[TestLoopController] Finished test loop");
        _testLabManager?.NotifyHarnessTestIsComplete();
    }

    protected override void OnDestroyed()
    {
        _currentTestLoop?.Release();
        _currentTestLoop = null;
    }

    private void TryWriteFrameCountAfter(int seconds)
    {
        // The limit itself does not count: with 1 second asked for, 1.0 still waits and a frame at
        // 1.02 writes the total frame count reached by then.
        if (Time.RealtimeSinceStartup <= seconds) return;
        WriteResult("Number frames after " + seconds.ToString(CultureInfo.InvariantCulture) + " seconds: " + Time.FrameCount.ToString(CultureInfo.InvariantCulture) + "\n");
        FinishTest();
    }

    /// <summary>
    /// Narrowing to float shortens the digits (1.23456789 gives 1.2345679), and the invariant
    /// culture keeps a point as decimal separator on every device.
    /// </summary>
    internal static string Format(double value) => ((float)value).ToString(CultureInfo.InvariantCulture);
}
