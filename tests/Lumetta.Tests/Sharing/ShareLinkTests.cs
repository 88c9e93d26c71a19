/*
 * Checks the web link built for a shared video or poster, the panel that shows it, and the address
 * opened for WhatsApp. Each test builds its own AppHarness and starts the main scene before
 * sharing; three of them then reach the controller through the static FirebaseController.Instance.
 * The two panel tests step two frames after the share call before they look for the panel.
 */
using Lumetta.Engine.Platform;
using Lumetta.GUI;
using Lumetta.Infra.Firebase;
using Lumetta.Native;
using Lumetta.Tests.ObjectStore;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Sharing;

/// <summary>The links that go out with a shared video or poster, and where they go.</summary>
[Collection("Engine")]
public sealed class ShareLinkTests
{
    /// <summary>
    /// The last case shows why the id is escaped: left raw, the &amp; in "a b&amp;c=d.png" would
    /// end the p value and start a second parameter c.
    /// </summary>
    [Theory]
    [InlineData(ShareableContentKind.Video, "123", "https://www.lumetta.app/?v=123")]
    [InlineData(ShareableContentKind.Poster, "bo.jpg", "https://www.lumetta.app/?p=bo.jpg")]
    [InlineData(ShareableContentKind.Poster, "a b&c=d.png", "https://www.lumetta.app/?p=a%20b%26c%3Dd.png")]
    public void The_deep_link_names_the_content_as_one_query_value(ShareableContentKind kind, string id, string expected)
    {
        using var app = new AppHarness();
        app.StartMainScene();
        Assert.Equal(expected, FirebaseController.Instance!.BuildLinkComponents(id, kind).Link);
    }

    [Fact]
    public void A_video_tiles_share_opens_the_panel_with_the_videos_link()
    {
        using var app = new AppHarness();
        app.StartMainScene();
        FirebaseController.Instance!.ShareVideoLink("SHARE_VIDEO_MSG_CONTENT", "777", TestImages.Solid(16, 9, 200, 100, 50));
        app.Host.StepFrames(2);

        var panel = app.Host.FindFirst<SharePanelModalGUI>(includeInactive: true);
        Assert.NotNull(panel);
        // The & at the end of the expected text shows that more parameters follow, while v=777
        // stays first.
        Assert.StartsWith("Look at this Lumetta video! https://www.lumetta.app/?v=777&utm_campaign=lumetta-share&", panel.Message);
        Assert.Contains("utm_content=video", panel.Link);
        Assert.False(app.Host.ActivityIndicator.IsShown);
        Assert.False(PanelControllerLoading());
    }

    [Fact]
    public void On_Android_every_share_carries_the_fallback_link()
    {
        using var app = new AppHarness(platform: RuntimePlatform.Android);
        app.StartMainScene();
        FirebaseController.Instance!.SharePoster("Posters_Share_TEXT", "bo.jpg", null, whatsappOnly: false);
        app.Host.StepFrames(2);

        var panel = app.Host.FindFirst<SharePanelModalGUI>(includeInactive: true)!;
        Assert.Equal(FirebaseController.FallbackShareLink, panel.Link);
        Assert.True(app.Log_.Contains("[FirebaseController] Sharing FALLBACK Link: "));
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, false)]
    public void WhatsApp_gets_the_text_except_on_iOS(RuntimePlatform platform, bool withText)
    {
        using var app = new AppHarness(platform: platform);
        app.StartMainScene();
        NativeUtilityController.ShareImageWhatsApp(null, "Hi & bye https://x.test/?a=1");
        // Assert.Single also hands back the element, so a second opened address fails here before
        // the text is compared.
        var url = Assert.Single(app.Host.RecordedUrls!.OpenedUrls);
        Assert.Equal(withText ? "https://wa.me/?text=Hi%20%26%20bye%20https%3A%2F%2Fx.test%2F%3Fa%3D1" : "https://wa.me/?text=", url);
    }

    /// <summary>
    /// A missing panel controller or loading controller counts as not loading.
    /// </summary>
    private static bool PanelControllerLoading() => PanelController.Instance?.LoadingController?.IsLoading ?? false;
}
