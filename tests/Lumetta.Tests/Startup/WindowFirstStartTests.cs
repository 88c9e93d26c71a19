/*
 * Exercises a start that is split between the frame loop and a background part, using a real
 * window. Setup turns the background finish on and passes in a callback that runs before it, which
 * lets a test hold that part back or make it throw. The tests then run frames through
 * RunFramesUntil and compare what exists before and after the release: the Started gate, the demo,
 * the settings and the GameController. The last test launches the program as a separate process
 * and judges the same order from its standard output.
 */
using System.Diagnostics;
using Lumetta.AnalyticsInfra;
using Lumetta.Composition;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.UI;
using Lumetta.Infra;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Startup;

/// <summary>
/// The window opens first: with the start finishing in the background, the splash is drawn before the demo
/// catalogue and the services are in place, and the main scene is built only once they are; a failure of that
/// background part ends the run as it did before the window opened.
/// </summary>
[Collection("Engine")]
public sealed class WindowFirstStartTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumetta-window-first", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The data folder is the same for each runtime made within one test, so a second start also
    /// shows that the first has let go of it. The callback blocks or throws on the background side,
    /// never in the frame loop.
    /// </summary>
    private RuntimeSetup Setup(Action beforeBackgroundStart, CapturingLogSink? log = null) =>
        WindowRuntime.Setup(Path.Combine(_dir, "data"), demoCatalog: true, language: Engine.Platform.SystemLanguage.English) with
        {
            FinishStartInBackground = true,
            BeforeBackgroundStart = beforeBackgroundStart,
            LogSinks = log is null ? [] : [log],
        };

    /// <summary>Runs frames until <paramref name="done"/> holds; false when <paramref name="seconds"/> pass first.</summary>
    private static bool RunFramesUntil(RaylibHost host, Func<bool> done, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // The limit is wall-clock time and is looked at between frames, so it cannot interrupt
            // a frame that blocks.
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            host.RunFrame();
        }
        return true;
    }

    [WindowFact]
    public void The_splash_is_drawn_and_animates_while_the_start_finishes_then_the_home_screen_comes()
    {
        using var release = new ManualResetEventSlim();
        // The wait is bounded at 60 seconds so that an unset event cannot hold the background
        // start for good. The runtime is declared after the event and so is disposed before it,
        // while the event can still be waited on.
        using var runtime = LumettaRuntime.Start(Setup(() => release.Wait(TimeSpan.FromSeconds(60))));
        try
        {
            ShowsTheSplashFirst(runtime, release);
        }
        finally
        {
            // Needed when an assertion fails early: disposing the runtime waits for its start,
            // which would otherwise sit out the rest of the 60 seconds.
            release.Set();
        }
    }

    private static void ShowsTheSplashFirst(LumettaRuntime runtime, ManualResetEventSlim release)
    {
        var host = (RaylibHost)runtime.Host;
        var presented = false;
        // Subscribed before the scene starts, so the first frame cannot be missed.
        host.FirstFramePresented += () => presented = true;
        runtime.StartFirstScene();

        // The window shows the splash with the rest of the start held back.
        Assert.True(RunFramesUntil(host, () => presented, 20), "no frame reached the window");
        // The gate is closed and neither the demo nor analytics exists, which shows that the frame
        // was presented without them.
        Assert.False(runtime.Started.IsOpen);
        Assert.Null(runtime.Demo);
        Assert.Null(AnalyticsController.Instance);
        var maker = host.Roots.Single(r => r.Name == "SplashCanvas").Find("InitialLoading")!.Find("MakerLogo")!;
        var startY = maker.Rect.LocalPosition.Y;
        var waited = Stopwatch.StartNew();
        // Half a second of real time gives the animation room to move the logo; one frame might
        // change too little to notice.
        Assert.True(RunFramesUntil(host, () => waited.Elapsed.TotalSeconds > 0.5, 5));
        // The logo keeps falling, and nothing of the main scene was built.
        Assert.NotEqual(startY, maker.Rect.LocalPosition.Y);
        Assert.False(runtime.Started.IsOpen);
        Assert.Null(GameController.Instance);
        Assert.DoesNotContain(host.Roots, r => r.Name == "GameController");

        release.Set();
        // The controller's Instance is null until the main scene is built, so the pattern waits
        // for both its creation and its initialization.
        Assert.True(RunFramesUntil(host, () => GameController.Instance is { Initialized: true }, 60), "the home screen never came");
        Assert.True(runtime.Started.IsOpen);
        Assert.NotNull(runtime.Demo);
        // The home screen read the complete settings: the demo's addresses among them.
        Assert.Equal(runtime.Demo!.BaseUrl, runtime.Host.Services.Get<AppSettings>().GetString("Vimeo:ApiUrl"));
        Assert.Same(runtime.Settings, AppConfig.Current);
        Assert.NotNull(AnalyticsController.Instance);
    }

    [WindowFact]
    public void A_background_start_failing_while_the_splash_shows_ends_the_frame_loop_with_its_own_exception()
    {
        var log = new CapturingLogSink();
        using var shown = new ManualResetEventSlim();
        // Not a using declaration, because the log has to be read after the runtime is disposed,
        // at the end of the test.
        var runtime = LumettaRuntime.Start(Setup(() =>
        {
            // Waiting for the first frame places the failure while the splash is showing. If no
            // frame comes within 20 seconds it throws anyway, and the IsSet check below tells the
            // two cases apart.
            shown.Wait(TimeSpan.FromSeconds(20));
            throw new InvalidOperationException("the catalogue could not start");
        }, log));
        try
        {
            var host = (RaylibHost)runtime.Host;
            host.FirstFramePresented += shown.Set;
            runtime.StartFirstScene();

            // The condition never holds, so the loop ends either by the exception coming out of
            // RunFrame or by the 20-second limit, which makes Assert.Throws fail.
            var failure = Assert.Throws<InvalidOperationException>(() => RunFramesUntil(host, () => false, 20));
            Assert.Equal("the catalogue could not start", failure.Message);
            Assert.True(shown.IsSet, "the splash was not shown before the failure");
            Assert.False(runtime.Started.IsOpen);
            Assert.Null(GameController.Instance);
        }
        finally
        {
            // Frees the background callback before Dispose if no frame was ever presented.
            shown.Set();
            runtime.Dispose();
        }
        // Thrown once, not said again on the way out.
        Assert.DoesNotContain(log.Messages, m => m.Contains("The start did not complete", StringComparison.Ordinal));
    }

    [WindowFact]
    public void A_run_that_ends_before_its_start_finished_waits_for_it_and_reports_a_failure_no_frame_saw()
    {
        var log = new CapturingLogSink();
        using var release = new ManualResetEventSlim();
        var runtime = LumettaRuntime.Start(Setup(() =>
        {
            release.Wait(TimeSpan.FromSeconds(60));
            throw new InvalidOperationException("the catalogue could not start");
        }, log));
        try
        {
            runtime.StartFirstScene();
            runtime.Host.RunFrame();
            // Released only after the single frame has run, so no later frame can pass the
            // exception on. Dispose then has to wait for the start and log its failure.
            release.Set();
        }
        finally
        {
            runtime.Dispose();
        }
        Assert.Contains(log.Messages, m => m.Contains("The start did not complete: the catalogue could not start", StringComparison.Ordinal));
        // Nothing of the run is left holding the data folder.
        using var again = LumettaRuntime.Start(WindowRuntime.Setup(Path.Combine(_dir, "data"), demoCatalog: false) with { CreateHost = Engine.Hosting.HeadlessHost.CreateForTests });
        Assert.True(again.Started.IsOpen);
    }

    [WindowFact]
    public void The_program_in_its_window_shows_its_first_frame_before_the_home_screen_and_says_so_once()
    {
        var dataDir = Path.Combine(_dir, "program");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The exit limit also bounds the read loop below: when the program ends, its output closes
        // and ReadLine returns null.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Lumetta.dll"), "--report-first-frame", "--exit-after", "60", "--data-dir", dataDir, "--language", "en" })
            psi.ArgumentList.Add(arg);
        // Points the configuration directory into the test's folder, so the user's own settings do
        // not influence the run.
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config");
        using var process = Process.Start(psi)!;
        // Standard error is drained although its text is not used; a full pipe would block the
        // program.
        _ = process.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        try
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                lines.Add(line);
                if (line.Contains("Game initialized!", StringComparison.Ordinal)) break;
            }
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            // The process must be gone before Dispose deletes the folder it was using.
            process.WaitForExit();
        }
        var shown = lines.IndexOf(Program.FirstFrameReport);
        var home = lines.FindIndex(l => l.Contains("Game initialized!", StringComparison.Ordinal));
        Assert.True(home > 0, "the home screen never came:\n" + string.Join("\n", lines));
        // A missing report gives index -1 and fails the range. With the home line at index 5, the
        // report must be at 0 to 4.
        Assert.InRange(shown, 0, home - 1);
        Assert.Single(lines, Program.FirstFrameReport);
    }
}
