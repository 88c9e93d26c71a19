/*
 * Checks the daily viewing limit in a running application with scripted playback and a clock set
 * by hand. Start builds an application for a given limit, video length and set of saved files and
 * disposes the previous one, which is also how a restart is played out; tests that need another
 * setup build an AppHarness directly. Two kinds of time are in use: stepping the host while a
 * video plays adds watched seconds, while the calendar day comes from the clock. Most limits here
 * are one minute, so the interesting moment is at 60 watched seconds.
 */
using Lumetta.Engine.Video;
using Lumetta.GUI;
using Lumetta.GUI.Parents;
using Lumetta.Infra;
using Lumetta.Tests.Player;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Parents;

/// <summary>The daily viewing limit: what counts, what happens at the limit, and what it survives.</summary>
[Collection("Engine")]
public sealed class ScreenTimeTests : IDisposable
{
    /// <summary>
    /// Handed to the applications in place of the system clock, so the day stays the same across a
    /// restart unless a test moves it.
    /// </summary>
    private readonly ManualTimeProvider _clock = ManualTimeProvider.At("2026-12-24 18:00:00");
    /// <summary>
    /// Stays null in tests that build their own AppHarness, which is why Dispose allows for null.
    /// </summary>
    private PlayerApp? _app;

    public void Dispose() => _app?.Dispose();

    /// <summary>
    /// A null dailyMinutes leaves the setting out, which is not the same as 0: without the setting
    /// a limit kept in the user data applies, while 0 means no limit. With the defaults the limit
    /// falls at 60 of 120 seconds, so 60 are left, too many for the video to be allowed to finish.
    /// </summary>
    private PlayerApp Start(int? dailyMinutes = 1, long videoMs = 120_000, IReadOnlyDictionary<string, string>? dataFiles = null)
    {
        var settings = new Dictionary<string, string?>();
        if (dailyMinutes is { } minutes) settings[ScreenTimeController.DailyMinutesSetting] = minutes.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _app?.Dispose();
        _app = new PlayerApp(() => new ScriptedVideoPlayback { ScriptedDurationMs = videoMs, ReadyDelaySeconds = 0.3 }, dataFiles, settings,
            services => services.Add<TimeProvider>(_clock));
        // Turned off so that the end of one video does not lead into the next and add watched
        // time.
        _app.Player.onWatchAll_ValueChanged(false);
        return _app;
    }

    /// <summary>
    /// Looked up on each use, so it follows the application that is running after Start has been
    /// called again.
    /// </summary>
    private static ScreenTimeController ScreenTime => ScreenTimeController.Instance!;

    private static bool BreakShown() => PanelController.Instance!.IsModalWindowActive(typeof(BreakScreenGUI));

    private static double Watched => ScreenTime.WatchedSecondsToday;

    [Fact]
    public void Only_playing_counts_not_paused_not_loading_not_the_home_screen()
    {
        var app = Start(dailyMinutes: 0);
        var host = app.App.Host;
        host.StepSeconds(5); // on the home screen
        Assert.Equal(0, Watched);

        app.Player.StartPlayVideoCoroutine(app.FirstVideo, false, false);
        host.StepSeconds(0.2); // still loading
        Assert.Equal(0, Watched);
        Assert.True(host.RunUntil(() => app.Player.IsVideoPlaying, 5));
        host.StepSeconds(10);
        app.Player.PauseVideo();
        host.StepSeconds(20);
        app.Player.PlayOrResumeCurrentVideo();
        host.StepSeconds(5);
        app.Player.CloseScreen();
        host.StepSeconds(5);

        // 10 seconds before the pause and 5 after it make 15. The 5 on the home screen, the 0.2 of
        // loading, the 20 paused and the 5 after closing add nothing.
        Assert.InRange(Watched, 14.9, 15.1);
        Assert.False(ScreenTime.IsLocked);
        Assert.Equal("2026-12-24", GameController.Instance!.UserData.ScreenTime!.Day);
    }

    [Fact]
    public void At_the_limit_a_long_video_pauses_and_the_break_screen_comes_with_its_chime_and_no_video_starts()
    {
        var app = Start(dailyMinutes: 1, videoMs: 120_000);
        var host = app.App.Host;
        app.PlayUntilPlaying(app.FirstVideo);
        host.StepSeconds(59.5);
        Assert.False(BreakShown());

        // 59.5 plus 1 goes past the limit, yet the watched time must stop at 60 to 60.1 because
        // the video is paused there.
        host.StepSeconds(1);

        Assert.True(BreakShown());
        Assert.False(app.Player.IsVideoPlaying);
        Assert.Equal(VideoPlayerState.Paused, app.Player.CurrentVideoPlayerState);
        Assert.InRange(Watched, 60, 60.1);
        var reached = Assert.Single(app.Events(ScreenTimeController.LimitReachedEvent));
        Assert.Equal(1, (int)reached["Minutes"]!);
        Assert.Contains("sound:" + BreakScreenGUI.ChimeSound, host.RecordedAudio.Calls);

        // Two ways round the lock are tried: starting another video and pressing play on the
        // paused one. Neither may raise the request count or the watched time.
        var requests = app.Player.PlayRequestCount;
        app.Player.StartPlayVideoCoroutine(VarkVimeoController.Instance!.CurrentVideoList[3], false, false);
        app.Player.onButtonClick_PausePlayVideo();
        host.StepSeconds(2);
        Assert.Equal(requests, app.Player.PlayRequestCount);
        Assert.InRange(Watched, 60, 60.1);
        Assert.True(BreakShown());
    }

