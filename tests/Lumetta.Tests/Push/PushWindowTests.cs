using System.Collections;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.Tasks;
using Lumetta.GUI;
using Lumetta.Infra;
using Lumetta.Scenes;
using Lumetta.Services;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Push;

/// <summary>The notification banner and the push permission window in a real 1920x1080 window; the pictures stay in the temp folder.</summary>
[Collection("Engine")]
public sealed class PushWindowTests
{
    private static readonly string ShotsFolder = Path.Combine(Path.GetTempPath(), "lumetta-window-shots");

    [WindowFact]
    public void The_banner_slides_in_at_the_top_with_its_play_badge_and_text()
    {
        var image = Capture("notification-banner.png", host =>
        {
            host.FindFirst<NotificationBannerGUI>()!.Show(new PushNotification("Nico found a giant pumpkin!", [new("video_id_en", "1")]));
            return new WaitForSecondsRealtime(1f);
        });

        // The white card across the top, the accent badge at its left, the home screen still visible below.
        var card = PixelAt(image, 0.5f, 0.05f);
        Assert.True(card is { R: > 240, G: > 240, B: > 240 }, $"no white banner at the top: {card}");
        // Left of the badge's white play icon.
        var badge = PixelAt(image, 425f / 1920f, 129f / 1080f);
        Assert.True(badge is { R: > 200, G: < 150 }, $"the play badge is not the accent colour: {badge}");
        var below = PixelAt(image, 0.02f, 0.6f);
        Assert.True(below.R > 150, $"the screen below the banner is dimmed or hidden: {below}");
    }

    [WindowFact]
    public void The_push_window_is_a_card_with_its_two_answers()
    {
        var image = Capture("push-window.png", host =>
        {
            PanelController.Instance!.ShowModalWindow<PushPermissionGUI>();
            return new WaitForSecondsRealtime(1f);
        });

        var centre = PixelAt(image, 0.5f, 0.55f);
        Assert.True(centre is { R: > 240, G: > 240, B: > 240 }, $"no white card in the middle: {centre}");
        var yes = PixelAt(image, 475f / 1920f, 780f / 1080f);
        Assert.True(yes is { R: > 200, G: < 140 }, $"the yes button is not the accent colour: {yes}");
    }

    private static (byte R, byte G, byte B) PixelAt(Texture2D image, float x, float yFromTop)
    {
        var i = ((int)(yFromTop * (image.Height - 1)) * image.Width + (int)(x * (image.Width - 1))) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
    }

    private static Texture2D Capture(string fileName, Func<RaylibHost, object> show)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lumetta-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ShotsFolder);
        var shot = Path.Combine(ShotsFolder, fileName);
        File.Delete(shot);
        try
        {
            using var runtime = WindowRuntime.Start(dir, demoCatalog: false, WindowRuntime.Offline(), 1920, 1080, SystemLanguage.English, shippedSettings: false);
            var host = (RaylibHost)runtime.Host;
            host.Prefs.SetInt(GameController.AlreadyWatchedTrailerVideo, 1);
            MainScene.Build(host);
            if (PanelController.Instance!.GameObject.GetComponentInChildren<NoConnectionGUI>(includeInactive: true) is { } screen)
                host.DestroyImmediate(screen.GameObject);
            host.Tasks.Start(ShowAndCapture(host, shot, show), null);
            host.Run(25);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
        Assert.True(File.Exists(shot), "no screenshot was taken");
        return Texture2D.Decode(File.ReadAllBytes(shot))!;
    }

    private static IEnumerator ShowAndCapture(RaylibHost host, string shot, Func<RaylibHost, object> show)
    {
        while (GameController.Instance is not { Initialized: true }) yield return null;
        yield return show(host);
        yield return new WaitForSecondsRealtime(0.3f);
        host.RequestScreenshot(shot);
        while (!host.ScreenshotTaken) yield return null;
        host.Quit();
    }
}
