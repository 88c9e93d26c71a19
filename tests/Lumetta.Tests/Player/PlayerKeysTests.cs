/*
 * Drives the player with simulated key presses and checks playback, focus, volume and the saved
 * preferences. The table test sends a sequence of keys to a video that is already playing and
 * looks up the expected outcome by a short text. Another test counts log messages to show that
 * keys meant for the player do not start anything on the home screen behind it. PlayerFocus
 * supplies the check that the focus lies within the player.
 */
using Lumetta.Engine.Input;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Player;

/// <summary>The player from the keyboard alone, and keys never reaching the home screen behind it.</summary>
[Collection("Engine")]
public sealed class PlayerKeysTests : IDisposable
{
    private readonly PlayerApp _app = new();

    public void Dispose() => _app.Dispose();

    private Engine.Hosting.HeadlessHost Host => _app.App.Host;
    private VideoPlayerController Player => _app.Player;

    /// <summary>
    /// Counts the messages that contain the text, with case respected, so one action logged twice
    /// is noticed.
    /// </summary>
    private int LogCount(string text) => _app.App.Log_.Messages.Count(m => m.Contains(text, StringComparison.Ordinal));

    private void Press(params Key[] keys)
    {
        foreach (var key in keys) Host.PressKey(key);
    }

    [Fact]
    public void Keys_pressed_in_the_player_never_act_on_the_home_grid_behind_it()
    {
        // The first active child that carries a video item; other children of the grid are passed
        // over.
        var tile = HomeScreenGUI.Current!.BaseVideoGridGUIItem!.GameObject.Children.First(c => c.ActiveSelf && c.GetComponent<VideoGUIItem>() is not null);
        Host.StepFrames(3);
        Host.Tap(EventSystem.ScreenPointOf(tile));
        Assert.True(Host.RunUntil(() => Player.IsVideoPlaying, 10), "the tapped video did not start");
        Assert.Equal(1, LogCount("Thumbnail clicked"));

        Press(Key.Space);
        Assert.False(Player.IsVideoPlaying, "Space pauses the player");
        // Moves and activations that would open or download a tile if the home grid received them.
        // The count of thumbnail clicks has to stay at the 1 from the tap above.
        Press(Key.Right, Key.Enter, Key.Down, Key.Enter, Key.Tab, Key.Space);
        Host.StepSeconds(1);

        Assert.Equal(1, LogCount("Thumbnail clicked"));
        Assert.Equal(0, LogCount("Downloading Video"));
        Assert.Empty(_app.Events("Clicked_DownloadVideo"));
        Assert.True(Player.ActiveFocusInPlayer(), "the focus is on the player");
    }

