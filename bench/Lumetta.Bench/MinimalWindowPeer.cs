using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumetta.Bench;

/// <summary>
/// The peer the window's costs are held against: a bare Raylib-cs window of the same size, no multisampling,
/// run in its own process. "moving" redraws a few small shapes at 50 Hz over a full-screen clear; "still" draws one
/// frame and then only reads input (60 times a second) without drawing. Both print "first frame presented" after
/// their first buffer swap.
/// </summary>
public static class MinimalWindowPeer
{
    public static void Run(string mode, double seconds)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(1280, 720, "peer");
        RL.SetTargetFPS(0);
        var watch = Stopwatch.StartNew();
        var frame = 0;
        while (!RL.WindowShouldClose() && watch.Elapsed.TotalSeconds < seconds)
        {
            if (mode != "still" || frame < 2)
            {
                RL.BeginDrawing();
                RL.ClearBackground(new Raylib_cs.Color(247, 245, 252, 255));
                for (var i = 0; i < 6; i++)
                {
                    var t = (float)watch.Elapsed.TotalSeconds + i;
                    RL.DrawCircleV(new Vector2(200 + i * 150, 360 + MathF.Sin(t) * 40), 24, new Raylib_cs.Color(255, 120, 160, 255));
                }
                RL.EndDrawing();
                // The first-frame benchmark waits for this line, as it waits for the program's.
                if (frame == 0) Console.Out.WriteLine(Lumetta.Program.FirstFrameReport);
            }
            else RL.PollInputEvents();
            frame++;
            Thread.Sleep(mode == "still" ? 16 : 20);
        }
        RL.CloseWindow();
    }
}
