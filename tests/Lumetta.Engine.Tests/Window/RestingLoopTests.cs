/*
 * Runs the frame loop of a real 320x240 window whose scene holds still, and measures how it rests
 * and what ends a rest. A test first opens the window through a shared helper and runs frames,
 * either a fixed number or until the first rest is counted. It then provokes the loop with a
 * timer, a worker thread, a typed key or a quit request, and compares clock readings and counters
 * with those taken before. Worker threads share captured locals with the test thread, so values
 * are published before the wake or quit that makes the loop look at them.
 */
using System.Collections;
using System.Diagnostics;
using Lumetta.Engine.Input;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.Tasks;
using Lumetta.Engine.UI;
using Xunit.Abstractions;

namespace Lumetta.Engine.Tests.Window;

/// <summary>
/// The real window on a still scene: the frame loop rests between frames, yet timers fire on time, work
/// announced from another thread is seen at once, and a key wakes it. Needs a display; otherwise returns early.
/// </summary>
[Collection("Host")]
public class RestingLoopTests(ITestOutputHelper output)
{
    /// <summary>
    /// Builds a canvas with one stretched, rounded panel and nothing that animates. The caller owns
    /// the returned host and must dispose it before the data folder is deleted, which is why the
    /// tests declare the folder first: using variables are disposed in reverse order.
    /// </summary>
    private static RaylibHost OpenStillWindow(string dir)
    {
        var host = new RaylibHost(new HostOptions { PersistentDataPath = dir, ScreenWidth = 320, ScreenHeight = 240 });
        var root = host.CreateRoot("Canvas");
        root.AddComponent<Canvas>();
        var panel = root.AddChild("Panel");
        panel.Rect.Stretch();
        panel.AddComponent(new Image { Color = new Color(0.3f, 0.6f, 0.9f), CornerRadius = 20 });
        return host;
    }

    [Fact]
    public void A_resting_loop_fires_a_timer_on_time_and_sees_work_from_another_thread_at_once()
    {
        using var folder = WindowTestFolder.TryOpen(output, "rest");
        if (folder is null) return;
        var dir = folder.Path;
        using var host = OpenStillWindow(dir);
        // These frames run before the baselines are taken, so start-up frames and rests don't
        // count in the results.
        for (var i = 0; i < 10; i++) host.RunFrame();
        var frames = host.Time.FrameCount;
        var rests = host.RestingFrames;

        double timerDue = 0, timerFired = 0;
        IEnumerator Timer()
        {
            // Timers count from the start of the frame they were set in.
            timerDue = host.Time.UnscaledTime + 0.7;
            yield return new WaitForSecondsRealtime(0.7f);
            timerFired = host.Time.RealtimeSinceStartup;
        }
        var flag = false;
        double flagged = 0, seen = 0;
        IEnumerator Watcher()
        {
            // The predicate is polled by the loop, not signalled, so the time recorded next shows
            // when a frame actually ran after the flag was set.
            yield return new WaitUntil(() => Volatile.Read(ref flag));
            seen = host.Time.RealtimeSinceStartup;
        }
        host.Tasks.Start(Timer(), null);
        host.Tasks.Start(Watcher(), null);
        var worker = new Thread(() =>
        {
            Thread.Sleep(330);
            // The time is stored before the flag and the flag before the wake. The frame that the
            // wake brings about then finds the flag already true; waking first could let the loop
            // look too early and rest again.
            flagged = host.Time.RealtimeSinceStartup;
            Volatile.Write(ref flag, true);
            host.Wake();
        });
        worker.Start();

        // 1.1 s covers both the worker's 330 ms and the timer's 700 ms, with about 0.4 s to spare.
        host.Run(exitAfterSeconds: 1.1);
        worker.Join();

        var ran = host.Time.FrameCount - frames;
        output.WriteLine($"{ran} frames in 1.1 s, {host.RestingFrames - rests} rests; timer {1000 * (timerFired - timerDue):F1} ms late, work seen {1000 * (seen - flagged):F1} ms after");
        Assert.True(host.RestingFrames - rests >= 3, $"rested {host.RestingFrames - rests} times");
        // At 50 frames a second the loop would have run 55 frames.
        Assert.InRange(ran, 3, 30);
        // The lower bound also catches a timer that never fired: timerFired would stay 0 and the
        // difference would be negative. The same holds for seen on the next line.
        Assert.InRange(timerFired - timerDue, 0, 0.03);
        Assert.InRange(seen - flagged, 0, 0.03);
    }

