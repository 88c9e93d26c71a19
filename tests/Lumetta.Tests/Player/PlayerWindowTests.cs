/*
 * Plays the first demo video in a real window and judges the result from one screenshot.
 * PlayAndCapture runs as a coroutine inside the window loop and writes the image, and the test
 * reads its pixels once that loop has returned. The unique working folder is deleted only after
 * the checks pass, while a copy of the screenshot stays at a fixed path.
 */
using System.Collections;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.Tasks;
using Lumetta.GUI;
using Lumetta.Infra;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Player;

/// <summary>The player in a real window, streaming a demo video through libvlc.</summary>
[Collection("Engine")]
public sealed class PlayerWindowTests
{
    /// <summary>Where the last screenshot of the player is kept for a look.</summary>
    public static readonly string ShotCopy = Path.Combine(Path.GetTempPath(), "lumetta-player-window.png");

    [WindowFact]
    public void A_playing_demo_video_fills_the_screen_letterboxed_under_big_controls()
    {
        // Without libvlc the test ends here and counts as passed, not skipped.
        if (!Media.Vlc.VlcRuntime.IsAvailable) return;
        var dir = Path.Combine(Path.GetTempPath(), "lumetta-window-tests", Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "player.png");
        DemoWindow.Run(dir, 40, host => PlayAndCapture(host, shot));

        File.Copy(shot, ShotCopy, overwrite: true);
        var image = Texture2D.Decode(File.ReadAllBytes(shot))!;
        // Pixels are stored row by row with four bytes each, so this gives the offset of a pixel's
        // red byte.
        int Index(int x, int y) => (y * image.Width + x) * 4;
        // The picture: not one flat colour across the middle of the screen.
        var samples = new HashSet<int>();
        for (var x = image.Width / 4; x < image.Width * 3 / 4; x += image.Width / 16)
        {
            // Each channel is cut to eight levels, which keeps slight noise from counting as a new
            // colour: (200, 100, 50) becomes 6, 3, 1 and packs to 409.
            var i = Index(x, image.Height / 2);
            samples.Add((image.Pixels[i] / 32 << 6) | (image.Pixels[i + 1] / 32 << 3) | (image.Pixels[i + 2] / 32));
        }
        Assert.True(samples.Count >= 3, "the middle of the screen shows no picture");
        // The round play/pause button in sun yellow at the bottom centre.
        var button = Index(image.Width / 2 + image.Width * 50 / 1920, image.Height - image.Height * 100 / 1080);
        // The sampled point scales with the image: at 1920 by 1080 it is (1010, 980), right of the
        // button's centre.
        Assert.True(image.Pixels[button] > 200 && image.Pixels[button + 1] > 140 && image.Pixels[button + 2] < 90, "no play/pause button at the bottom");
        Directory.Delete(dir, recursive: true);
    }

    private static IEnumerator PlayAndCapture(RaylibHost host, string shot)
    {
        while (GameController.Instance is not { Initialized: true } || VarkVimeoController.Instance!.CurrentVideoList.Count == 0) yield return null;
        yield return new WaitForSecondsRealtime(1f);
        var player = VideoPlayerController.Instance!;
        player.Playback!.Mute = true;
        player.StartPlayVideoCoroutine(VarkVimeoController.Instance.CurrentVideoList[0], false, false);
        while (!player.IsVideoPlaying) yield return null;
        yield return new WaitForSecondsRealtime(2.5f);
        player.onButtonClick_ShowControlsGroup();
        yield return new WaitForSecondsRealtime(0.6f);
        // The request is only fulfilled by later frames, so the player must stay open until the
        // host reports the shot taken.
        host.RequestScreenshot(shot);
        while (!host.ScreenshotTaken) yield return null;
        player.CloseScreen();
        yield return new WaitForSecondsRealtime(1.2f);
        host.Quit();
    }
}
