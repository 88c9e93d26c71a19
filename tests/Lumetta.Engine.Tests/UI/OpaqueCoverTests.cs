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

        Assert.Equal(2, ui.DrawnGraphics);
        Assert.Equal(["rect 0,0,400,300 a1 r0", "rect 0,0,50,50 a1 r0"], recorder.Calls);
    }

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
            case "smaller than the screen": cover.Rect.Stretch(left: 10); break;
            case "inactive": cover.SetActive(false); break;
            case "turned": cover.Rect.RotationDegrees = 5f; break;
        }
        scene.Host.Step();

        ui.Draw();

        Assert.Equal(how == "inactive" ? 3 : 4, ui.DrawnGraphics);
    }
}