    /// <summary>
    /// The positions follow from the 2 s played before the keys and 10 s for an arrow: Right gives
    /// 2 + 10 = 12, Right Right Left gives 2 + 10 + 10 - 10 = 12, and Left stops at 0 instead of
    /// going to -8.
    /// </summary>
    public static TheoryData<Key[], string, string> Table() => new()
    {
        // keys (None: wait for the video to play), what is focused after them (empty: nothing checked), what happened
        { [Key.Space], "PlayPauseButton", "paused" },
        { [Key.Enter], "PlayPauseButton", "paused" },
        { [Key.Space, Key.Space], "PlayPauseButton", "playing" },
        { [Key.Right], "", "at 12s" },
        { [Key.Right, Key.Right, Key.Left], "", "at 12s" },
        { [Key.Left], "", "at 0s" },
        { [Key.Down, Key.Down], "", "volume 0.8" },
        { [Key.Down, Key.Up], "", "volume 1" },
        { [Key.N], "", "next video" },
        { [Key.N, Key.None, Key.P], "", "first video" },
        { [Key.Tab], "PlayPauseButton", "controls shown" },
        { [Key.Tab, Key.Tab], "NextButton", "controls shown" },
        { [Key.Tab, Key.Tab, Key.Enter], "", "next video" },
        { [Key.Tab, Key.Shift, Key.Tab, Key.Enter], "", "first video" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Player_keys(Key[] keys, string focused, string outcome)
    {
        var first = _app.FirstVideo;
        _app.PlayUntilPlaying(first);
        Host.StepSeconds(2);
        for (var i = 0; i < keys.Length; i++)
        {
            if (keys[i] == Key.None)
            {
                // Waits for the video asked for to play.
                Host.StepSeconds(0.2);
                // The 0.2 s stepped first keep this wait from being met by the video that is being
                // left.
                Assert.True(Host.RunUntil(() => Player.IsVideoPlaying, 10));
                continue;
            }
            if (keys[i] == Key.Shift)
            {
                // Shift held over the next key.
                Host.Input.SetKey(Key.Shift, true);
                // Advances i as well, so the key pressed under Shift is not pressed again by the
                // loop. A Shift entry therefore needs a key after it.
                Host.PressKey(keys[++i]);
                Host.Input.SetKey(Key.Shift, false);
                Host.Step();
                continue;
            }
            Host.PressKey(keys[i]);
        }
        Host.StepFrames(10);

        if (focused.Length > 0) Assert.Equal(focused, EventSystem.Current!.CurrentSelected?.Name);
        switch (outcome)
        {
            case "paused": Assert.False(Player.IsVideoPlaying); break;
            case "playing": Assert.True(Player.IsVideoPlaying); break;
            // Accepts any state but Inactive, so controls that are still fading in would pass as
            // well.
            case "controls shown": Assert.NotEqual(VideoPlayerControlState.Inactive, Player.ControlsPlaybackGroup!.CurrentControlState); break;
            case "next video":
                Assert.True(Host.RunUntil(() => Player.IsVideoPlaying && !ReferenceEquals(Player.CurrentVideoData, first), 10), "no next video");
                break;
            case "first video":
                // The empty history is part of the outcome: it tells a return to the first video
                // from playing it anew with others still behind it.
                Assert.True(Host.RunUntil(() => Player.IsVideoPlaying && ReferenceEquals(Player.CurrentVideoData, first) && Player.PreviousVideosCount == 0, 10), "not back on the first video");
                break;
            case "volume 0.8":
                // Two presses of 0.1 take the volume from 1 to 0.8, and the saved preference has
                // to follow the playback.
                Assert.Equal(0.8f, _app.Fake.Volume, 3);
                Assert.Equal(0.8f, Host.Prefs.GetFloat(VideoPlayerController.VolumePreference), 3);
                break;
            case "volume 1": Assert.Equal(1f, _app.Fake.Volume, 3); break;
            default:
                // Cuts the number out of the text: "at 12s" without its first three characters and
                // its last one is "12".
                var seconds = int.Parse(outcome[3..^1], System.Globalization.CultureInfo.InvariantCulture);
                // For 12 s the range is 11,950 to 12,600 ms; the wider upper margin is for the
                // playback that goes on during the key presses and the 10 frames after them.
                Assert.InRange(_app.Fake.CurrentTimeMs, seconds * 1000 - 50, seconds * 1000 + 600);
                break;
        }
    }

    [Fact]
    public void The_volume_the_child_set_is_applied_to_the_next_run()
    {
        _app.PlayUntilPlaying(_app.FirstVideo);
        // Three presses give 1 - 0.3 = 0.7. Muting afterwards leaves that stored volume alone and
        // is saved as a separate preference, so both can be restored.
        Press(Key.Down, Key.Down, Key.Down);
        Player.onButtonClick_ToggleMute();

        Assert.Equal(0.7f, Host.Prefs.GetFloat(VideoPlayerController.VolumePreference), 3);
        Assert.Equal(1, Host.Prefs.GetInt(VideoPlayerController.MutePreference));
        Assert.True(_app.Fake.Mute);
        Assert.Equal(IconKind.Muted, Player.MuteIcon!.Kind);
    }
}

internal static class PlayerFocus
{
    /// <summary>
    /// True when the active focus scope belongs to the player's object and the selection is either
    /// empty or found below it. The selection is looked up by name, not by identity, and without an
    /// active scope the result is false.
    /// </summary>
    public static bool ActiveFocusInPlayer(this VideoPlayerController player) =>
        EventSystem.Current!.ActiveFocusScope?.GameObject == player.GameObject
        && (EventSystem.Current.CurrentSelected is null || player.GameObject.Find(EventSystem.Current.CurrentSelected.Name) is not null);
}
