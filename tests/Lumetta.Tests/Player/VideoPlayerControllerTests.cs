/*
 * Drives the video player on a headless host with a scripted playback, so that time, taps, keys
 * and errors are under the test's control. A test usually starts a video through PlayerApp, steps
 * the host's clock past a delay or fade, and then checks the player's state, the calls recorded by
 * the fake and the analytics events. Each test gets its own PlayerApp, disposed afterwards. The
 * waits matter: closing and fading are spread over frames, so a check made straight after the
 * action would see the old state.
 */
using Lumetta.Engine.Input;
using Lumetta.Engine.UI;
using Lumetta.Engine.Video;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;
using Lumetta.Infra;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Player;

[Collection("Engine")]
public sealed class VideoPlayerControllerTests : IDisposable
{
    private readonly PlayerApp _app = new();

    public void Dispose() => _app.Dispose();

    private Engine.Hosting.HeadlessHost Host => _app.App.Host;

    [Fact]
    public void A_downloaded_video_plays_from_the_downloads_folder_and_its_loading_events_say_local()
    {
        var record = _app.FirstVideo;
        var videos = Path.Combine(_app.App.DataDir, "Cache", "Videos");
        Directory.CreateDirectory(videos);
        // The player finds a download by its name, the video id plus .mp4. Three bytes are enough
        // because the fake playback does not decode them.
        File.WriteAllBytes(Path.Combine(videos, record.VideoId + ".mp4"), [0, 1, 2]);

        _app.PlayUntilPlaying(record);

        var open = Assert.Single(_app.Fake.Calls, c => c.StartsWith("Open:", StringComparison.Ordinal));
        Assert.EndsWith(Path.Combine("Cache", "Videos", record.VideoId + ".mp4"), open, StringComparison.Ordinal);
        // One play reports two sources: loading and ready name the place the bytes come from,
        // while request and start events name the catalogue the record belongs to.
        foreach (var name in new[] { "PlayVideo_Loading", "PlayVideo_Ready" })
            Assert.Equal(("Local", record.VideoId), Single(name));
        foreach (var name in new[] { "PlayVideo_Request", "PlayVideo_Start", "PlayVideo_StartOrResume" })
            Assert.Equal(("Vimeo", record.VideoId), Single(name));
        Assert.Equal(VideoSource.Vimeo, _app.Player.CurrentVideoData!.Source);
        Assert.False(_app.Player.IsPlayingCachedVideo, "the record handed in stays the catalogue's");
        Assert.True(_app.Player.IsPlayingDownloadedVideo, "the bytes come from the downloaded file");
    }

    [Fact]
    public void A_video_not_downloaded_streams_from_its_address_and_the_cover_fades_off_once_it_plays()
    {
        var record = _app.FirstVideo;
        Assert.Contains(".m3u8", record.VideoFilePath, StringComparison.Ordinal);

        _app.PlayUntilPlaying(record);

        Assert.Contains("Open:" + record.VideoFilePath, _app.Fake.Calls);
        Assert.Equal(("Vimeo", record.VideoId), Single("PlayVideo_Loading"));
        Assert.Single(_app.Events("LoadingTime_PlayVideo"));
        Assert.Equal(1, GameController.Instance!.UserData.StartedVideosCount);
        var cover = _app.Player.VideoFadeCanvasGroup!;
        // The cover is still opaque at the moment playback begins; the fade runs after it, and 1.6
        // seconds are enough for it to finish.
        Assert.Equal(1f, cover.Alpha);
        Host.StepSeconds(1.6);
        Assert.Equal(0f, cover.Alpha, 3);
        Assert.Equal(1f, _app.Player.CanvasGroup!.Alpha, 3);
        Assert.Same(_app.Fake.Texture, _app.Player.VideoPicture!.Texture);
        Assert.Equal([true], _app.ScreenEvents);
    }