    [Fact]
    public void A_video_with_at_most_thirty_seconds_left_plays_to_its_end_and_then_the_break_screen_comes()
    {
        // At the limit of 60 seconds this video has 20 left, which is within the thirty that may
        // still be played.
        var app = Start(dailyMinutes: 1, videoMs: 80_000);
        var host = app.App.Host;
        app.PlayUntilPlaying(app.FirstVideo);
        host.StepSeconds(61);

        // Being locked and showing the break screen are separate states: the limit is reached and
        // reported here, but the screen waits for the video to end.
        Assert.True(ScreenTime.IsLocked);
        Assert.True(ScreenTime.IsFinishingLastVideo);
        Assert.True(app.Player.IsVideoPlaying);
        Assert.False(BreakShown());
        Assert.Single(app.Events(ScreenTimeController.LimitReachedEvent));

        // 61 plus 20 seconds pass the video's end at 80.
        host.StepSeconds(20);
        Assert.True(BreakShown());
        Assert.False(app.Player.IsVideoPlaying);
    }

    [Fact]
    public void The_time_and_the_limit_survive_a_restart_and_the_break_screen_is_back_at_once()
    {
        var app = Start(dailyMinutes: 1);
        app.PlayUntilPlaying(app.FirstVideo);
        app.App.Host.StepSeconds(61);
        Assert.True(BreakShown());
        var files = app.SavedDataFiles();
        Assert.Contains("\"ScreenTime\":{\"Day\":\"2026-12-24\",\"WatchedSeconds\":60", files[UserData.UserDataFileName], StringComparison.Ordinal);

        // Started again without the setting: the limit kept in the user data still holds.
        app = Start(dailyMinutes: null, dataFiles: files);
        app.App.Host.StepFrames(3);

        Assert.True(BreakShown());
        Assert.Equal(1, ScreenTime.DailyMinutes);
        Assert.InRange(Watched, 60, 60.1);
        // The limit was reached before the restart, so finding it used up in the loaded data must
        // not report it a second time.
        Assert.Empty(app.Events(ScreenTimeController.LimitReachedEvent));
        app.Player.StartPlayVideoCoroutine(app.FirstVideo, false, false);
        Assert.Equal(0, app.Player.PlayRequestCount);
    }

    [Fact]
    public void Local_midnight_starts_a_new_day_and_lets_the_videos_play_again()
    {
        // Local time is two hours ahead of UTC, so this is 21:59 UTC. The later value, 22:00:01
        // UTC, is 61 seconds on and reads 00:00:01 on the 25th locally.
        _clock.UtcNow = new DateTimeOffset(2026, 12, 24, 23, 59, 0, TimeSpan.FromHours(2));
        var app = Start(dailyMinutes: 1);
        var host = app.App.Host;
        app.PlayUntilPlaying(app.FirstVideo);
        // These steps do not move the manual clock; otherwise 23:59 plus 61 seconds would already
        // be the next day and the check of the day below would fail.
        host.StepSeconds(61);
        Assert.True(BreakShown());
        Assert.Equal("2026-12-24", GameController.Instance!.UserData.ScreenTime!.Day);

        // 22:00 UTC is midnight here: a new day.
        _clock.UtcNow = new DateTimeOffset(2026, 12, 24, 22, 0, 1, TimeSpan.Zero);
        host.StepSeconds(1.5);

        app.App.AssertLogged("[ScreenTimeController] A new day (2026-12-25)");
        Assert.False(BreakShown());
        Assert.False(ScreenTime.IsLocked);
        Assert.Equal(0, Watched);
        Assert.Equal("2026-12-25", GameController.Instance!.UserData.ScreenTime!.Day);
        // The new day lifts the lock but leaves the video paused, so it takes a press to go on,
        // and the 2 seconds after it are counted from zero.
        app.Player.onButtonClick_PausePlayVideo();
        host.StepSeconds(2);
        Assert.True(app.Player.IsVideoPlaying);
        Assert.InRange(Watched, 1.9, 2.1);
    }

