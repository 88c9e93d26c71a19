/*
 * Checks how the player chooses, announces and starts the video after the current one, and when a
 * video counts as watched. A typical test sets the scripted duration or the keep-playing switch,
 * starts a record through PlayerApp, then steps the headless host until playback reaches the state
 * it needs. The expected successor is read from NextVideoToPlay before the change, because the
 * player makes a new choice for the video that follows. Watched counts come from the user data,
 * and analytics from the recorded host events.
 */
using System.Globalization;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;
using Lumetta.Infra;
using Lumetta.Vimeo;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.Tests.Player;

[Collection("Engine")]
public sealed class NextVideoTests : IDisposable
{
    private readonly PlayerApp _app = new();

    // Several demo videos share a clip, so the record tells them apart, not the source alone.
    private bool IsPlaying(VideoDataHolder record) =>
        ReferenceEquals(Player.CurrentVideoData, record) && Player.IsVideoPlaying && _app.Fake.Source == record.VideoFilePath;

    public void Dispose() => _app.Dispose();

    private Engine.Hosting.HeadlessHost Host => _app.App.Host;
    private VideoPlayerController Player => _app.Player;
    /// <summary>
    /// Read from the controller on each access, so it follows a change of the current list.
    /// </summary>
    private IReadOnlyList<VideoDataHolder> List => VarkVimeoController.Instance!.CurrentVideoList;
    /// <summary>
    /// Viewing counts by video id. A video not yet watched has no entry, so the presence of the key
    /// is itself a result.
    /// </summary>
    private Dictionary<string, int> Watched => GameController.Instance!.UserData.WatchedVideoCountByID;

    /// <summary>
    /// Builds the expected label from the translation entry instead of a fixed text, so the tests
    /// do not depend on its wording.
    /// </summary>
    private static string Countdown(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, Translations.Translate("Video_NextEpisode"), seconds);

    [Fact]
    public void Near_the_end_the_preview_fades_in_and_counts_five_to_one_then_the_next_video_plays()
    {
        _app.Fake.ScriptedDurationMs = 10_000;
        _app.PlayUntilPlaying(_app.FirstVideo);
        var preview = Player.NextVideoGUIItem!;
        var next = Player.NextVideoToPlay!;
        Assert.NotSame(_app.FirstVideo, next);
        Assert.Same(next, preview.VideoDataHolder);

        // A text is added only when it differs from the last one, so the many frames of one second
        // become a single entry and the list keeps the order of the countdown.
        var shown = new List<string>();
        var firstShownAt = -1.0;
        var label = preview.TimeToNextVideo!;
        // Stops at a change of video or at the end of the clip, whichever comes first, so nothing
        // is gathered from the next video's preview.
        while (ReferenceEquals(Player.CurrentVideoData, _app.FirstVideo) && !_app.Fake.IsFinished)
        {
            Host.Step();
            // The position is the playback's own time, not the stepped time, which would also
            // contain the delay before the clip is ready.
            if (preview.CanvasGroup!.Interactable && firstShownAt < 0) firstShownAt = _app.Fake.CurrentTimeMs;
            if (preview.CurrentRemainingValue > 0 && (shown.Count == 0 || shown[^1] != label.Content)) shown.Add(label.Content);
        }

        Assert.Equal([Countdown(5), Countdown(4), Countdown(3), Countdown(2), Countdown(1)], shown);
        // 10,000 ms less 5,500 ms is 4,500 ms, with 100 ms allowed on either side.
        Assert.InRange(firstShownAt, 4_400, 4_600); // 5.5 s before the end
        Assert.True(Host.RunUntil(() => IsPlaying(next), 10), "the next video did not play");
        Assert.Equal(0f, preview.CanvasGroup!.Alpha, 3);
        Assert.Same(next, Player.CurrentVideoData);
    }