    [Fact]
    public void A_stream_that_never_becomes_ready_is_abandoned_a_minute_after_the_request_and_the_program_goes_offline()
    {
        Host.Prefs.SetInt(GameController.AlreadyWatchedTrailerVideo, 1); // no trailer once offline
        _app.Fake.NeverReady = true;
        _app.Player.StartPlayVideoCoroutine(_app.FirstVideo, false, false);

        // The clock is stopped on both sides of the limit: 59 seconds is still waiting, and 59 +
        // 1.1 = 60.1 seconds is past the minute.
        Host.StepSeconds(59);
        Assert.False(_app.Player.IsScreenClosed);
        Assert.False(GameController.Instance!.IsOffline);

        Host.StepSeconds(1.1);
        _app.App.AssertLogged("[VideoPlayerController] Video Play TIMEOUT detected!");
        Assert.True(GameController.Instance.IsOffline);
        // Going offline shows at once, but the screen needs this further time to close.
        Host.StepSeconds(1.2);
        Assert.True(_app.Player.IsScreenClosed);
        Assert.Equal([true, false], _app.ScreenEvents);
        Assert.Empty(_app.Events("PlayVideo_Ready"));
    }

    [Fact]
    public void A_playback_error_plays_the_error_sound_and_closes_the_screen()
    {
        _app.PlayUntilPlaying(_app.FirstVideo);

        _app.Fake.RaiseError(VideoErrorCode.DecodeFailed);
        // The error starts the closing of the screen, which takes effect over the following
        // frames.
        Host.StepSeconds(1.2);

        Assert.Contains("sound:" + VideoPlayerController.ErrorSound, Host.RecordedAudio.Calls);
        _app.App.AssertLogged($"[VideoPlayerController] Error playing video \"{_app.FirstVideo.VideoId}\" for target resolution");
        _app.App.AssertLogged(": DecodeFailed");
        Assert.True(_app.Player.IsScreenClosed);
        // A closed player must stop catching touches, or the screens beneath it could not be
        // tapped.
        Assert.False(_app.Player.CanvasGroup!.BlocksRaycasts);
        Assert.Equal([true, false], _app.ScreenEvents);
    }

    [Fact]
    public void A_second_request_while_the_first_loads_aborts_it_and_reuses_the_open_screen()
    {
        var list = VarkVimeoController.Instance!.CurrentVideoList;
        var (first, second) = (list[0], list[1]);
        _app.Player.StartPlayVideoCoroutine(first, false, false);
        // Half a second leaves the first request still loading, so the second one meets a running
        // coroutine.
        Host.StepSeconds(0.5);

        _app.PlayUntilPlaying(second);

        _app.App.AssertLogged($"[VideoPlayerController.StartPlayVideoCoroutine] CoRoutine Already exists, Aborting previous! Previous Video Id: {first.VideoId}; Current Video Id: {second.VideoId}");
        _app.App.AssertLogged("[4.2] StartPlayVideoCoroutine - Screen Already Opened");
        Assert.Equal(second.VideoFilePath, _app.Fake.Source);
        Assert.Equal(second.VideoId, Assert.Single(_app.Events("PlayVideo_Start"))["VideoID"]!.GetValue<string>());
        // The aborted video still counts as a previous one, although it never reached its start
        // event.
        Assert.Equal(1, _app.Player.PreviousVideosCount);
        // Both requests announce an opened screen and no closing comes between them, since the
        // second reuses the first one's screen.
        Assert.Equal([true, true], _app.ScreenEvents);
    }

    [Theory]
    [InlineData(false, VideoPlayerControlState.Inactive)]
    [InlineData(true, VideoPlayerControlState.Active)]
    public void Shown_controls_hide_four_seconds_after_appearing_unless_the_video_is_paused(bool paused, VideoPlayerControlState expected)
    {
        _app.PlayUntilPlaying(_app.FirstVideo);
        var controls = _app.Player.ControlsPlaybackGroup!;
        Host.Tap(EventSystem.ScreenPointOf(_app.Screen.Find("Picture")!));
        Host.StepSeconds(0.3);
        Assert.Equal(VideoPlayerControlState.Active, controls.CurrentControlState);
        if (paused) _app.Player.onButtonClick_PausePlayVideo();

        // With the 0.3 seconds above this makes 3.8 seconds since the tap, just short of the
        // four-second limit; the next step reaches 4.8.
        Host.StepSeconds(3.5);
        Assert.Equal(VideoPlayerControlState.Active, controls.CurrentControlState);
        Host.StepSeconds(1);

        Assert.Equal(expected, controls.CurrentControlState);
    }