    [Fact]
    public void A_grown_up_extends_the_day_or_turns_the_limit_off_from_the_break_screen()
    {
        var app = Start(dailyMinutes: 1);
        var host = app.App.Host;
        app.PlayUntilPlaying(app.FirstVideo);
        host.StepSeconds(61);
        var breakScreen = PanelController.Instance!.GameObject.GetComponentInChildren<BreakScreenGUI>()!;

        breakScreen.onButtonClick_Parents();
        host.Step();
        // The button alone must not open the parents' section; it appears only once the gate has
        // been passed.
        Assert.False(PanelController.Instance.IsModalWindowActive(typeof(ParentsSectionGUI)));
        ParentalGateDriver.Pass(host);
        var section = PanelController.Instance.GameObject.GetComponentInChildren<ParentsSectionGUI>()!;
        Assert.Equal("Watched today: 1 of 1 min", section.WatchedText!.Content);
        Assert.Equal(["Off", "15 min", "30 min", "45 min", "60 min", "90 min"], section.LimitLabels.Select(l => l.Content));

        section.onButtonClick_Extend();
        host.StepFrames(3);
        Assert.False(BreakShown());
        // The daily minute and one extension of 15 make 16 for today.
        Assert.Equal(16, ScreenTime.DailyMinutes + ScreenTime.ExtraMinutes);
        Assert.Equal("Watched today: 1 of 16 min", section.WatchedText.Content);
        section.ResolveModalWindow();
        host.StepFrames(2);
        app.Player.onButtonClick_PausePlayVideo();
        host.StepSeconds(1);
        Assert.True(app.Player.IsVideoPlaying);

        ScreenTime.SetDailyMinutes(0);
        // Half-second frames cover the 20 minutes in 2400 steps.
        host.StepSeconds(20 * 60, frameSeconds: 0.5f);
        Assert.False(BreakShown());
    }

    [Fact]
    public void Offline_a_downloaded_video_counts_and_the_limit_holds_the_same()
    {
        using var app = new AppHarness(new Dictionary<string, string?> { [ScreenTimeController.DailyMinutesSetting] = "1" },
            playback: () => new ScriptedVideoPlayback { ScriptedDurationMs = 120_000, ReadyDelaySeconds = 0.3 },
            services: services => services.Add<TimeProvider>(_clock));
        // Set before the scene starts, so that the trailer does not play in place of the video
        // under test.
        app.Host.Prefs.SetInt(GameController.AlreadyWatchedTrailerVideo, 1);
        app.StartMainScene();
        Assert.True(GameController.Instance!.IsOffline);
        var videos = Path.Combine(app.DataDir, "Cache", "Videos");
        Directory.CreateDirectory(videos);
        var path = Path.Combine(videos, "offline1.mp4");
        // Three bytes are enough, because the scripted playback takes its length from
        // ScriptedDurationMs and not from the file.
        File.WriteAllBytes(path, [0, 1, 2]);
        var player = VideoPlayerController.Instance!;

        player.StartPlayVideoCoroutine(VideoDataHolder.CreateLocalFromVideoPath(path, true), false, false);
        Assert.True(app.Host.RunUntil(() => player.IsVideoPlaying, 5));
        app.Host.StepSeconds(61);

        Assert.True(PanelController.Instance!.IsModalWindowActive(typeof(BreakScreenGUI)));
        Assert.InRange(ScreenTimeController.Instance!.WatchedSecondsToday, 60, 60.1);
    }

    [Fact]
    public void Values_out_of_range_in_the_file_are_brought_back_into_it()
    {
        var files = new Dictionary<string, string>
        {
            [UserData.UserDataFileName] = "{\"ScreenTime\":{\"Day\":\"2026-12-24\",\"WatchedSeconds\":-50,\"DailyMinutes\":99999,\"ExtraMinutes\":-3}}",
        };
        // No setting is given, so the file's values are the ones used. Its day equals the clock's
        // day, so the zeros below come from the range check and not from a new day: -50 and -3
        // rise to 0, and 99999 drops to the maximum.
        Start(dailyMinutes: null, dataFiles: files);
        _app!.App.Host.StepFrames(2);

        Assert.Equal(ScreenTimeController.MaxDailyMinutes, ScreenTime.DailyMinutes);
        Assert.Equal(0, ScreenTime.ExtraMinutes);
        Assert.Equal(0, Watched);
        Assert.False(BreakShown());
    }

    /// <summary>
    /// One value below the range, one just above its top of 720, and one that is no number; each
    /// leaves the limit at 0, which is off.
    /// </summary>
    [Theory]
    [InlineData("-5")]
    [InlineData("721")]
    [InlineData("lots")]
    public void A_setting_out_of_range_is_ignored_with_a_warning(string value)
    {
        using var app = new AppHarness(new Dictionary<string, string?> { [ScreenTimeController.DailyMinutesSetting] = value });
        app.StartMainScene();
        app.Host.StepFrames(2);

        Assert.Equal(0, ScreenTimeController.Instance!.DailyMinutes);
        app.AssertLogged($"\"{ScreenTimeController.DailyMinutesSetting}\" must be a whole number of minutes from 0 to 720");
    }
}