    [Fact]
    public void A_key_tapped_while_the_loop_rests_wakes_it_and_is_pressed_then_released()
    {
        using var folder = WindowTestFolder.TryOpen(output, "rest", typesKeys: true);
        if (folder is null) return;
        var dir = folder.Path;
        using var host = OpenStillWindow(dir);
        var watch = Stopwatch.StartNew();
        while (host.RestingFrames == 0 && watch.Elapsed < TimeSpan.FromSeconds(3)) host.RunFrame();
        Assert.True(host.RestingFrames > 0, "the still window never rested");

        // Pressed and released back to back while the loop sleeps in its rest.
        var tool = Process.Start(new ProcessStartInfo("sh", "-c \"sleep 0.1; xdotool key --delay 0 Escape\"") { RedirectStandardError = true })!;
        var events = new List<string>();
        // The clock starts once the tool is launched, so the 0.6 s limit below includes its 0.1 s
        // sleep.
        watch.Restart();
        while (watch.Elapsed < TimeSpan.FromSeconds(3) && !events.Contains("up"))
        {
            // Key state is read after each frame, since a press or release is reported for the
            // frame that took it in.
            host.RunFrame();
            if (host.Input.GetKeyDown(Key.Escape)) events.Add("down");
            if (host.Input.GetKeyUp(Key.Escape)) events.Add("up");
        }
        Assert.True(tool.WaitForExit(5000) && tool.ExitCode == 0, tool.StandardError.ReadToEnd());
        // Comparing the whole list also fails if the press is reported in more than one frame.
        Assert.Equal(["down", "up"], events);
        // Woken by the key, not by the end of a rest.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(0.6), $"took {watch.Elapsed.TotalMilliseconds:F0} ms");
    }

    [Fact]
    public void A_quit_from_another_thread_ends_a_rest_at_once_and_a_resting_window_sleeps_between_events()
    {
        using var folder = WindowTestFolder.TryOpen(output, "rest");
        if (folder is null) return;
        var dir = folder.Path;
        using var host = OpenStillWindow(dir);
        var watch = Stopwatch.StartNew();
        while (host.RestingFrames == 0 && watch.Elapsed < TimeSpan.FromSeconds(3)) host.RunFrame();
        Assert.True(host.RestingFrames > 0, "the still window never rested");

        // A second of rest costs the main thread next to nothing: it sleeps until something happens.
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var frames = host.Time.FrameCount;
        watch.Restart();
        while (watch.Elapsed < TimeSpan.FromSeconds(1)) host.RunFrame();
        var spent = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        output.WriteLine($"{host.Time.FrameCount - frames} frames and {spent.TotalMilliseconds:F0} ms of CPU in 1 s of rest");
        // Eight frames in a second means that a frame comes on average no more often than every
        // 125 ms.
        Assert.True(host.Time.FrameCount - frames <= 8, $"{host.Time.FrameCount - frames} frames in a second of rest");

        double quitAt = 0;
        var quitter = new Thread(() =>
        {
            Thread.Sleep(100);
            // Stored before Quit, so that the loop can't see the request before there is a time to
            // measure from.
            Volatile.Write(ref quitAt, host.Time.RealtimeSinceStartup);
            host.Quit();
        });
        quitter.Start();
        while (!host.QuitRequested) host.RunFrame();
        var after = host.Time.RealtimeSinceStartup - Volatile.Read(ref quitAt);
        quitter.Join();
        Assert.True(after < 0.05, $"the loop saw the quit {1000 * after:F0} ms after it was asked for");
    }
}
