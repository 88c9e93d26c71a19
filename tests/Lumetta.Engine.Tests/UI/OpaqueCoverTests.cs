/*
 * Checks that an opaque cover spanning the screen suppresses drawing of what lies beneath it, and
 * that it stops doing so when something could show through. Build makes a plain cover between
 * other pictures; BuildPlayer makes a video-style screen whose backdrop is a Letterbox tied to a
 * picture. The UI renderer is not registered as a host system, so the explicit Draw call after the
 * setup step is what fills the recorder. Tests then read DrawnGraphics or the recorded lines.
 */
using Lumetta.Engine.UI;

namespace Lumetta.Engine.Tests.UI;

[Collection("Engine")]
public sealed class OpaqueCoverTests
{
    // Two pictures drawn first, a full-screen cover in a fading group, one picture above it.
    private static (UIScene Scene, UIRenderer Ui, RecordingRenderer Recorder, CanvasGroup Group, SceneObject Cover) Build()
    {
        var scene = new UIScene(400, 300);
        var recorder = new RecordingRenderer();
        var ui = new UIRenderer(scene.Host, recorder);
        UIScene.Place(scene.Canvas, "Below1", 0, 0, 100, 100).AddComponent<Image>();
        UIScene.Place(scene.Canvas, "Below2", 100, 0, 100, 100).AddComponent<Image>();
        var screen = scene.Canvas.AddChild("Screen");
        screen.Rect.Stretch();
        // Starts fully opaque so that the cover qualifies; a test lowers it through the returned
        // group.
        var group = screen.AddComponent(new CanvasGroup { Alpha = 1f });
        var cover = screen.AddChild("Backdrop");
        cover.Rect.Stretch();
        cover.AddComponent(new Image { Color = Color.Black });
        cover.AddComponent<OpaqueCover>();
        UIScene.Place(screen, "Above", 0, 0, 50, 50).AddComponent<Image>();
        scene.Host.Step();
        return (scene, ui, recorder, group, cover);
    }

    [Fact]
    public void A_full_screen_opaque_cover_hides_what_is_drawn_before_it_and_not_what_comes_after()
    {
        var (scene, ui, recorder, _, _) = Build();
        using var _scene = scene;

        ui.Draw();

        // Four graphics exist; the two placed before the cover are skipped, which leaves the cover
        // and the picture above it.
        Assert.Equal(2, ui.DrawnGraphics);
        Assert.Equal(["rect 0,0,400,300 a1 r0", "rect 0,0,50,50 a1 r0"], recorder.Calls);
    }

    /// <summary>
    /// These names select the cases of the switch below. A name without a case would change
    /// nothing, leaving the cover in effect and the count at 2, so the test would fail.
    /// </summary>
    public static TheoryData<string> SeeThrough => ["fading group", "translucent fill", "smaller than the screen", "inactive", "turned"];

    [Theory]
    [MemberData(nameof(SeeThrough))]
    public void A_cover_that_does_not_hide_the_whole_screen_hides_nothing(string how)
    {
        var (scene, ui, _, group, cover) = Build();
        using var _scene = scene;
        switch (how)
        {
            case "fading group": group.Alpha = 0.9f; break;
            case "translucent fill": cover.GetComponent<Image>()!.Color = Color.Black with { A = 0.5f }; break;
            // Leaves a strip 10 pixels wide at the left where the pictures below can be seen.
            case "smaller than the screen": cover.Rect.Stretch(left: 10); break;
            case "inactive": cover.SetActive(false); break;
            // Even a small turn swings the rectangle's edges away from the screen's corners.
            case "turned": cover.Rect.RotationDegrees = 5f; break;
        }
        scene.Host.Step();

        ui.Draw();

        // An inactive cover is itself not drawn, leaving 3 of the 4 graphics; in the other cases
        // it is drawn along with everything else.
        Assert.Equal(how == "inactive" ? 3 : 4, ui.DrawnGraphics);
    }