    [Fact]
    public void The_countdown_freezes_while_the_video_is_paused()
    {
        _app.Fake.ScriptedDurationMs = 10_000;
        _app.PlayUntilPlaying(_app.FirstVideo);
        var preview = Player.NextVideoGUIItem!;
        Assert.True(Host.RunUntil(() => preview.CurrentRemainingValue == 3, 10));
        Host.StepSeconds(0.5); // the fade in completes

        Player.PauseVideo();
        var playRequests = Player.PlayRequestCount;
        // 8 s is longer than the 3 s still on the label: a countdown that ran on during the pause
        // would change the value or start the next video, which the play request count would show.
        Host.StepSeconds(8);

        Assert.Equal(3, preview.CurrentRemainingValue);
        Assert.Equal(Countdown(3), preview.TimeToNextVideo!.Content);
        Assert.Equal(1f, preview.CanvasGroup!.Alpha, 3);
        Assert.Equal(playRequests, Player.PlayRequestCount);
        Assert.Same(_app.FirstVideo, Player.CurrentVideoData);
    }

    [Theory]
    [InlineData(true, false)]  // the trailer belongs to no playlist
    [InlineData(false, true)]  // keep playing switched off
    public void The_preview_never_shows_outside_a_playlist_or_without_keep_playing(bool trailer, bool keepPlayingOff)
    {
        _app.Fake.ScriptedDurationMs = 7_000;
        if (keepPlayingOff) Player.onWatchAll_ValueChanged(false);
        var record = trailer ? VideoDataHolder.CreateCustomPlaylistItem("Lumetta-Trailer", 52) : _app.FirstVideo;
        _app.PlayUntilPlaying(record);
        var preview = Player.NextVideoGUIItem!;

        // Keeps the highest alpha over the run, so a preview that flashes up for one frame fails
        // the test too.
        var maxAlpha = 0f;
        for (var i = 0; i < 400; i++)
        {
            Host.Step();
            maxAlpha = Math.Max(maxAlpha, preview.CanvasGroup!.Alpha);
        }

        Assert.Equal(0f, maxAlpha);
        // -1 is the value when no countdown is running.
        Assert.Equal(-1, preview.CurrentRemainingValue);
    }

    [Fact]
    public void The_end_of_a_playlist_video_marks_it_watched_raises_the_event_and_keep_playing_goes_on_with_the_next()
    {
        _app.Fake.ScriptedDurationMs = 2_000;
        var watchedEvents = new List<string>();
        VideoPlayerController.EvtVideoWatched += watchedEvents.Add;
        var first = _app.FirstVideo;
        _app.PlayUntilPlaying(first);
        var next = Player.NextVideoToPlay!;

        Assert.True(Host.RunUntil(() => IsPlaying(next), 10), "the next video did not play");

        Assert.Equal([first.VideoId!], watchedEvents);
        Assert.Equal(1, Watched[first.VideoId!]);
        _app.App.AssertLogged("VIDEO FINISHED: " + first.VideoId);
        // The finished video has gone into the history, where Previous can find it.
        Assert.Equal(1, Player.PreviousVideosCount);
        Assert.True(Player.PlayingMultipleVideos);
    }

    [Fact]
    public void Without_keep_playing_the_end_stays_on_the_paused_video_and_brings_up_the_suggestions()
    {
        _app.Fake.ScriptedDurationMs = 2_000;
        Player.onWatchAll_ValueChanged(false);
        var keepPlaying = _app.Screen.Find("KeepPlayingToggle")!.GetComponent<Toggle>()!;
        Assert.False(keepPlaying.IsOn);
        _app.PlayUntilPlaying(_app.FirstVideo);
        var requests = Player.PlayRequestCount;

        // 4 s reach past the end of the 2 s clip, and the unchanged request count then shows that
        // no other video was started.
        Host.StepSeconds(4);

        Assert.Equal(requests, Player.PlayRequestCount);
        Assert.False(Player.IsScreenClosed);
        Assert.Equal(1f, Player.VideoFadeCanvasGroup!.Alpha);
        Assert.Equal(VideoPlayerControlState.Active, Player.ControlsFinishedGroup!.CurrentControlState);
        Assert.True(Watched.ContainsKey(_app.FirstVideo.VideoId!));

        // A tapped suggestion plays.
        var suggestion = Player.ControlsFinishedGroup.VideoGUIItems[0];
        var picked = suggestion.VideoDataHolder;
        Host.Tap(EventSystem.ScreenPointOf(suggestion.GameObject));
        Assert.True(Host.RunUntil(() => Player.IsVideoPlaying, 10));
        Assert.Same(picked, Player.CurrentVideoData);
        Host.StepSeconds(0.5);
        Assert.Equal(VideoPlayerControlState.Inactive, Player.ControlsFinishedGroup.CurrentControlState);
    }

