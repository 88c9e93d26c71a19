/*
 * Starts a video at one landscape and two portrait window sizes, then compares the keep-playing
 * switch's world rectangle with seven other controls and with the window bounds. The resize comes
 * before playback and three frames run afterwards, so the rectangles are read from the new size.
 */
using Lumetta.Engine;

namespace Lumetta.Tests.Player;

/// <summary>The player's controls laid out in both orientations: nothing drawn over anything else.</summary>
[Collection("Engine")]
public sealed class PlayerLayoutTests : IDisposable
{
    private readonly PlayerApp _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not count as
    /// overlapping: spans 0 to 10 and 10 to 20 pass.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    public void The_keep_playing_switch_overlaps_no_other_control_and_stays_on_screen(int width, int height)
    {
        _app.App.Host.Resize(width, height);
        _app.PlayUntilPlaying(_app.FirstVideo);
        _app.App.Host.StepFrames(3);

        var toggle = _app.Screen.Find("KeepPlayingToggle")!.WorldRect;
        foreach (var name in new[] { "NextButton", "PlayPauseButton", "PreviousButton", "RestartButton", "ProgressSlider", "Time", "CloseButton" })
            Assert.False(Overlap(toggle, (_app.Screen.Find(name) ?? throw new InvalidOperationException(name)).WorldRect), $"the switch is drawn over {name}");
        Assert.True(toggle.X >= 0 && toggle.Y >= 0 && toggle.X + toggle.Width <= width && toggle.Y + toggle.Height <= height, $"the switch leaves the screen: {toggle}");
    }
}