    // A 400x300 player: a letterbox backdrop (the cover) under a picture fitted inside it.
    private static (UIScene Scene, UIRenderer Ui, RecordingRenderer Recorder, RawImage Picture) BuildPlayer(int textureWidth, int textureHeight)
    {
        var scene = new UIScene(400, 300);
        var recorder = new RecordingRenderer();
        var ui = new UIRenderer(scene.Host, recorder);
        UIScene.Place(scene.Canvas, "Home", 0, 0, 400, 300).AddComponent<Image>();
        var player = scene.Canvas.AddChild("Player");
        player.Rect.Stretch();
        player.AddComponent(new CanvasGroup { Alpha = 1f });
        var backdrop = player.AddChild("Backdrop");
        backdrop.Rect.Stretch();
        var letterbox = backdrop.AddComponent(new Letterbox { Color = Color.Black });
        backdrop.AddComponent<OpaqueCover>();
        var pictureObject = player.AddChild("Picture");
        pictureObject.Rect.Stretch();
        var picture = pictureObject.AddComponent(new RawImage { ScaleMode = ScaleMode.Fit, Texture = new Lumetta.Engine.Graphics.Texture2D(textureWidth, textureHeight) });
        // The letterbox needs this link to find which part of the backdrop the picture leaves
        // bare.
        letterbox.Picture = picture;
        scene.Host.Step();
        return (scene, ui, recorder, picture);
    }

    /// <summary>
    /// Fitting 160x90 into 400x300 gives a height of 225 starting at 37.5. The top bar is 37.5 + 1
    /// = 38.5 high and the bottom one starts at 262.5 - 1 = 261.5, recorded as 39 and 262 after
    /// rounding. For 90x160 the width is 168.75 from 115.625, so the bars are 116.625 wide. The one
    /// pixel overlap leaves no gap at fractional edges.
    /// </summary>
    [Theory]
    // A wide picture leaves bars above and below, reaching one pixel under its edges.
    [InlineData(160, 90, new[] { "rect 0,0,400,39 a1 r0", "rect 0,262,400,39 a1 r0", "texture 0,38,400,225 uv 0,0,1,1" })]
    // A tall one leaves bars left and right.
    [InlineData(90, 160, new[] { "rect 0,0,117,300 a1 r0", "rect 283,0,117,300 a1 r0", "texture 116,0,169,300 uv 0,0,1,1" })]
    // One of the screen's own shape leaves no bar at all.
    [InlineData(400, 300, new[] { "texture 0,0,400,300 uv 0,0,1,1" })]
    public void The_player_fills_black_only_in_the_letterbox_bars_and_nothing_beneath_it(int width, int height, string[] calls)
    {
        var (scene, ui, recorder, _) = BuildPlayer(width, height);
        using var _scene = scene;

        ui.Draw();

        // The home screen's full-screen rectangle beneath the cover is not drawn either.
        Assert.Equal(calls, recorder.Calls);
    }

    public static TheoryData<string> PictureNotOpaque => ["no picture yet", "picture disabled", "picture fading"];

    [Theory]
    [MemberData(nameof(PictureNotOpaque))]
    public void While_the_picture_would_not_hide_the_backdrop_the_whole_backdrop_is_black(string how)
    {
        var (scene, ui, recorder, picture) = BuildPlayer(160, 90);
        using var _scene = scene;
        switch (how)
        {
            case "no picture yet": picture.Texture = null; picture.Color = Color.White with { A = 0.5f }; break;
            case "picture disabled": picture.Enabled = false; break;
            case "picture fading": picture.Color = Color.White with { A = 0.5f }; break;
        }

        // No host step comes between the change and the draw, so the backdrop has to judge the
        // picture's state while drawing, not from an earlier layout pass.
        ui.Draw();

        // Only the first line is compared, since what follows it depends on the state of the
        // picture.
        Assert.Equal("rect 0,0,400,300 a1 r0", recorder.Calls[0]);
    }
}
