/*
 * Checks the screen that covers the program while it is offline: its fade, its events and sounds,
 * the automatic trailer and its two buttons. Most tests call StartOffline, which runs start-up and
 * then enough time for the fade to end. Later changes of connection are forced through
 * GameController.ForceUpdateOfflineState, so no real network is needed. Files and preferences that
 * should influence the first offline decision have to be in place before start-up, which is why
 * the scene is not started in the constructor.
 */
using Lumetta.Engine;
using Lumetta.Engine.Platform;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.Infra;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Dialogs;

/// <summary>The program starts offline here: the connection check points at a closed port.</summary>
[Collection("Engine")]
public sealed class NoConnectionGUITests : IDisposable
{
    private readonly DialogTestApp _app = new();
    /// <summary>
    /// Holds the values of the screen event in the order they were raised, so [true, false] means
    /// shown once and then hidden once.
    /// </summary>
    private readonly List<bool> _screenEvents = [];

    public NoConnectionGUITests() => NoConnectionGUI.EvtNoConnectionScreenEnabled += _screenEvents.Add;

    public void Dispose() => _app.Dispose();

    private HostOptions Options => _app.App.Host.Options;
    private NoConnectionGUI Screen => _app.NoConnection!;
    private CanvasGroup Group => Screen.CanvasGroup!;
    private VideoPlayerController Player => VideoPlayerController.Instance!;
    private Engine.Storage.PreferencesStore Prefs => _app.App.Host.Prefs;

    private void StartOffline()
    {
        _app.Start();
        // Start returns while the fade is still running; 1.2 seconds are enough for it to reach
        // full opacity.
        _app.App.Host.StepSeconds(1.2);
    }

    [Fact]
    public void Going_offline_fades_the_screen_in_and_makes_it_interactive()
    {
        _app.Start();
        Assert.True(Screen.IsScreenActive);
        Assert.True(Group.BlocksRaycasts);
        // Taps are blocked from the start of the fade, while the screen is still mostly
        // transparent, so nothing beneath it can be pressed by accident.
        Assert.True(Group.Alpha < 0.5f, "the screen should fade in, not appear at once");

        _app.App.Host.StepSeconds(1.2);

        // The third argument is a number of decimals here, so an alpha that rounds to 1.000
        // passes.
        Assert.Equal(1f, Group.Alpha, 3);
        Assert.Equal([true], _screenEvents);
        Assert.Contains("Offline UI", _app.ScreenHits());
        _app.App.AssertLogged("[UpdateOfflineState] Is Offline: True. Must Show Regular Offline Screen: True");
    }

    [Fact]
    public void A_second_offline_decision_neither_fades_again_nor_replays_the_error_sound()
    {
        StartOffline();
        Assert.Equal(1, _app.SoundCount(GameController.OfflineAudio));

        // Repeats the state the program is already in. The sound, the event and the screen hit
        // must each stay at one, because only a real change counts.
        GameController.Instance!.ForceUpdateOfflineState(true);
        _app.App.Host.StepSeconds(1.2);

        Assert.Equal(1, _app.SoundCount(GameController.OfflineAudio));
        Assert.Equal([true], _screenEvents);
        Assert.Single(_app.ScreenHits(), "Offline UI");
        Assert.Equal(1f, Group.Alpha, 3);
    }

    [Fact]
    public void Coming_back_online_hides_the_screen_and_lets_taps_through()
    {
        StartOffline();

        GameController.Instance!.ForceUpdateOfflineState(false);
        // Input is released at once, before the fade-out has run, so the home screen can be used
        // immediately.
        Assert.False(Group.BlocksRaycasts);
        Assert.False(Group.Interactable);
        _app.App.Host.StepSeconds(1.2);

        Assert.False(Screen.IsScreenActive);
        Assert.Equal(0f, Group.Alpha, 3);
        Assert.Equal([true, false], _screenEvents);
        // Returning online must also report the home screen, so that later use is not counted
        // under the offline screen.
        Assert.Equal("Home_VideoUI", _app.ScreenHits().Last());
    }

    [Fact]
    public void With_a_downloaded_video_going_offline_shows_no_screen()
    {
        var videos = Path.Combine(_app.App.DataDir, "Cache", "Videos");
        Directory.CreateDirectory(videos);
        // Three bytes are enough, as the file only has to exist under the videos folder with an
        // mp4 name. It is written before start-up, where the offline decision is made.
        File.WriteAllBytes(Path.Combine(videos, "123456.mp4"), [0, 1, 2]);

        StartOffline();

        // Being offline and showing the screen are separate states: with something left to watch
        // the first is true and the second false, and neither the sound nor the trailer is played.
        Assert.True(Screen.IsOffline);
        Assert.False(Screen.IsScreenActive);
        Assert.Equal(0f, Group.Alpha);
        Assert.False(Group.BlocksRaycasts);
        Assert.Equal(0, _app.SoundCount(GameController.OfflineAudio));
        Assert.Equal(0, Player.PlayRequestCount);
    }

