/*
 * Checks what the UI renderer sends to the drawing backend: order, screen positions, alpha,
 * clipping, picture scaling, partial fills and text size. The tests build a small scene, step the
 * host once so that layout is settled, call Draw directly and compare the recorder's lines.
 * Expected rectangles are in screen pixels with Y going down from the top-left corner.
 */
using System.Numerics;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.UI;

namespace Lumetta.Engine.Tests.UI;

[Collection("Host")]
public class UIRendererTests
{
    [Fact]
    public void Draws_roots_by_sorting_order_parents_first_in_top_left_screen_pixels()
    {
        using var scene = new UIScene(1280, 720);
        var recorder = new RecordingRenderer();
        var ui = new UIRenderer(scene.Host, recorder);
        var popup = scene.Host.CreateRoot("Popup");
        // The dialog is created before the panel, yet the higher sorting order must put it last in
        // the recorded lines.
        popup.AddComponent<Canvas>().SortingOrder = 5;
        popup.Rect.Stretch();
        UIScene.Place(popup, "Dialog", 10, 20, 30, 40).AddComponent<Image>();
        var panel = UIScene.Place(scene.Canvas, "Panel", 100, 50, 400, 300);
        panel.AddComponent<Image>().CornerRadius = 12;
        var label = UIScene.Place(panel, "Label", 10, 10, 200, 50).AddComponent<Text>();
        label.Content = "Hi";
        label.FontSize = 24;
        var hidden = UIScene.Place(panel, "Hidden", 0, 0, 10, 10);
        hidden.AddComponent<Image>();
        hidden.SetActive(false);
        UIScene.Place(panel, "Disabled", 0, 0, 10, 10).AddComponent<Image>().Enabled = false;
        scene.Host.Step();

        ui.Draw();

        // The label's 110,60 is its own 10,10 added to the panel's 100,50. The inactive and the
        // disabled image leave no line.
        Assert.Equal(new[]
        {
            "rect 100,50,400,300 a1 r12",
            "text 'Hi' 24 110,60,200,50",
            "rect 10,20,30,40 a1 r0",
        }, recorder.Calls);
    }

    [Fact]
    public void Canvas_groups_multiply_alpha_and_scale_reaches_font_sizes()
    {
        // Half of 1920x1080, so the scaler's factor is 0.5 and every expected position and size
        // below is halved.
        using var scene = new UIScene(960, 540);
        var recorder = new RecordingRenderer();
        var ui = new UIRenderer(scene.Host, recorder);
        var root = scene.Host.CreateRoot("Scaled");
        root.AddComponent<CanvasScaler>();
        root.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UIScene.Place(root, "Inner", 200, 100, 400, 200);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var image = inner.AddComponent<Image>();
        image.Color = new Color(1, 1, 1, 0.8f);
        var text = UIScene.Place(inner, "Text", 0, 0, 400, 100).AddComponent<Text>();
        text.Content = "Hello";
        var ignoring = UIScene.Place(inner, "Ignoring", 0, 0, 10, 10);
        // Cuts this object off from both groups above it, so its image is expected at alpha 1 and
        // not 0.25.
        ignoring.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        ignoring.AddComponent<Image>();
        scene.Host.Step();

        ui.Draw();

        // The image's alpha is 0.5 * 0.5 * 0.8 = 0.2. The text sets no FontSize, so the expected
        // 16 rests on the default size as well as on the scale.
        Assert.Equal(new[]
        {
            "rect 100,50,200,100 a0.2 r0",
            "text 'Hello' 16 100,50,200,50",
            "rect 100,50,5,5 a1 r0",
        }, recorder.Calls);
    }

    [Fact]
    public void Rect_masks_clip_children_and_skip_what_lies_outside()
    {
        using var scene = new UIScene(1280, 720);
        var recorder = new RecordingRenderer();
        var ui = new UIRenderer(scene.Host, recorder);
        var viewport = UIScene.Place(scene.Canvas, "Viewport", 100, 100, 200, 200);
        viewport.AddComponent<RectMask>();
        // Reaches from 250 to 350 while the mask ends at 300. The rectangle is still sent whole,
        // because cutting it is left to the renderer's clip.
        UIScene.Place(viewport, "Visible", 150, 150, 100, 100).AddComponent<Image>();
        // Starts at 400 on the screen, wholly below the mask's lower edge at 300, so it is dropped
        // before reaching the renderer.
        UIScene.Place(viewport, "Outside", 0, 300, 100, 100).AddComponent<Image>();
        scene.Host.Step();

        ui.Draw();

        Assert.Equal(new[] { "clip 100,100,200,200", "rect 250,250,100,100 a1 r0", "unclip" }, recorder.Calls);
        Assert.Equal(1, ui.DrawnGraphics);
    }