    [Fact]
    public void Two_quick_taps_on_the_picture_keep_what_the_first_asked_for()
    {
        _app.PlayUntilPlaying(_app.FirstVideo);
        var picture = EventSystem.ScreenPointOf(_app.Screen.Find("Picture")!);

        Host.Tap(picture);
        // This tap lands while the controls are still fading in. It is dropped, neither queued nor
        // treated as a request to hide, so the controls end up shown.
        Host.Tap(picture);
        Host.StepSeconds(0.3);

        Assert.Equal(VideoPlayerControlState.Active, _app.Player.ControlsPlaybackGroup!.CurrentControlState);
        _app.App.AssertLogged("[PerformTransitionControlsGroup] \"PlaybackControls\" already in Transition. Target Transition: Active. Aborting!");
    }

    /// <summary>
    /// Half seconds round to the even second: 2,500 ms shows 00:02 but 3,500 ms shows 00:04. 59,600
    /// ms rounds to 60 seconds and carries into the minutes as 01:00. 3,900,000 ms is 65 minutes,
    /// which leaves 05 once the hour is dropped.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00/66:30")]
    [InlineData(2_500, "00:02/66:30")]
    [InlineData(3_500, "00:04/66:30")]
    [InlineData(59_600, "01:00/66:30")]
    [InlineData(3_900_000, "05:00/66:30")]
    public void The_progress_label_shows_minutes_and_seconds_of_position_and_length(long positionMs, string expected)
    {
        _app.Fake.ScriptedDurationMs = 3_990_000;
        _app.PlayUntilPlaying(_app.FirstVideo);
        // Pausing keeps the position from moving between the seek and the reading of the label.
        _app.Player.PauseVideo();
        _app.Fake.FastSeek(positionMs);

        _app.Player.TryUpdateVideoProgressBar(false);

        // Minutes wrap at the hour, as time-span components do: 66:30 shows as 06:30.
        Assert.Equal(expected.Replace("/66:30", "/06:30", StringComparison.Ordinal), _app.Player.VideoProgressText!.Content);
        // The slider holds position divided by length and does not wrap at the hour: 3,900,000 of
        // 3,990,000 ms gives about 0.9774.
        Assert.Equal(positionMs / 3_990_000f, _app.Player.VideoSlider!.Value, 4);
    }