    [Fact]
    public void The_first_offline_screen_of_an_installation_plays_the_trailer_once()
    {
        StartOffline();

        var trailer = Player.LastRequestedVideo!;
        Assert.Equal(("Lumetta-Trailer", VideoSource.StreamingAssets, 52, "Lumetta-Trailer.mp4"),
            (trailer.VideoId, trailer.Source, trailer.DurationSeconds, trailer.VideoFilePath));
        Assert.Equal(1, _app.EventCount("AutoPlayTrailer"));
        Assert.Equal(1, Prefs.GetInt(GameController.AlreadyWatchedTrailerVideo));
        // Reading the file proves that the mark has reached the disk and would survive a restart,
        // not just that it is set in memory.
        Assert.Contains("\"AlreadyWatchedTrailerVideo\"", File.ReadAllText(Prefs.FilePath));

        Player.CloseScreen();
        // Going online and offline again shows the screen a second time. The stored mark must keep
        // the play count at one.
        GameController.Instance!.ForceUpdateOfflineState(false);
        GameController.Instance.ForceUpdateOfflineState(true);
        _app.App.Host.StepSeconds(1.2);

        Assert.Equal(1, Player.PlayRequestCount);
        Assert.Equal(1, _app.EventCount("AutoPlayTrailer"));
    }

    [Fact]
    public void An_installation_that_already_played_the_trailer_does_not_play_it_again()
    {
        // The harness already has its preferences before the scene is built, so the mark can be
        // set in time for the first offline decision.
        Prefs.SetInt(GameController.AlreadyWatchedTrailerVideo, 1);

        StartOffline();

        Assert.True(Screen.IsScreenActive);
        Assert.Equal(0, Player.PlayRequestCount);
        Assert.Equal(0, _app.EventCount("AutoPlayTrailer"));
        _app.App.AssertLogged("TryAutoPlayTrailerIfNotWatched - True");
    }

    [Fact]
    public void The_trailer_button_plays_it_and_the_screen_waits_for_the_player_to_close()
    {
        // With the mark set, the automatic trailer stays out of the way, and the single play
        // request counted below can only come from the tap.
        Prefs.SetInt(GameController.AlreadyWatchedTrailerVideo, 1);
        StartOffline();

        _app.App.Host.Tap(EventSystem.ScreenPointOf(Screen.GameObject.Find("TrailerButton")!));

        Assert.Equal(1, Player.PlayRequestCount);
        Assert.Equal("Lumetta-Trailer", Player.LastRequestedVideo!.VideoId);
        // The screen stops taking input while the player is open, and gets it back only after the
        // player has closed and some time has passed.
        Assert.False(Group.Interactable);

        Player.CloseScreen();
        _app.App.Host.StepSeconds(1.2);

        Assert.True(Group.Interactable);
    }

    [Fact]
    public void Retry_runs_the_connection_check_again_and_plays_the_error_sound_when_still_offline()
    {
        Prefs.SetInt(GameController.AlreadyWatchedTrailerVideo, 1);
        StartOffline();
        var checksBefore = _app.App.Log_.Messages.Count(m => m.Contains("Checking Internet connection status and initializing", StringComparison.Ordinal));

        _app.App.Host.Tap(EventSystem.ScreenPointOf(Screen.GameObject.Find("RetryButton")!));
        // Start-up has played the sound once, so a count of two tells that the second check has
        // ended. The wait uses real time because the check makes a real connection attempt.
        Assert.True(_app.App.Host.RunUntilRealtime(() => _app.SoundCount(GameController.OfflineAudio) == 2, 15), "retry did not finish");

        var checksAfter = _app.App.Log_.Messages.Count(m => m.Contains("Checking Internet connection status and initializing", StringComparison.Ordinal));
        Assert.Equal(checksBefore + 1, checksAfter);
        Assert.True(Screen.IsScreenActive);
        // The screen was visible throughout, so a failed retry must not raise the event again.
        Assert.Equal([true], _screenEvents);
    }

    [Fact]
    public void Its_buttons_are_big_and_labelled()
    {
        StartOffline();

        foreach (var name in new[] { "RetryButton", "TrailerButton" })
        {
            var button = Screen.GameObject.Find(name)!;
            // Takes the real screen height from the host options: at 720 the minimum of 96 becomes
            // 64 pixels.
            Assert.True(button.WorldRect.Height >= 96 * Options.ScreenHeight / 1080f, $"{name} is too small");
        }
        var labels = Screen.GameObject.GetComponentsInChildren<Text>().Select(t => t.Content).ToList();
        Assert.Contains("Try again", labels);
        Assert.Contains("Watch the trailer", labels);
        Assert.Contains("No internet", labels);
        Assert.NotNull(Screen.GameObject.GetComponentsInChildren<VectorIcon>().FirstOrDefault(i => i.Kind == IconKind.NoConnection));
    }
}
