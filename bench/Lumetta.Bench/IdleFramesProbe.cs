using System.Collections;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.Tasks;
using Lumetta.GUI;
using Lumetta.Infra;
using Lumetta.Scenes;

namespace Lumetta.Bench;

/// <summary>Counts the frames the idle home screen actually redraws, and what animates.</summary>
public static class IdleFramesProbe
{
    public static void Run()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "lumetta-bench-" + Guid.NewGuid().ToString("N"));
        using var runtime = BenchRuntime.Start(dataDir, demo: false, new() { ["Reachability:Endpoint"] = "http://127.0.0.1:9/generate_204" },
            antialiasing: false, language: null);
        var host = (RaylibHost)runtime.Host;
        host.Prefs.SetInt(GameController.AlreadyWatchedTrailerVideo, 1);
        MainScene.Build(host);
        host.Tasks.Start(Probe(host), null);
        host.Run(30);
    }

    private static IEnumerator Probe(RaylibHost host)
    {
        while (HomeScreenGUI.Current is null) yield return null;
        yield return new WaitForSecondsRealtime(5);
        var skipped = host.SkippedFrames;
        var frames = host.Time.FrameCount;
        double draw = 0, present = 0;
        var drawn = 0;
        var until = host.Time.RealtimeSinceStartup + 5;
        while (host.Time.RealtimeSinceStartup < until)
        {
            yield return null;
            if (host.DrawMilliseconds + host.PresentMilliseconds <= 0) continue;
            draw += host.DrawMilliseconds;
            present += host.PresentMilliseconds;
            drawn++;
        }
        Console.WriteLine($"probe: {host.Time.FrameCount - frames} frames, {host.SkippedFrames - skipped} not redrawn; drawn frames: {draw / Math.Max(1, drawn):F2} ms draw + {present / Math.Max(1, drawn):F2} ms present; live tweens {host.Tweens.ActiveCount}; running tasks {host.Tasks.RunningCount}; resting {host.IsResting}");
        host.Quit();
    }
}
