/*
 * Draws one auto-shrinking label in a scene of its own and examines the string that reached the
 * renderer. DrawnText recovers that string from the recorder's line, and the tests check its
 * ending, its measured size and where it was cut.
 */
using Lumetta.Engine.UI;

namespace Lumetta.Engine.Tests.UI;

/// <summary>A label with an ellipsis never draws more than fits its rectangle.</summary>
public sealed class TextEllipsisTests
{
    private static string DrawnText(string content, bool wrap, float width = 200, float height = 60)
    {
        using var scene = new UIScene(1280, 720);
        var recorder = new RecordingRenderer();
        var ui = new UIRenderer(scene.Host, recorder);
        var label = UIScene.Place(scene.Canvas, "Label", 10, 10, width, height).AddComponent<Text>();
        label.Content = content;
        label.FontSize = 20;
        label.Wrap = wrap;
        label.AutoShrink = true;
        label.Ellipsis = true;
        scene.Host.Step();
        ui.Draw();
        var call = Assert.Single(recorder.Calls, c => c.StartsWith("text '", StringComparison.Ordinal));
        // Skips the six characters of "text '" and stops at the first "' ", so the content must
        // not contain that pair itself.
        return call[6..call.IndexOf("' ", StringComparison.Ordinal)];
    }

    /// <summary>
    /// At the smallest size, 12, a character is 6 wide, so 40 unwrapped ones need 240 of the 200
    /// available.
    /// </summary>
    [Theory]
    [InlineData(true, 200_000)]
    [InlineData(false, 200_000)]
    [InlineData(true, 300)]
    [InlineData(false, 40)]
    public void Text_that_does_not_fit_is_cut_with_an_ellipsis_that_fits(bool wrap, int length)
    {
        var drawn = DrawnText(new string('w', length), wrap);

        Assert.EndsWith(Text.EllipsisMark, drawn);
        Assert.True(drawn.Length < length);
        // Measures at 60 percent of 20, the lowest size shrinking reaches, with a width limit only
        // when wrapping.
        var measured = new NullRenderer().MeasureText(drawn, 20 * 0.6f, false, wrap ? 200 : 0, 1f);
        Assert.True(measured.X <= 200.5f && measured.Y <= 60.5f, $"{measured} for {drawn.Length} characters");
    }

    [Fact]
    public void Text_that_fits_is_drawn_whole() => Assert.Equal("Episode 12", DrawnText("Episode 12", wrap: true));

    [Fact]
    public void A_surrogate_pair_is_never_split()
    {
        var drawn = DrawnText(string.Concat(Enumerable.Repeat("🦊", 500)), wrap: false);
        // The last character is the ellipsis mark, so [^2] is the one before the cut; a high
        // surrogate there would have lost its partner.
        Assert.False(char.IsHighSurrogate(drawn[^2]));
    }
}