    /// <summary>
    /// The texture is 2:1 and the box 4:1. Fit keeps the height of 100, giving a width of 200 at x
    /// = 100. Fill keeps the width of 400, which would need a height of 200, so the middle half of
    /// the texture is used: 0.25 to 0.75. With an aspect of 1 the height would be 400, so a quarter
    /// is used from 0.375, recorded as 0.38. An aspect of 0 means the texture's own shape.
    /// </summary>
    [Theory]
    [InlineData(ScaleMode.Stretch, 0, 0, 400, 100, "0,0,1,1")]
    [InlineData(ScaleMode.Fit, 100, 0, 200, 100, "0,0,1,1")]
    [InlineData(ScaleMode.Fill, 0, 0, 400, 100, "0,0.25,1,0.5")]
    // A picture meant to be seen at 1:1 in a 2:1 buffer.
    [InlineData(ScaleMode.Fit, 150, 0, 100, 100, "0,0,1,1", 1f)]
    [InlineData(ScaleMode.Fill, 0, 0, 400, 100, "0,0.38,1,0.25", 1f)]
    public void Raw_image_scale_modes_letterbox_or_crop(ScaleMode mode, float x, float y, float w, float h, string uv, float aspect = 0f)
    {
        using var scene = new UIScene(1280, 720);
        var recorder = new RecordingRenderer();
        var ui = new UIRenderer(scene.Host, recorder);
        var image = UIScene.Place(scene.Canvas, "Picture", 0, 0, 400, 100).AddComponent<RawImage>();
        image.Texture = new Texture2D(64, 32);
        image.ScaleMode = mode;
        image.AspectRatio = aspect;
        scene.Host.Step();

        ui.Draw();

        Assert.Equal(FormattableString.Invariant($"texture {x:0},{y:0},{w:0},{h:0} uv {uv}"), recorder.Calls.Single());
    }

    [Fact]
    public void Filled_images_draw_the_filled_part()
    {
        using var scene = new UIScene(1280, 720);
        var recorder = new RecordingRenderer();
        var ui = new UIRenderer(scene.Host, recorder);
        var bar = UIScene.Place(scene.Canvas, "Bar", 0, 0, 400, 100).AddComponent<Image>();
        // No FillMethod is set, so this relies on the default being horizontal: a quarter of 400
        // gives 100 from the left edge.
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.25f;
        var column = UIScene.Place(scene.Canvas, "Column", 0, 200, 100, 400).AddComponent<Image>();
        column.Type = ImageType.Filled;
        // Vertical filling grows from the bottom: half of 400 is 200, so the drawn part starts at
        // 200 + 200 = 400.
        column.FillMethod = FillMethod.Vertical;
        column.FillAmount = 0.5f;
        scene.Host.Step();

        ui.Draw();

        Assert.Equal(new[] { "rect 0,0,100,100 a1 r0", "rect 0,400,100,200 a1 r0" }, recorder.Calls);
    }

    [Fact]
    public void Auto_shrink_fits_long_text_down_to_sixty_percent()
    {
        using var scene = new UIScene(1280, 720);
        var recorder = new RecordingRenderer();
        var ui = new UIRenderer(scene.Host, recorder);
        // The height is what limits this label. One line takes 1.25 times the font size, so 40
        // needs 50 pixels and 32 is the largest size that fits in 40.
        var fits = UIScene.Place(scene.Canvas, "Short", 0, 0, 200, 40).AddComponent<Text>();
        fits.Content = "abcdefgh";
        fits.FontSize = 40;
        fits.Wrap = false;
        fits.AutoShrink = true;
        // Even at 24 the 100 characters need 1200 pixels of the 200 available, so shrinking stops
        // at its floor, 40 * 0.6 = 24.
        var longer = UIScene.Place(scene.Canvas, "Long", 0, 100, 200, 100).AddComponent<Text>();
        longer.Content = new string('x', 100);
        longer.FontSize = 40;
        longer.Wrap = false;
        longer.AutoShrink = true;
        scene.Host.Step();

        ui.Draw();

        // 8 characters at half the size per character: 160 px at 40 still does not fit 40 px of height (1.25 lines).
        Assert.StartsWith("text 'abcdefgh' 32 ", recorder.Calls[0]);
        // Checks just the start of the string, which leaves open how much of the text is drawn.
        Assert.StartsWith("text 'xxxx", recorder.Calls[1]);
        Assert.Contains(" 24 ", recorder.Calls[1]);
    }
}
