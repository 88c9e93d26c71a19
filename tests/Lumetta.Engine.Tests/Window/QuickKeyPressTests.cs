using System.Diagnostics;
using Lumetta.Engine.Input;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Raylib;
using Xunit.Abstractions;

namespace Lumetta.Engine.Tests.Window;

/// <summary>
/// A key pressed and released between two frames (an automation tool, a stalled frame) still reaches the
/// program as one press and one release. Needs a display and xdotool; otherwise returns early.
/// </summary>
[Collection("Host")]
public class QuickKeyPressTests(ITestOutputHelper output)
{
    [Fact]
    public void A_key_tapped_between_two_frames_is_pressed_then_released()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !File.Exists("/usr/bin/xdotool"))
        {
            output.WriteLine("Skipped: needs a display and xdotool (run under xvfb-run after scripts/setup).");
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "lumetta-keys-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new RaylibHost(new HostOptions { PersistentDataPath = dir, ScreenWidth = 320, ScreenHeight = 240 });
            for (var i = 0; i < 5; i++) host.RunFrame();

            // xdotool sends the press and the release back to back: both arrive within one frame.
            using (var tool = Process.Start(new ProcessStartInfo("xdotool", "key --delay 0 Escape") { RedirectStandardError = true })!)
                Assert.True(tool.WaitForExit(5000) && tool.ExitCode == 0, tool.StandardError.ReadToEnd());

            var events = new List<string>();
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(3) && !events.Contains("up"))
            {
                host.RunFrame();
                if (host.Input.GetKeyDown(Key.Escape)) events.Add("down");
                if (host.Input.GetKeyUp(Key.Escape)) events.Add("up");
            }
            Assert.Equal(["down", "up"], events);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