    [Fact]
    public void Dragging_the_slider_seeks_at_most_twice_a_second_and_never_to_where_it_already_is()
    {
        _app.PlayUntilPlaying(_app.FirstVideo);
        _app.Player.PauseVideo();
        var slider = _app.Player.VideoSlider!;

        // The slider moves on every step, sixty times in all, yet only two or three of those
        // changes may become seeks.
        for (var i = 1; i <= 60; i++)
        {
            slider.Value = i / 100f;
            Host.Step();
        }
        var seeks = _app.Fake.Calls.Count(c => c.StartsWith("FastSeek:", StringComparison.Ordinal));
        Assert.InRange(seeks, 2, 3);

        // Waiting 0.6 seconds gets past the half-second limit, so only the comparison with the
        // current position can hold back the next seek. Dividing by 60,000 turns that position
        // into the slider's fraction of a one-minute video.
        Host.StepSeconds(0.6);
        _app.Player.onSliderValueChange_VideoProgress(_app.Fake.CurrentTimeMs / 60_000f);
        Assert.Equal(seeks, _app.Fake.Calls.Count(c => c.StartsWith("FastSeek:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Back_while_playing_shows_the_controls_and_pauses_and_back_again_closes()
    {
        _app.PlayUntilPlaying(_app.FirstVideo);

        // Escape acts as the back button, and its effect depends on the state: from undisturbed
        // playback it pauses and shows the controls, and with those shown it closes the player.
        Host.PressKey(Key.Escape);
        Host.StepSeconds(0.3);
        Assert.Equal(VideoPlayerControlState.Active, _app.Player.ControlsPlaybackGroup!.CurrentControlState);
        Assert.True(_app.Fake.IsPaused);
        // The button shows the action it offers, so a paused video has the play image on and the
        // pause image off.
        Assert.True(_app.Player.PlayButtonImage!.Enabled);
        Assert.False(_app.Player.PauseButtonImage!.Enabled);

        Host.PressKey(Key.Escape);
        Host.StepSeconds(1.2);
        Assert.True(_app.Player.IsScreenClosed);
        Assert.Null(_app.Fake.Source);
        Assert.Equal([true, false], _app.ScreenEvents);
        // The player must also give up its place among the open modals, or the panel controller
        // would still count it after closing.
        Assert.Equal(0, Lumetta.GUI.PanelController.Instance!.ActiveModalControllersCount);
    }

    [Fact]
    public void The_trailer_plays_from_the_asset_or_demo_media_folder_and_closes_at_its_end()
    {
        // A one-second length lets the trailer reach its end and the screen finish closing within
        // the 2.5 seconds stepped below.
        _app.Fake.ScriptedDurationMs = 1_000;
        var trailer = VideoDataHolder.CreateCustomPlaylistItem("Lumetta-Trailer", 52);

        _app.PlayUntilPlaying(trailer);

        // A rooted path to an existing file shows that the trailer is read from disk and not
        // streamed.
        Assert.True(Path.IsPathRooted(_app.Fake.Source));
        Assert.True(File.Exists(_app.Fake.Source), $"no trailer file at {_app.Fake.Source}");
        Assert.False(_app.Screen.Find("NextButton")!.ActiveSelf);
        Assert.False(_app.Screen.Find("KeepPlayingToggle")!.ActiveSelf);
        Host.StepSeconds(2.5);
        Assert.True(_app.Player.IsScreenClosed);
        Assert.Equal([true, false], _app.ScreenEvents);
    }

    [Fact]
    public void Closing_and_opening_again_leads_the_previous_button_back_to_the_last_video()
    {
        var list = VarkVimeoController.Instance!.CurrentVideoList;
        _app.PlayUntilPlaying(list[0]);
        _app.Player.CloseScreen();
        Host.StepSeconds(1.2);
        // The count is 0 while the player is closed, yet the previous button works as soon as the
        // second video plays: the last video is remembered across the closing.
        Assert.Equal(0, _app.Player.PreviousVideosCount);

        _app.PlayUntilPlaying(list[1]);
        Assert.True(_app.Player.PreviousVideoButton!.Interactable);
        _app.Player.onButtonClick_PreviousVideo();
        // Playing alone would not prove the change, as the second video was playing already; the
        // current record must also be the first list entry itself.
        Assert.True(Host.RunUntil(() => _app.Player.IsVideoPlaying && ReferenceEquals(_app.Player.CurrentVideoData, list[0]), 10));

        // Going back uses up the entry and does not add the video just left, so the button is
        // disabled again.
        Assert.Equal(0, _app.Player.PreviousVideosCount);
        Assert.False(_app.Player.PreviousVideoButton.Interactable);
    }

    [Fact]
    public void Tapping_a_home_thumbnail_opens_the_player_over_the_home_screen_and_plays_it()
    {
        // Thumbnails are filled in some time after the start, so the test waits in real time for a
        // visible item that has a video attached.
        Assert.True(Host.RunUntilRealtime(() => Host.FindAll<VideoGUIItem>().Any(i => i.VideoDataHolder is not null && i.GameObject.ActiveInHierarchy), 10));
        var item = Host.FindAll<VideoGUIItem>().First(i => i.VideoDataHolder is not null && i.GameObject.ActiveInHierarchy);

        Host.Tap(EventSystem.ScreenPointOf(item.GameObject));
        Assert.True(Host.RunUntil(() => _app.Player.IsVideoPlaying, 10), "the tapped video did not play");

        Assert.Same(item.VideoDataHolder, _app.Player.CurrentVideoData);
        Host.StepSeconds(1.6);
        Assert.Equal(1f, _app.Player.CanvasGroup!.Alpha, 3);
        // Sibling indexes compare only under the same parent, so this climbs from the thumbnail to
        // its ancestor beside the player's screen. The higher index is drawn later and therefore
        // on top.
        var panel = item.GameObject;
        while (panel.Parent is { } parent && parent != _app.Screen.Parent) panel = parent;
        Assert.True(_app.Screen.SiblingIndex > panel.SiblingIndex, "the player is not drawn over the home screen");
    }

    /// <summary>
    /// Fails unless the named event was logged exactly once, and returns its source and video id; a
    /// missing property comes back as null.
    /// </summary>
    private (string? Source, string? Id) Single(string name)
    {
        var e = Assert.Single(_app.Events(name));
        return ((string?)e["VideoSource"], (string?)e["VideoID"]);
    }
}
