/*
 * Checks what happens to notifications opened or arriving while the player is open. An opened one
 * has its video id held by GameController, and an arriving one waits in the banner's Waiting; both
 * keep only the newest, and both are released when the player closes. The tests share PlayerApp,
 * which runs the program, and move its time forward by stepping the host, so a state is checked
 * only after enough steps.
 */
using Lumetta.Engine.Input;
using Lumetta.GUI;
using Lumetta.Infra;
using Lumetta.Infra.Backend;
using Lumetta.Services.Push;
using Lumetta.Tests.Player;

namespace Lumetta.Tests.Push;

/// <summary>A notification never switches the video a child is watching: it waits for the player to close.</summary>
[Collection("Engine")]
public sealed class HeldNotificationTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so no held notification carries over from one
    /// test to the next.
    /// </summary>
    private readonly PlayerApp _app = new();

    public void Dispose() => _app.Dispose();

    private static PushNotification For(string videoId, string body = "A new video!") => new(body, [new("video_id_en", videoId)]);

    // The back key (B on a game pad) shows the controls and pauses, then closes.
    private void CloseWithBackKey()
    {
        // The pause between the presses lets the first take effect, so that the second closes the
        // player. The wait then asks for both the closed screen and its last event, since the
        // tests go on to check what closing sets off.
        var host = _app.App.Host;
        host.PressKey(Key.Escape);
        host.StepSeconds(0.3);
        host.PressKey(Key.Escape);
        Assert.True(host.RunUntil(() => _app.Player.IsScreenClosed && _app.ScreenEvents.LastOrDefault() == false, 5), "the player did not close");
    }

    [Fact]
    public void A_notification_opened_during_a_video_plays_its_video_only_once_the_player_has_closed()
    {
        var list = Lumetta.Vimeo.VarkVimeoController.Instance!.CurrentVideoList;
        var watching = list[0];
        _app.PlayUntilPlaying(watching);
        GameController.Instance!.UserData.WatchedVideosCount = 50; // a review would be due after this video

        // Two are opened in a row to show that the later replaces the earlier: only the video at
        // index 5 may play afterwards.
        PushController.Instance!.HandleNotificationOpened(For(list[3].VideoId!));
        PushController.Instance.HandleNotificationOpened(For(list[5].VideoId!));
        _app.App.Host.StepSeconds(1);

        // A second after opening, the first video still plays and no open event is logged: the
        // event belongs to the moment the held video starts.
        Assert.Equal(watching.VideoId, _app.Player.CurrentVideoId);
        Assert.True(_app.Player.IsVideoPlaying);
        Assert.Equal(list[5].VideoId, GameController.Instance.HeldNotificationVideoId);
        Assert.Empty(_app.Events("Notification_Open_Video"));

        CloseWithBackKey();
        Assert.True(_app.App.Host.RunUntil(() => _app.Player.IsVideoPlaying && _app.Player.CurrentVideoId == list[5].VideoId, 10), "the waiting notification's video did not play");

        Assert.Null(GameController.Instance.HeldNotificationVideoId);
        // Exactly one event, for the second notification; the replaced one leaves no trace here.
        Assert.Equal([list[5].VideoId], _app.Events("Notification_Open_Video").Select(e => (string?)e["VideoID"]));
        // The review request, due by the count set above, must not cover the video that starts by
        // itself.
        Assert.False(PanelController.Instance!.IsModalWindowActive(typeof(RequestAppReviewGUI)));
        Assert.True(_app.App.Log_.Contains($"A notification for video {list[5].VideoId} waits until the player closes."));
    }

    [Fact]
    public void A_notification_opened_with_the_player_closed_plays_at_once()
    {
        var video = Lumetta.Vimeo.VarkVimeoController.Instance!.CurrentVideoList[4];

        PushController.Instance!.HandleNotificationOpened(For(video.VideoId!));

        Assert.True(_app.App.Host.RunUntil(() => _app.Player.IsVideoPlaying && _app.Player.CurrentVideoId == video.VideoId, 10));
        // Nothing may stay held, or the same video would start again after the player closes.
        Assert.Null(GameController.Instance!.HeldNotificationVideoId);
    }

    [Fact]
    public void The_banner_of_a_notification_arriving_during_a_video_shows_once_the_player_has_closed()
    {
        var list = Lumetta.Vimeo.VarkVimeoController.Instance!.CurrentVideoList;
        var banner = _app.App.Host.FindFirst<NotificationBannerGUI>()!;
        _app.PlayUntilPlaying(list[0]);

        banner.Show(For(list[2].VideoId!, "First"));
        banner.Show(For(list[3].VideoId!, "Newer"));
        _app.App.Host.StepSeconds(1);

        // Neither banner shows during the video, and the newer one has taken the older one's place
        // in Waiting.
        Assert.Null(banner.Shown);
        Assert.Equal("Newer", banner.Waiting!.Body);
        // A hidden banner must let touches through to the player beneath it.
        Assert.False(banner.Group!.BlocksRaycasts);
        Assert.Equal(list[0].VideoId, _app.Player.CurrentVideoId);

        CloseWithBackKey();
        // One more step after closing gives the banner its turn to move the waiting notification
        // to the screen.
        _app.App.Host.Step();

        Assert.Equal("Newer", banner.Shown!.Body);
        Assert.Null(banner.Waiting);
        Assert.Equal("Newer", banner.MessageText!.Content);
    }

    [Fact]
    public void A_banner_on_screen_gives_way_to_a_video_and_comes_back_after_it()
    {
        var list = Lumetta.Vimeo.VarkVimeoController.Instance!.CurrentVideoList;
        var banner = _app.App.Host.FindFirst<NotificationBannerGUI>()!;
        banner.Show(For(list[2].VideoId!, "Hello"));
        // Gives the banner time to come up, so the video started next has to displace one that is
        // already shown.
        _app.App.Host.StepSeconds(0.6);
        Assert.NotNull(banner.Shown);

        _app.PlayUntilPlaying(list[0]);

        Assert.Null(banner.Shown);
        // The displaced notification moves to Waiting instead of being lost, and returns by the
        // same path as one that arrived during the video.
        Assert.Equal("Hello", banner.Waiting!.Body);
        CloseWithBackKey();
        _app.App.Host.Step();
        Assert.Equal("Hello", banner.Shown!.Body);
    }
}
