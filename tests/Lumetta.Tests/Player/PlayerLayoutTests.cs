/*
 * Measures the world rectangles of the player's controls at landscape and portrait sizes. Each
 * test resizes the host and steps it before measuring, because positions are only read after a
 * layout pass. Overlap and Inside do the geometry, and the tests differ in the state they bring
 * the player to: playing, at the end screen, or not started.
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
    /// Strict comparisons let rectangles share an edge: one ending at x = 100 does not overlap one
    /// starting there.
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
        // A control that cannot be found throws with its name, so a renamed object cannot slip
        // through as one that does not overlap.
        foreach (var name in new[] { "NextButton", "PlayPauseButton", "PreviousButton", "RestartButton", "ProgressSlider", "Time", "CloseButton" })
            Assert.False(Overlap(toggle, (_app.Screen.Find(name) ?? throw new InvalidOperationException(name)).WorldRect), $"the switch is drawn over {name}");
        Assert.True(toggle.X >= 0 && toggle.Y >= 0 && toggle.X + toggle.Width <= width && toggle.Y + toggle.Height <= height, $"the switch leaves the screen: {toggle}");
    }

    /// <summary>
    /// Half a unit of slack on each side absorbs rounding in the layout.
    /// </summary>
    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    public void The_keep_playing_label_starts_clear_of_its_circle_and_the_circle_is_green_only_while_on(int width, int height)
    {
        _app.App.Host.Resize(width, height);
        _app.PlayUntilPlaying(_app.FirstVideo);
        _app.App.Host.StepFrames(3);
        var toggle = _app.Screen.Find("KeepPlayingToggle")!;

        // The label must start at least 8 units right of the circle: a circle from 10 to 50 needs
        // a label at 58 or later.
        Assert.True(toggle.Find("Box")!.WorldRect is var box && toggle.Find("Label")!.WorldRect.X >= box.X + box.Width + 8, "the label runs into the circle");
        // Going off, on and off again checks both directions of the change, whatever state the
        // switch started in.
        foreach (var on in new[] { false, true, false })
        {
            _app.Player.onWatchAll_ValueChanged(on);
            _app.App.Host.Step();
            Assert.Equal(on, toggle.Find("On")!.GetComponent<Engine.UI.Image>()!.Enabled);
            Assert.Equal(!on, toggle.Find("Off")!.GetComponent<Engine.UI.Image>()!.Enabled);
        }
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    public void The_end_screen_keeps_its_close_button_off_the_title_and_everything_on_screen(int width, int height)
    {
        _app.App.Host.Resize(width, height);
        // A two-second video is over well within the four seconds stepped below, its start delay
        // included.
        _app.Fake.ScriptedDurationMs = 2_000;
        // Keep playing is switched off so that the video ends on the end screen.
        _app.Player.onWatchAll_ValueChanged(false);
        _app.PlayUntilPlaying(_app.FirstVideo);
        _app.App.Host.StepSeconds(4);
        Assert.True(_app.Player.IsAtEndScreen);

        var close = _app.Screen.Find("EndCloseButton")!.WorldRect;
        var screen = new RectF(0, 0, width, height);
        foreach (var name in new[] { "SuggestionsTitle", "PlayAllButton", "Suggestion0", "Suggestion1", "Suggestion2" })
        {
            // Looked up below FinishedControls so that only the end screen's own parts are
            // measured.
            var part = _app.Screen.Find("FinishedControls")!.Find(name)!.WorldRect;
            Assert.False(Overlap(close, part), $"the close button is drawn over {name}");
            Assert.True(Inside(part, screen), $"{name} leaves the screen: {part}");
        }
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    public void Start_over_is_a_big_enough_target_at_1080p(int width, int height)
    {
        _app.App.Host.Resize(width, height);
        _app.App.Host.StepFrames(2);
        var button = _app.Screen.Find("StartOverButton")!.WorldRect;

        // Both sides count, so a wide but flat button fails too.
        Assert.True(button.Height >= 96 && button.Width >= 96, $"start over is {button.Width}x{button.Height}");
    }
}
