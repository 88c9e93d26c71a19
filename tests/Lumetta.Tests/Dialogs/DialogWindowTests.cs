/*
 * Renders the main scene into picture files and checks single pixels, which shows faults in layout
 * and colour that the object tree alone would not reveal. Each test passes MainSceneShot.Capture a
 * callback that brings up its dialog and returns what to wait for before the picture is taken. The
 * sample points are fractions of the width and height, so 475f / 1920f means 475 pixels from the
 * left of a 1920-wide picture. Colours are compared with loose bounds instead of exact values.
 */
using Lumetta.Engine.Tasks;
using Lumetta.GUI;
using Lumetta.Scenes;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Dialogs;

/// <summary>The exit window and the no-connection screen drawn in a real 1920x1080 window; the pictures stay in the temp folder.</summary>
[Collection("Engine")]
public sealed class DialogWindowTests
{
    [WindowFact]
    public void The_exit_window_is_a_card_over_a_dimmed_screen()
    {
        var image = MainSceneShot.Capture("exit-window.png", withNoConnectionScreen: false, show: host =>
        {
            PanelController.Instance!.ShowModalWindow<ExitAppModalGUI>();
            // The wait lets the opening animation end first; a picture taken earlier could show a
            // card that is still growing.
            return new WaitForSecondsRealtime(1f);
        });

        var centre = MainSceneShot.PixelAt(image, 0.5f, 0.55f);
        Assert.True(centre is { R: > 240, G: > 240, B: > 240 }, $"no white card in the middle: {centre}");
        var corner = MainSceneShot.PixelAt(image, 0.02f, 0.02f);
        Assert.True(corner.R < 200, $"the screen behind the card is not dimmed: {corner}");
        // The left end of the keep-watching button, beside its icon.
        var keepWatching = MainSceneShot.PixelAt(image, 475f / 1920f, 770f / 1080f);
        Assert.True(keepWatching is { R: > 200, G: < 140 }, $"the keep-watching button is not the accent colour: {keepWatching}");
    }

    [WindowFact]
    public void The_review_window_has_opened_fully_on_its_first_page()
    {
        var image = MainSceneShot.Capture("review-window.png", withNoConnectionScreen: false, show: host =>
        {
            PanelController.Instance!.ShowModalWindow<RequestAppReviewGUI>();
            return new WaitForSecondsRealtime(1f);
        });

        var centre = MainSceneShot.PixelAt(image, 0.5f, 0.55f);
        Assert.True(centre is { R: > 240, G: > 240, B: > 240 }, $"no white card in the middle: {centre}");
        // This point lies on the left part of the yes button, away from its label, so the fill
        // colour is what gets sampled.
        var yes = MainSceneShot.PixelAt(image, 475f / 1920f, 780f / 1080f);
        Assert.True(yes is { R: > 200, G: < 140 }, $"the yes button is not the accent colour: {yes}");
    }

    [WindowFact]
    public void The_no_connection_screen_covers_the_home_screen_with_its_card()
    {
        // The wait is on the state of the screen and not on a fixed time, because the fade begins
        // only once start-up has found the connection missing. The limit of 0.999 accepts a fade
        // that ends just short of 1.
        var image = MainSceneShot.Capture("no-connection.png", withNoConnectionScreen: true, show: host =>
            new WaitUntil(() => NoConnectionGUI.Instance is { IsScreenActive: true, CanvasGroup.Alpha: >= 0.999f }));

        var centre = MainSceneShot.PixelAt(image, 0.5f, 0.45f);
        Assert.True(centre is { R: > 240, G: > 240, B: > 240 }, $"no white card in the middle: {centre}");
        var corner = MainSceneShot.PixelAt(image, 0.02f, 0.5f);
        Assert.True(corner.B > 200 && corner.R > 170, $"the sky does not cover the screen: {corner}");
        // The left end of the retry button, beside its icon: full accent colour, not greyed out.
        var retry = MainSceneShot.PixelAt(image, 430f / 1920f, 835f / 1080f);
        Assert.True(retry is { R: > 240, G: < 130 }, $"the retry button is not the accent colour: {retry}");
    }
}