    [Fact]
    public void The_suggestion_row_shows_distinct_videos_and_the_next_video_is_the_first_that_is_not_the_current_one()
    {
        // Five different records give the rule below several rows to hold for, whether or not a
        // row begins with the current video.
        for (var round = 0; round < 5; round++)
        {
            var current = List[round];
            _app.PlayUntilPlaying(current);
            var items = Player.ControlsFinishedGroup!.VideoGUIItems;
            Assert.NotEmpty(items);
            var ids = items.Select(i => i.VideoDataHolder!.VideoId).ToList();
            Assert.Equal(ids.Count, ids.Distinct().Count());
            Assert.All(items, i => Assert.True(i.GameObject.ActiveSelf));
            // If the row starts with the current video, the second item is next. The ids are
            // distinct, so skipping one item is enough.
            var expected = items[0].VideoDataHolder!.VideoId == current.VideoId ? items[1] : items[0];
            Assert.Same(expected.VideoDataHolder, Player.NextVideoToPlay);
            Assert.Same(Player.NextVideoToPlay, Player.NextVideoGUIItem!.VideoDataHolder);
            _app.App.AssertLogged($"Setting video to play as next one: \"{Player.NextVideoToPlay!.VideoId}\"");
        }
    }

    [Fact]
    public void Next_next_previous_previous_walks_back_through_the_replaced_videos()
    {
        var played = new List<VideoDataHolder>();
        _app.PlayUntilPlaying(_app.FirstVideo);
        played.Add(Player.CurrentVideoData!);
        Host.StepSeconds(2);

        // After two presses played holds A, B, C with C current, so the way back below expects B
        // at index 1 and then A at index 0.
        for (var i = 0; i < 2; i++)
        {
            var expected = Player.NextVideoToPlay!;
            Player.onButtonClick_NextVideo();
            Assert.True(Host.RunUntil(() => Player.IsVideoPlaying && ReferenceEquals(Player.CurrentVideoData, expected), 10), "next did not play the next video");
            played.Add(expected);
        }
        // Next marks the video it leaves, however little was seen.
        Assert.True(Watched.ContainsKey(played[0].VideoId!));
        Assert.True(Watched.ContainsKey(played[1].VideoId!));
        Assert.Equal(2, _app.Events("VideoPlaybackControl_Next").Count);

        for (var back = 1; back >= 0; back--)
        {
            Assert.True(Player.PreviousVideoButton!.Interactable);
            Player.onButtonClick_PreviousVideo();
            var expected = played[back];
            Assert.True(Host.RunUntil(() => Player.IsVideoPlaying && ReferenceEquals(Player.CurrentVideoData, expected), 10), "previous did not go back");
        }
        Assert.Equal(0, Player.PreviousVideosCount);
        Assert.False(Player.PreviousVideoButton!.Interactable);

        // With the history empty the handler starts nothing and records nothing: the request count
        // stays, and the event count remains at the 2 from the loop above.
        var requests = Player.PlayRequestCount;
        Player.onButtonClick_PreviousVideo();
        Host.StepFrames(3);
        Assert.Equal(requests, Player.PlayRequestCount);
        Assert.Equal(2, _app.Events("VideoPlaybackControl_Previous").Count);
    }

