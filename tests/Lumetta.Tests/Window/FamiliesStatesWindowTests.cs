/*
 * Walks the running program through its child-facing states in a real window, takes a picture of
 * each, and checks the pictures once the window has closed. The test hands Drive to DemoWindow.Run
 * as a coroutine, and Drive moves the program by calling its controllers and click handlers
 * directly, then yields while the screen catches up. One launch serves all the languages, so each
 * block has to undo what it changed (the download, keep playing, the network) before the next
 * begins. Drive asserts nothing itself, and its timed waits simply run out, so a state that was
 * not reached has to show in the pictures.
 */
using System.Collections;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.Tasks;
using Lumetta.GUI;
using Lumetta.GUI.Parents;
using Lumetta.GUI.Player;
using Lumetta.Infra;
using Lumetta.Infra.Backend;
using Lumetta.Infra.Firebase;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Window;

/// <summary>
/// Where the child is and what is happening, in a real window over the demo catalogue, in English, Spanish and
/// Portuguese, landscape and portrait: the playlist heading and a tile's resume bar, the playlists, the offline
/// downloads with their badge, the no-connection screen trying again and its result, the player's controls with
/// keep playing on and off, start over, the end screen, the credits and the gate over them, the share panel and
/// the review window. LUMETTA_SHOTS keeps the pictures to look at.
/// </summary>
[Collection("Engine")]
public sealed class FamiliesStatesWindowTests
{
    /// <summary>
    /// The names Drive passes to Take, without the language prefix; a name changed here must be
    /// changed there too. Their order is not the order of the run, where playlists-one-download
    /// comes straight after home.
    /// </summary>
    private static readonly string[] Shots =
    [
        "home", "playlists", "nothing-to-play", "player-keep-on", "player-keep-off", "start-over", "end-screen", "credits", "credits-gate",
        "share", "review", "retry-trying", "retry-result", "playlists-one-download", "offline-downloads",
    ];

    [WindowTheory]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    public void The_states_are_drawn_in_each_language(int width, int height)
    {
        var shots = new LanguageShots(width, height);
        // Drive waits at most 60 seconds for the program to go offline or come back, so the
        // reachability period and retry delay are set to 2 seconds and 1 second.
        DemoWindow.Run(shots.DataDir, 420, host => Drive(host, shots), width, height,
            new() { ["Reachability:PeriodSeconds"] = "2", ["Reachability:RetryDelaySeconds"] = "1" }, withServices: true);

        // Delete is not reached when CheckAll throws, so a failed run leaves its files in place.
        shots.CheckAll(Shots);
        shots.Delete();
    }

    /// <summary>
    /// Stored before the home picture and again after the start-over one; it must be a position
    /// worth resuming, or neither the tile's bar nor "start over" has anything to show.
    /// </summary>
    private const double ResumeSeconds = 2.6;

