/*
 * Checks which window, if any, follows a closed player. Start builds the harness for a platform
 * and waits for videos when online; WatchAndClose plays the first video and closes the player,
 * which leads to the prompt decision. The tests steer that decision through WatchedVideosCount,
 * the platform and the network state, then look at the open modal windows and the recorded events.
 * Some tests skip the player and call the decision or the push request directly.
 */
using Lumetta.Engine.Platform;
using Lumetta.Engine.UI;
using Lumetta.Engine.Video;
using Lumetta.GUI;
using Lumetta.Infra;
using Lumetta.Infra.Backend;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Dialogs;

/// <summary>What the program offers when the player closes: the review window, else the push permission window.</summary>
[Collection("Engine")]
public sealed class AfterPlayerPromptTests : IDisposable
{
    /// <summary>
    /// Set by Start and released by Dispose, so the program is closed even when an assertion fails
    /// halfway.
    /// </summary>
    private AppHarness? _app;

    public void Dispose() => _app?.Dispose();

    private (AppHarness App, GameController Controller) Start(RuntimePlatform platform, bool online = true)
    {
        // Playback is scripted: a 60-second video that is ready after 0.1 seconds, so no media has
        // to be decoded.
        _app = new AppHarness(demoCatalog: online, platform: platform,
            playback: () => new ScriptedVideoPlayback { ScriptedDurationMs = 60_000, ReadyDelaySeconds = 0.1 });
        var controller = _app.StartMainScene();
        // Without the demo catalogue no videos arrive, so waiting for them offline would only run
        // into the limit.
        if (online) Assert.True(_app.Host.RunUntilRealtime(() => VarkVimeoController.Instance!.CurrentVideoList.Count > 0, 20));
        return (_app, controller);
    }

    private static void WatchAndClose(AppHarness app)
    {
        var player = VideoPlayerController.Instance!;
        player.StartPlayVideoCoroutine(VarkVimeoController.Instance!.CurrentVideoList[0], false, false);
        Assert.True(app.Host.RunUntil(() => player.IsVideoPlaying, 10), "the video did not start");
        player.CloseScreen();
        Assert.True(app.Host.RunUntil(() => player.IsScreenClosed, 5), "the player did not close");
        // Runs past the screen fade plus half a second, so that whatever opens after closing is
        // there when the caller looks.
        app.Host.StepSeconds(player.ScreenFadeDuration + 0.5);
    }

    private static bool IsOpen<T>() => PanelController.Instance!.IsModalWindowActive(typeof(T));

    /// <summary>
    /// Counts only the records of the "host" sink, so the same event noted by another sink does not
    /// raise the number.
    /// </summary>
    private static int Count(AppHarness app, string name) => app.Events().Count(e => (string?)e["name"] == name && (string?)e["sink"] == "host");

    [Fact]
    public void After_five_watched_videos_the_review_window_opens_when_the_player_closes()
    {
        var (app, controller) = Start(RuntimePlatform.LinuxPlayer);
        // The count is set directly to reach the limit of five without playing five videos.
        controller.UserData.WatchedVideosCount = 5;

        WatchAndClose(app);

        Assert.True(IsOpen<RequestAppReviewGUI>());
        Assert.False(IsOpen<PushPermissionGUI>());
    }

    [Fact]
    public void Before_five_watched_videos_nothing_opens_on_the_desktop()
    {
        var (app, controller) = Start(RuntimePlatform.LinuxPlayer);
        controller.UserData.WatchedVideosCount = 4;

        WatchAndClose(app);

        Assert.False(PanelController.Instance!.IsModalWindowActive());
        // Asking directly shows that the push request itself refuses on the desktop, whatever the
        // player's closing did.
        Assert.False(PushController.Instance!.TryRequestPushPermission());
    }

    [Fact]
    public void On_iOS_with_no_review_due_the_push_window_asks_once_and_the_answer_is_kept()
    {
        var (app, controller) = Start(RuntimePlatform.IPhonePlayer);
        controller.UserData.WatchedVideosCount = 2;

        WatchAndClose(app);

        Assert.True(IsOpen<PushPermissionGUI>());
        Assert.Equal(1, Count(app, "PushPermissionRequested"));
        var window = app.Host.FindFirst<PushPermissionGUI>()!;
        // The tap goes to the button's place on the screen, so the window must really be reachable
        // there; the following step lets it take effect.
        app.Host.Tap(EventSystem.ScreenPointOf(window.GameObject.Find("YesButton")!));
        app.Host.Step();

        Assert.False(IsOpen<PushPermissionGUI>());
        Assert.Equal(1, Count(app, "PushPermissionOk"));
        Assert.True(PushController.IsUserSubscribed());
        Assert.Equal(1, app.Host.Prefs.GetInt(PushController.SubscribedPreference));

        // Asked once per run, and a subscribed user is never asked.
        controller.UserData.WatchedVideosCount = 20;
        Assert.False(PushController.Instance!.TryRequestPushPermission());
    }

    [Fact]
    public void Not_now_records_the_refusal()
    {
        var (app, controller) = Start(RuntimePlatform.IPhonePlayer);
        controller.UserData.WatchedVideosCount = 3;
        // The request is made without the player; true means that the window was opened.
        Assert.True(PushController.Instance!.TryRequestPushPermission());
        app.Host.StepSeconds(0.6);
        var window = app.Host.FindFirst<PushPermissionGUI>()!;

        app.Host.Tap(EventSystem.ScreenPointOf(window.GameObject.Find("NoButton")!));
        app.Host.Step();

        Assert.Equal(1, Count(app, "PushPermissionNotOk"));
        Assert.False(PushController.IsUserSubscribed());
    }

    [Fact]
    public void The_review_window_comes_before_the_push_window()
    {
        var (app, controller) = Start(RuntimePlatform.IPhonePlayer);
        // On iOS at five videos both windows could be due. The review window wins, and the push
        // request is not even recorded.
        controller.UserData.WatchedVideosCount = 5;

        WatchAndClose(app);

        Assert.True(IsOpen<RequestAppReviewGUI>());
        Assert.False(IsOpen<PushPermissionGUI>());
        Assert.Equal(0, Count(app, "PushPermissionRequested"));
    }

    [Fact]
    public void On_Android_the_push_window_never_opens()
    {
        var (_, controller) = Start(RuntimePlatform.Android);
        // Two videos, as in the iOS test where the window does open, so the platform makes the
        // difference.
        controller.UserData.WatchedVideosCount = 2;

        Assert.False(PushController.Instance!.TryRequestPushPermission());
    }

    [Fact]
    public void While_offline_neither_window_opens()
    {
        var (_, controller) = Start(RuntimePlatform.IPhonePlayer, online: false);
        Assert.True(controller.IsOffline);
        controller.UserData.WatchedVideosCount = 5;

        // Five watched videos would make the review window due. Marking the program as reviewed
        // then rules that window out, so the second call tests the push window. Offline, neither
        // may open.
        GameController.TryShowDialogAfterVideoScreen();
        controller.UserData.UserHasReviewedApp = true;
        GameController.TryShowDialogAfterVideoScreen();

        Assert.False(PanelController.Instance!.IsModalWindowActive());
    }
}
