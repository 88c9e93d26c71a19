/*
 * Drives the running app with real key presses and checks how far the session got. The test starts
 * Session as a coroutine inside the demo window and shares a list of steps with it; a checkpoint
 * that holds adds a line, and one that fails quits the host at once. The comparison after the
 * window closes therefore shows the last stage reached. Key sends one key, Press wraps it so that
 * frames go on, and Shot saves a picture between stages.
 */
using System.Collections;
using System.Diagnostics;
using Lumetta.Engine;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.Tasks;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.Infra;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Window;

/// <summary>
/// A keyboard-only session in a real window, the keys sent by xdotool (press, 0.1 s, release): a video is
/// started from the grid, paused, seeked and closed. The pictures are kept in the temp folder for a look.
/// </summary>
[Collection("Engine")]
public sealed class KeyboardSessionWindowTests
{
    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void Start_pause_seek_and_close_with_the_keys_only(int width, int height)
    {
        // Without VLC or xdotool the test returns here and counts as passed, with nothing checked.
        if (!Media.Vlc.VlcRuntime.IsAvailable || !File.Exists("/usr/bin/xdotool")) return;
        var dir = Path.Combine(Path.GetTempPath(), "lumetta-window-tests", Guid.NewGuid().ToString("N"));
        var shots = Path.Combine(Path.GetTempPath(), $"lumetta-keyboard-{width}x{height}");
        Directory.CreateDirectory(shots);
        var steps = new List<string>();
        DemoWindow.Run(dir, 90, host => Session(host, shots, steps), width, height);

        Assert.Equal(["focus on a tile", "playing", "paused on the play button", "seeked", "closed, focus back on the tile"], steps);
        // Reached only when the steps match, so a failed run leaves its data folder behind.
        Directory.Delete(dir, recursive: true);
    }

    private static void Key(string key)
    {
        using var tool = Process.Start(new ProcessStartInfo("xdotool", $"keydown {key} sleep 0.1 keyup {key}") { RedirectStandardError = true })!;
        tool.WaitForExit(5000);
    }

    private static IEnumerator Press(string key)
    {
        // Key blocks for as long as xdotool runs, at least 0.1 s, so it goes to a pool thread
        // while this coroutine yields; waiting here directly would stop the frames that must see
        // the key go down and up.
        var press = Task.Run(() => Key(key));
        while (!press.IsCompleted) yield return null;
        yield return new WaitForSecondsRealtime(0.3f);
    }

    private static IEnumerator Shot(RaylibHost host, string file)
    {
        host.RequestScreenshot(file);
        while (!host.ScreenshotTaken) yield return null;
    }

    private static IEnumerator Session(RaylibHost host, string shots, List<string> steps)
    {
        while (GameController.Instance is not { Initialized: true } || VarkVimeoController.Instance!.CurrentVideoList.Count == 0 || HomeScreenGUI.Current is null)
            yield return null;
        yield return new WaitForSecondsRealtime(1.5f);
        var events = EventSystem.Current!;
        var player = VideoPlayerController.Instance!;

        yield return Press("Right");
        yield return Press("Right");
        // Kept for the end of the session, where the focus must return to this same object.
        var tile = events.CurrentSelected;
        if (tile?.GetComponent<Lumetta.GUI.GUIItems.VideoGUIItem>() is null) { host.Quit(); yield break; }
        steps.Add("focus on a tile");
        yield return Shot(host, Path.Combine(shots, "1-home.png"));

        yield return Press("Return");
        var started = Time.UnscaledTime;
        while (!player.IsVideoPlaying && Time.UnscaledTime - started < 30) yield return null;
        if (!player.IsVideoPlaying) { host.Quit(); yield break; }
        player.Playback!.Mute = true;
        steps.Add("playing");
        yield return new WaitForSecondsRealtime(2f);

        yield return Press("space");
        if (player.IsVideoPlaying || events.CurrentSelected?.Name != "PlayPauseButton") { host.Quit(); yield break; }
        steps.Add("paused on the play button");
        yield return new WaitForSecondsRealtime(0.5f);
        yield return Shot(host, Path.Combine(shots, "2-paused.png"));

        var before = player.Playback.CurrentTimeMs;
        yield return Press("Right");
        yield return new WaitForSecondsRealtime(0.5f);
        // Playback is paused, so the key has to move the position: from 2,500 ms, a jump to 12,500
        // ms passes and one to 7,500 ms quits.
        if (player.Playback.CurrentTimeMs - before < 8_000) { host.Quit(); yield break; }
        steps.Add("seeked");
        yield return Shot(host, Path.Combine(shots, "3-seeked.png"));

        yield return Press("Escape");
        yield return new WaitForSecondsRealtime(1.5f);
        if (!player.IsScreenClosed || events.CurrentSelected != tile) { host.Quit(); yield break; }
        steps.Add("closed, focus back on the tile");
        yield return Shot(host, Path.Combine(shots, "4-home-again.png"));
        host.Quit();
    }
}