    /// <summary>
    /// PlayerApp scripts a clip of 60,000 ms, so half is 30,000 ms. The comparison is strict:
    /// 31,000 counts as watched, 30,000 does not.
    /// </summary>
    [Theory]
    [InlineData(31_000, true)]
    [InlineData(30_000, false)] // exactly half
    [InlineData(10_000, false)]
    public void Closing_marks_the_video_watched_only_past_half(long positionMs, bool watched)
    {
        _app.PlayUntilPlaying(_app.FirstVideo);
        // Paused first, so the position stays where the seek puts it; at exactly half, one more
        // frame of playback would change the result.
        Player.PauseVideo();
        _app.Fake.FastSeek(positionMs);

        Player.CloseScreen();
        Host.StepSeconds(1.2);

        Assert.True(Player.IsScreenClosed);
        Assert.Equal(watched, Watched.ContainsKey(_app.FirstVideo.VideoId!));
    }

    [Fact]
    public void A_first_watch_refreshes_the_new_videos_filter_and_a_repeat_does_not()
    {
        var recorder = Lumetta.GUI.PanelController.Instance!.GameObject.AddComponent(new UiEventRecorder());
        var first = _app.FirstVideo;

        // Leaving through Next counts as a viewing. The first adds the entry and refreshes the
        // filter with true; the second only raises the count to 2 and records WatchedVideoAgain.
        for (var viewing = 0; viewing < 2; viewing++)
        {
            _app.PlayUntilPlaying(first);
            Player.onButtonClick_NextVideo();
            Assert.True(Host.RunUntil(() => Player.IsVideoPlaying && !ReferenceEquals(Player.CurrentVideoData, first), 10));
        }

        Assert.Equal(2, Watched[first.VideoId!]);
        Assert.Equal([true], recorder.FilterRefreshes);
        Assert.Single(_app.Events("WatchedVideoAgain"));
    }

    [Fact]
    public void Closing_past_half_updates_the_home_badge_and_the_count_of_new_videos()
    {
        var home = Host.FindAll<HomeScreenGUI>().Single();
        var first = _app.FirstVideo;

        _app.PlayUntilPlaying(first);
        Player.PauseVideo();
        // 45,000 of 60,000 ms is past half, so closing counts the video as watched and the badge
        // has one new video fewer: 79/80 in a list of 80.
        _app.Fake.FastSeek(45_000);
        Player.CloseScreen();
        Host.StepSeconds(1.5);

        var total = List.Count;
        Assert.EndsWith($"({total - 1}/{total})", home.PendingVideosTexts[0].Content, StringComparison.Ordinal);
        // The home screen may not show a tile for this record at the moment, so the not-watched
        // mark is checked only when an active one is found.
        var item = Host.FindAll<VideoGUIItem>().FirstOrDefault(i => i.VideoParentScreen == VideoGUIItem.ParentScreen.HomeUI
            && i.GameObject.ActiveInHierarchy && i.VideoDataHolder?.VideoId == first.VideoId);
        if (item is not null) Assert.False(item.NotWatchedImage!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Play_all_on_the_player_plays_the_next_video_and_leaves_keep_playing_as_it_was()
    {
        Player.onWatchAll_ValueChanged(false);
        _app.PlayUntilPlaying(_app.FirstVideo);
        var next = Player.NextVideoToPlay!;

        var playAll = _app.Screen.Find("PlayAllButton")!.GetComponent<Button>()!;
        playAll.OnClick.Invoke();

        Assert.True(Host.RunUntil(() => Player.IsVideoPlaying && ReferenceEquals(Player.CurrentVideoData, next), 10));
        Assert.Equal("VideoPlayer", (string?)Assert.Single(_app.Events("Clicked_Button_PlayAll"))["ScreenClicked"]);
        // Play all keeps the switch off and, unlike Next, does not mark the video it leaves as
        // watched.
        Assert.False(Player.PlayingMultipleVideos);
        Assert.False(Watched.ContainsKey(_app.FirstVideo.VideoId!));
    }

    [Fact]
    public void Play_multiple_from_the_current_list_draws_afresh_and_plays_a_playlist_video()
    {
        Player.PlayMultipleVideosFromCurrentList();

        Assert.True(Host.RunUntil(() => Player.IsVideoPlaying, 10));
        // Which video is drawn is left open: it only has to belong to the current list and have a
        // successor.
        Assert.Contains(Player.CurrentVideoData!, List);
        Assert.NotNull(Player.NextVideoToPlay);
    }
}
