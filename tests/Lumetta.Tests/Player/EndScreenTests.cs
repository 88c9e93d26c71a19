/*
 * Plays a 2-second scripted video to its end with keep playing switched off and checks the ways on
 * from there: playing again, closing, and choosing a suggestion. PlayToTheEnd brings the player to
 * that state and asserts it, so the tests start from a confirmed end screen. Input goes through
 * the headless host or straight to the player's handlers, and stepping the host lets it take
 * effect.
 */
using Lumetta.Engine.Input;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;

namespace Lumetta.Tests.Player;

/// <summary>The paused end of a playlist video with keep playing off: what the child can do from there.</summary>
[Collection("Engine")]
public sealed class EndScreenTests : IDisposable
{
    private readonly PlayerApp _app = new();

    public void Dispose() => _app.Dispose();

    private Engine.Hosting.HeadlessHost Host => _app.App.Host;
    private VideoPlayerController Player => _app.Player;

    private void PlayToTheEnd()
    {
        // Duration and keep playing are set before playback starts; with keep playing on, the end
        // would go on to the next video instead of resting here.
        _app.Fake.ScriptedDurationMs = 2_000;
        Player.onWatchAll_ValueChanged(false);
        _app.PlayUntilPlaying(_app.FirstVideo);
        Host.StepSeconds(4);
        Assert.True(Player.IsAtEndScreen);
        Assert.Equal(1f, Player.VideoFadeCanvasGroup!.Alpha);
        Assert.Equal(VideoPlayerControlState.Active, Player.ControlsFinishedGroup!.CurrentControlState);
    }

    [Theory]
    [InlineData("play")]
    [InlineData("seek back")]
    public void Playing_again_from_the_end_uncovers_the_picture_and_puts_the_suggestions_away(string how)
    {
        PlayToTheEnd();

        // A seek to 0.25 of 2,000 ms lands at 500 ms, so the 1.2 s stepped below end near 1,700
        // ms, short of a second end.
        if (how == "play") Player.onButtonClick_PausePlayVideo();
        else Player.onSliderValueChange_VideoProgress(0.25f);
        Host.StepSeconds(1.2);

        Assert.True(Player.IsVideoPlaying);
        Assert.False(Player.IsAtEndScreen);
        Assert.Equal(0f, Player.VideoFadeCanvasGroup!.Alpha, 3);
        Assert.Equal(VideoPlayerControlState.Inactive, Player.ControlsFinishedGroup!.CurrentControlState);
        Assert.InRange(_app.Fake.CurrentTimeMs, 1, 1_999);
    }

    [Fact]
    public void The_end_screen_has_its_own_close_button()
    {
        PlayToTheEnd();
        var close = _app.Screen.Find("EndCloseButton")!;
        Assert.True(close.ActiveInHierarchy);
        Assert.Equal(VideoPlayerControlState.Inactive, Player.ControlsPlaybackGroup!.CurrentControlState);

        Host.Tap(EventSystem.ScreenPointOf(close));
        Host.StepSeconds(1.2);

        Assert.True(Player.IsScreenClosed);
    }

    [Fact]
    public void At_the_end_the_arrows_walk_the_suggestions_and_enter_plays_one()
    {
        PlayToTheEnd();
        Host.StepSeconds(0.5);

        Host.PressKey(Key.Down);
        Host.PressKey(Key.Right);
        var focused = EventSystem.Current!.CurrentSelected;
        var item = focused?.GetComponent<VideoGUIItem>();
        Assert.True(item is not null, $"the focus is on {focused?.Name ?? "nothing"}");
        // The record is read before Enter, so the last check compares with what was focused and
        // not with what the row holds later.
        var picked = item!.VideoDataHolder;
        Host.PressKey(Key.Enter);

        Assert.True(Host.RunUntil(() => Player.IsVideoPlaying && ReferenceEquals(Player.CurrentVideoData, picked), 10), "the suggestion did not play");
    }
}