    private static IEnumerator Drive(RaylibHost host, LanguageShots shots)
    {
        while (GameController.Instance is not { Initialized: true } || VarkVimeoController.Instance is not { CurrentVideoList.Count: > 0 }) yield return null;
        host.Prefs.SetInt(GameController.AlreadyWatchedTrailerVideo, 1);
        var player = VideoPlayerController.Instance!;
        // Start of the wait in progress, set again before each timed loop; a stale value would use
        // up the next wait before it began.
        var asked = host.Time.UnscaledTime;

        foreach (var language in LanguageShots.Languages)
        {
            var name = shots.NameFor(language);
            ParentalChoices.SetLanguage(language);
            var home = HomeScreenGUI.Current!;
            home.SelectSection(HomeScreenState.Video);
            // Comes after SetLanguage because the playlist depends on the current language; the
            // wait that follows lets the list change before it is read.
            VarkVimeoController.Instance!.ShowDefaultPlaylistForCurrentLanguage();
            yield return new WaitForSecondsRealtime(2f);
            // A copy, because the controller's current list changes later in the pass, when the
            // downloads are shown. At least four videos are needed: 0 is played to its end, 1 is
            // resumed, 2 is shared and 3 is the download.
            var list = VarkVimeoController.Instance.CurrentVideoList.ToList();
            var resumed = list[1];
            // A video closed early (past its first seconds, before its last 15): its tile shows how far it was watched.
            ResumePositions.Remember(GameController.Instance!.UserData, resumed.VideoId!, ResumeSeconds, resumed.DurationSeconds);
            home.OnRefreshVideoListWatchedVideos();
            yield return shots.Take(host, name + "home");

            // One download: the playlists count it as one episode.
            var id = list[3].VideoId!;
            Directory.CreateDirectory(DownloadController.BaseVideoCachePath);
            // Zeros are enough here, since Drive never plays this video: the download is
            // recognised by the path made from its id, once the list is refreshed.
            File.WriteAllBytes(DownloadController.GetVideoLocalPath(id), new byte[2048]);
            DownloadController.Instance!.RefreshCachedVideoList();
            home.SelectSection(HomeScreenState.Playlist);
            yield return shots.Take(host, name + "playlists-one-download");
            home.SelectSection(HomeScreenState.Video);
            // Removed again so that the next picture shows the playlists without a download, and
            // the no-connection step further down finds none.
            File.Delete(DownloadController.GetVideoLocalPath(id));
            DownloadController.Instance.RefreshCachedVideoList();

            home.SelectSection(HomeScreenState.Playlist);
            yield return shots.Take(host, name + "playlists");
            home.SelectSection(HomeScreenState.Video);
            // The message is raised directly, not by opening an empty playlist, so the picture
            // covers the toast and its translation but not the rule that brings it up.
            ToastController.ShowShort(Lumetta.Localization.Localization.Translate(HomeScreenGUI.NothingToPlayKey));
            yield return shots.Take(host, name + "nothing-to-play", 0.6f);
            // Outlasts the toast by a second, which keeps it out of the player's pictures.
            yield return new WaitForSecondsRealtime(ToastController.ShortSeconds + 1f);

            // The player paused with its controls, keep playing on and then off.
            player.StartPlayVideoCoroutine(list[0], false, false);
            asked = host.Time.UnscaledTime;
            while (!player.IsVideoPlaying && host.Time.UnscaledTime - asked < 30) yield return null;
            yield return new WaitForSecondsRealtime(1f);
            // The controls are brought up and the video paused before the first picture, so the
            // two keep-playing pictures differ by the switch alone.
            player.onWatchAll_ValueChanged(true);
            player.ControlsPlaybackGroup!.PerformTransitionControlsGroup(Lumetta.GUI.GUIItems.VideoPlayerControlState.Active);
            player.PauseVideo();
            yield return shots.Take(host, name + "player-keep-on");
            player.onWatchAll_ValueChanged(false);
            yield return shots.Take(host, name + "player-keep-off", 0.4f);
            // The end screen: keep playing off, the video runs out.
            player.PlayOrResumeCurrentVideo();
            // Jumps near the end to spare the wait: in a 60-second video 0.97 leaves 1.8 seconds.
            // Keep playing is still off from the step above, so the end screen can appear instead
            // of another video.
            player.onSliderValueChange_VideoProgress(0.97f);
            asked = host.Time.UnscaledTime;
            while (!player.IsAtEndScreen && host.Time.UnscaledTime - asked < 30) yield return null;
            yield return shots.Take(host, name + "end-screen", 1.5f);
            player.CloseScreen();
            player.onWatchAll_ValueChanged(true);
            yield return new WaitForSecondsRealtime(1.5f);

            // The video closed early opens where it stopped, with "start over" for a few seconds.
            if (home.TryGetVideoItem(resumed.VideoId!, out var tile) && tile is not null) tile.onButtonClick();
            else player.StartPlayVideoCoroutine(resumed, false, false);
            asked = host.Time.UnscaledTime;
            while (ResumeTracker.Instance is not { IsStartOverShown: true } && host.Time.UnscaledTime - asked < 30) yield return null;
            yield return shots.Take(host, name + "start-over", 0.8f);
            player.CloseScreen();
            yield return new WaitForSecondsRealtime(1.5f);
            // Playing the video again may have moved its stored position, so the same one is
            // stored once more.
            ResumePositions.Remember(GameController.Instance!.UserData, resumed.VideoId!, ResumeSeconds, resumed.DurationSeconds);
            home.OnRefreshVideoListWatchedVideos();

            home.SelectSection(HomeScreenState.Info);
            yield return shots.Take(host, name + "credits", 3f);
            ParentsSectionGUI.OpenBehindGate();
            yield return shots.Take(host, name + "credits-gate");
            // Cancelled, not answered, so the parents' section does not open over the credits.
            ParentalGateDriver.OpenGate()?.onButtonClick_Cancel();
            yield return new WaitForSecondsRealtime(0.6f);
            home.onCloseInfo_ButtonClick();
            yield return new WaitForSecondsRealtime(0.8f);

            // If the tile is not found, shared is null and the link is shared without a thumbnail.
            home.TryGetVideoItem(list[2].VideoId!, out var shared);
            FirebaseController.Instance!.ShareVideoLink("SHARE_VIDEO_MSG_CONTENT", list[2].VideoId!, shared?.ThumbnailRawImage?.Texture as Texture2D);
            asked = host.Time.UnscaledTime;
            while (host.FindFirst<SharePanelModalGUI>() is not { Link.Length: > 0 } && host.Time.UnscaledTime - asked < 20) yield return null;
            yield return shots.Take(host, name + "share");
            host.FindFirst<SharePanelModalGUI>()?.onButtonClick_Close();
            yield return new WaitForSecondsRealtime(0.6f);

            // Set in every pass, because the dialog shown for one language can change what decides
            // whether it appears for the next. Here 50 videos have been watched since the count of
            // 0 at which it last asked.
            GameController.Instance!.UserData.UserHasReviewedApp = false;
            GameController.Instance.UserData.LastCountAskedForReview = 0;
            GameController.Instance.UserData.WatchedVideosCount = 50;
            GameController.TryShowReviewDialog();
            yield return new WaitForSecondsRealtime(0.8f);
            var review = host.FindFirst<RequestAppReviewGUI>();
            review?.onButtonClick_Next();
            yield return shots.Take(host, name + "review");
            review?.onButtonClick_Close();
            yield return new WaitForSecondsRealtime(0.6f);

            // Offline with nothing downloaded: the no-connection screen, trying again and what it found.
            var toggle = home.GetComponent<DemoNetworkToggle>()!;
            // Cuts the network; the second call at the end of the pass restores it. The calls must
            // stay paired, or the next language would start offline.
            toggle.Toggle();
            asked = host.Time.UnscaledTime;
            while (NoConnectionGUI.Instance is not { IsScreenActive: true } && host.Time.UnscaledTime - asked < 60) yield return null;
            yield return new WaitForSecondsRealtime(1.2f);
            NoConnectionGUI.Instance!.onButtonClick_RetryConnection();
            // Taken without a delay, because the trying state ends by itself as soon as the check
            // is done.
            yield return shots.Take(host, name + "retry-trying", 0f);
            asked = host.Time.UnscaledTime;
            while (NoConnectionGUI.Instance.IsRetrying && host.Time.UnscaledTime - asked < 60) yield return null;
            yield return shots.Take(host, name + "retry-result", 0.5f);

            // With one download, offline shows it, named, with the badge.
            File.WriteAllBytes(DownloadController.GetVideoLocalPath(id), new byte[2048]);
            DownloadController.Instance.RefreshCachedVideoList();
            // The network has not changed since the no-connection screen, only the downloads have,
            // so the update is asked for explicitly.
            GameController.Instance.ForceUpdateOfflineState(true);
            asked = host.Time.UnscaledTime;
            while (!home.IsOfflineBadgeShown && host.Time.UnscaledTime - asked < 20) yield return null;
            yield return shots.Take(host, name + "offline-downloads", 1.5f);
            File.Delete(DownloadController.GetVideoLocalPath(id));
            DownloadController.Instance.RefreshCachedVideoList();
            toggle.Toggle();
            asked = host.Time.UnscaledTime;
            // Being online is not enough: the downloads playlist must also have been left, or the
            // next pass could start from its list instead of the catalogue.
            while ((GameController.Instance.IsOffline || VarkVimeoController.Instance.CurrentAlbumId == GameController.DownloadedVideosPlaylistId)
                   && host.Time.UnscaledTime - asked < 60) yield return null;
            yield return new WaitForSecondsRealtime(1.5f);
        }
        host.Quit();
    }
}
