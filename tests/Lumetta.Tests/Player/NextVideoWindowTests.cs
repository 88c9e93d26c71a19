/*
 * Runs the demo in a real window, captures the countdown preview and then the suggestion row, and
 * checks both the player's state and a pixel of the first picture. Capture is a coroutine that
 * drives the player from inside the running window and leaves its readings in a CaptureState. The
 * test method asserts on those readings and on the saved pictures once the window run has
 * returned.
 */
using System.Collections;
using Lumetta.Engine;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.Tasks;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;
using Lumetta.Infra;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Player;

/// <summary>The next-video preview and the suggestion row in a real window, on a demo video played by libvlc.</summary>
[Collection("Engine")]
public sealed class NextVideoWindowTests
{
    /// <summary>Where the screenshots are kept for a look.</summary>
    public static readonly string PreviewShot = Path.Combine(Path.GetTempPath(), "lumetta-next-video-preview.png");
    public static readonly string SuggestionsShot = Path.Combine(Path.GetTempPath(), "lumetta-next-video-suggestions.png");

    [WindowFact]
    public void The_countdown_preview_and_then_the_suggestions_show_near_and_at_the_end()
    {
        if (!Media.Vlc.VlcRuntime.IsAvailable) return;
        var dir = Path.Combine(Path.GetTempPath(), "lumetta-window-tests", Guid.NewGuid().ToString("N"));
        var preview = Path.Combine(dir, "preview.png");
        var suggestions = Path.Combine(dir, "suggestions.png");
        var state = new CaptureState();
        DemoWindow.Run(dir, 60, host => Capture(host, preview, suggestions, state));

        // Copied before the checks, so the pictures can still be looked at when one of them fails.
        File.Copy(preview, PreviewShot, overwrite: true);
        File.Copy(suggestions, SuggestionsShot, overwrite: true);
        Assert.InRange(state.Countdown, 1, 5);
        Assert.Equal(1f, state.PreviewAlpha, 2);
        Assert.Equal(VideoPlayerControlState.Active, state.FinishedState);

        // The countdown pill in the top right corner is accent pink.
        var image = Texture2D.Decode(File.ReadAllBytes(preview))!;
        // Pixels take four bytes each, row by row, and the point is scaled from a 1920x1080
        // layout. At that size it is row 80, column 1640, so the index is (80 * 1920 + 1640) * 4 =
        // 620,960.
        var i = (image.Height * 80 / 1080 * image.Width + image.Width - image.Width * 280 / 1920) * 4;
        Assert.True(image.Pixels[i] > 200 && image.Pixels[i + 1] < 140, "no countdown pill in the top right corner");
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Carries the readings out of the coroutine, since an iterator cannot have ref or out
    /// parameters.
    /// </summary>
    private sealed class CaptureState
    {
        public int Countdown;
        public float PreviewAlpha;
        public VideoPlayerControlState FinishedState;
    }

    private static IEnumerator Capture(RaylibHost host, string preview, string suggestions, CaptureState state)
    {
        while (GameController.Instance is not { Initialized: true } || VarkVimeoController.Instance!.CurrentVideoList.Count == 0) yield return null;
        yield return new WaitForSecondsRealtime(1f);
        var player = VideoPlayerController.Instance!;
        player.Playback!.Mute = true;
        player.StartPlayVideoCoroutine(VarkVimeoController.Instance.CurrentVideoList[0], false, false);
        while (!player.IsVideoPlaying) yield return null;
        yield return new WaitForSecondsRealtime(1.5f);
        // 4.6 s before the end lies inside the countdown; Math.Max keeps the target at 0 for a
        // clip shorter than that.
        player.Playback.FastSeek(Math.Max(0, player.Playback.DurationMs - 4_600));
        // A fast seek lands on a key frame, maybe seconds earlier: wait for the countdown itself.
        var shownBy = Time.UnscaledTime + 15;
        while (player.NextVideoGUIItem!.CurrentRemainingValue is < 1 or > 3 && Time.UnscaledTime < shownBy) yield return null;
        // Gives the fade-in time to finish, as the test expects an alpha of 1.
        yield return new WaitForSecondsRealtime(0.6f);
        state.Countdown = player.NextVideoGUIItem!.CurrentRemainingValue;
        state.PreviewAlpha = player.NextVideoGUIItem.CanvasGroup!.Alpha;
        host.RequestScreenshot(preview);
        while (!host.ScreenshotTaken) yield return null;

        // Switched off while the countdown is showing, so the end of the clip brings up the
        // suggestions instead of the next video.
        player.onWatchAll_ValueChanged(false);
        // The time limit lets the run end even if the suggestions stay away; the recorded state
        // then fails the assertion.
        var deadline = Time.UnscaledTime + 15;
        while (player.ControlsFinishedGroup!.CurrentControlState != VideoPlayerControlState.Active && Time.UnscaledTime < deadline) yield return null;
        yield return new WaitForSecondsRealtime(1.5f); // thumbnails
        state.FinishedState = player.ControlsFinishedGroup.CurrentControlState;
        host.RequestScreenshot(suggestions);
        while (!host.ScreenshotTaken) yield return null;
        player.onWatchAll_ValueChanged(true);
        player.CloseScreen();
        yield return new WaitForSecondsRealtime(1.2f);
        host.Quit();
    }
}
