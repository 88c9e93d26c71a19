using System.Collections;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.Tasks;
using Lumetta.GUI;
using Lumetta.Infra;
using Lumetta.Scenes;
using Microsoft.Extensions.Configuration;

namespace Lumetta.Bench;

/// <summary>Counts the frames the idle home screen actually redraws and rests after, and the CPU it takes, moving and resting.</summary>
public static class IdleFramesProbe
{
    public static void Run()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "lumetta-bench-" + Guid.NewGuid().ToString("N"));
        // The demo catalogue, as a plain start sets it up: the home screen online, with its thumbnails.
        using var runtime = BenchRuntime.Start(dataDir, demo: true, antialiasing: false, language: null, restAfterSeconds: 12);
        var host = (RaylibHost)runtime.Host;
        host.Prefs.SetInt(GameController.AlreadyWatchedTrailerVideo, 1);
        MainScene.Build(host);
        host.Tasks.Start(Probe(host), null);
        host.Run(40);
    }

    private static IEnumerator Probe(RaylibHost host)
    {
        while (HomeScreenGUI.Current is null) yield return null;
        yield return new WaitForSecondsRealtime(2);
        yield return Sample(host, "decorations moving");
        yield return new WaitForSecondsRealtime(5);
        yield return Sample(host, "resting");
        host.Quit();
    }

    /// <summary>Five seconds of the loop as it runs by itself: this task waits on a timer, which lets the loop rest.</summary>
    private static IEnumerator Sample(RaylibHost host, string state)
    {
        var cpu = CpuSample.Start();
        var rests = host.RestingFrames;
        var partial = host.PartialFrames;
        var skipped = host.SkippedFrames;
        var frames = host.Time.FrameCount;
        var pixels = host.RedrawnPixels;
        yield return new WaitForSecondsRealtime(5);
        Console.WriteLine($"probe ({state}): {host.Time.FrameCount - frames} frames in 5 s, {host.SkippedFrames - skipped} not redrawn, {host.RestingFrames - rests} followed by a rest, {host.PartialFrames - partial} redrawn in part ({(host.RedrawnPixels - pixels) / Math.Max(1, host.Time.FrameCount - frames)} pixels a frame, last within {host.LastRedrawnArea.Width}x{host.LastRedrawnArea.Height} at {host.LastRedrawnArea.X},{host.LastRedrawnArea.Y}); live tweens {host.Tweens.ActiveCount}, moving {host.Tweens.HasMoving(host.IsResting)}; running tasks {host.Tasks.RunningCount}; resting {host.IsResting}; CPU {cpu.Percent():F1}% of one core");
    }
}
