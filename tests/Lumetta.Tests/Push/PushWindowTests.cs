using Lumetta.Engine.Tasks;
using Lumetta.GUI;
using Lumetta.Scenes;
using Lumetta.Services.Push;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Push;

/// <summary>The notification banner and the push permission window in a real 1920x1080 window; the pictures stay in the temp folder.</summary>
[Collection("Engine")]
public sealed class PushWindowTests
{
    [WindowFact]
    public void The_banner_slides_in_at_the_top_with_its_play_badge_and_text()
    {
        var image = MainSceneShot.Capture("notification-banner.png", host =>
        {
            host.FindFirst<NotificationBannerGUI>()!.Show(new PushNotification("Nico found a giant pumpkin!", [new("video_id_en", "1")]));
            return new WaitForSecondsRealtime(1f);
        });

        // The white card across the top, the accent badge at its left, the home screen still visible below.
        var card = MainSceneShot.PixelAt(image, 0.5f, 0.05f);
        Assert.True(card is { R: > 240, G: > 240, B: > 240 }, $"no white banner at the top: {card}");
        // Left of the badge's white play icon.
        var badge = MainSceneShot.PixelAt(image, 425f / 1920f, 129f / 1080f);
        Assert.True(badge is { R: > 200, G: < 150 }, $"the play badge is not the accent colour: {badge}");
        var below = MainSceneShot.PixelAt(image, 0.02f, 0.6f);
        Assert.True(below.R > 150, $"the screen below the banner is dimmed or hidden: {below}");
    }

    [WindowFact]
    public void The_push_window_is_a_card_with_its_two_answers()
    {
        var image = MainSceneShot.Capture("push-window.png", host =>
        {
            PanelController.Instance!.ShowModalWindow<PushPermissionGUI>();
            return new WaitForSecondsRealtime(1f);
        });

        var centre = MainSceneShot.PixelAt(image, 0.5f, 0.55f);
        Assert.True(centre is { R: > 240, G: > 240, B: > 240 }, $"no white card in the middle: {centre}");
        var yes = MainSceneShot.PixelAt(image, 475f / 1920f, 780f / 1080f);
        Assert.True(yes is { R: > 200, G: < 140 }, $"the yes button is not the accent colour: {yes}");
    }
}
