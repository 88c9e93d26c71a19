using System.Collections;
using Lumetta.Engine;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.Tasks;
using Lumetta.GUI;
using Lumetta.Infra;
using Lumetta.Scenes;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Dialogs;

/// <summary>The exit window and the no-connection screen drawn in a real 1920x1080 window; the pictures stay in the temp folder.</summary>
[Collection("Engine")]
public sealed class DialogWindowTests
{
    public static readonly string ShotsFolder = Path.Combine(Path.GetTempPath(), "lumetta-window-shots");

    [WindowFact]
    public void The_exit_window_is_a_card_over_a_dimmed_screen()
    {
        var image = Capture("exit-window.png", withNoConnectionScreen: false, host =>
        {
            PanelController.Instance!.ShowModalWindow<ExitAppModalGUI>();
            return new WaitForSecondsRealtime(1f);
        });

        var centre = PixelAt(image, 0.5f, 0.55f);
        Assert.True(centre is { R: > 240, G: > 240, B: > 240 }, $"no white card in the middle: {centre}");
        var corner = PixelAt(image, 0.02f, 0.02f);
        Assert.True(corner.R < 200, $"the screen behind the card is not dimmed: {corner}");
        // The left end of the keep-watching button, beside its icon.
        var keepWatching = PixelAt(image, 475f / 1920f, 770f / 1080f);
        Assert.True(keepWatching is { R: > 200, G: < 140 }, $"the keep-watching button is not the accent colour: {keepWatching}");
    }

    [WindowFact]
    public void The_review_window_has_opened_fully_on_its_first_page()
    {
        var image = Capture("review-window.png", withNoConnectionScreen: false, host =>
        {
            PanelController.Instance!.ShowModalWindow<RequestAppReviewGUI>();
            return new WaitForSecondsRealtime(1f);
        });

        var centre = PixelAt(image, 0.5f, 0.55f);
        Assert.True(centre is { R: > 240, G: > 240, B: > 240 }, $"no white card in the middle: {centre}");
        var yes = PixelAt(image, 475f / 1920f, 780f / 1080f);
        Assert.True(yes is { R: > 200, G: < 140 }, $"the yes button is not the accent colour: {yes}");
    }

    [WindowFact]
    public void The_no_connection_screen_covers_the_home_screen_with_its_card()
    {
        var image = Capture("no-connection.png", withNoConnectionScreen: true, host =>
            new WaitUntil(() => NoConnectionGUI.Instance is { IsScreenActive: true, CanvasGroup.Alpha: >= 0.999f }));

        var centre = PixelAt(image, 0.5f, 0.45f);
        Assert.True(centre is { R: > 240, G: > 240, B: > 240 }, $"no white card in the middle: {centre}");
        var corner = PixelAt(image, 0.02f, 0.5f);
        Assert.True(corner.B > 200 && corner.R > 170, $"the sky does not cover the screen: {corner}");
        // The left end of the retry button, beside its icon: full accent colour, not greyed out.
        var retry = PixelAt(image, 430f / 1920f, 835f / 1080f);
        Assert.True(retry is { R: > 240, G: < 130 }, $"the retry button is not the accent colour: {retry}");
    }

    private static (byte R, byte G, byte B) PixelAt(Texture2D image, float x, float yFromTop)
    {
        var i = ((int)(yFromTop * (image.Height - 1)) * image.Width + (int)(x * (image.Width - 1))) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
    }

    private static Texture2D Capture(string fileName, bool withNoConnectionScreen, Func<RaylibHost, object> show)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lumetta-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ShotsFolder);
        var shot = Path.Combine(ShotsFolder, fileName);
        File.Delete(shot);
        try
        {
            using var runtime = WindowRuntime.Start(dir, demoCatalog: false, WindowRuntime.Offline(), 1920, 1080, SystemLanguage.English, shippedSettings: false);
            var host = (RaylibHost)runtime.Host;
            // The trailer counts as played, so the screen is shown as the child finds it after the player closes.
            host.Prefs.SetInt(GameController.AlreadyWatchedTrailerVideo, 1);
            MainScene.Build(host);
            var canvas = PanelController.Instance!.GameObject;
            if (!withNoConnectionScreen && canvas.GetComponentInChildren<NoConnectionGUI>(includeInactive: true) is { } screen)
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
