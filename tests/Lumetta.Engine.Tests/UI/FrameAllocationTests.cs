/*
 * Measures managed memory allocated by a running UI whose content does not change. One large scene
 * is built, stepped 30 frames to settle, then stepped 100 more between two readings of the
 * thread's allocation counter. The renderer is registered as a host system, so stepping the host
 * also draws, and NullRenderer stands in for a real drawing backend.
 */
using System.Numerics;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.UI;

namespace Lumetta.Engine.Tests.UI;

[Collection("Host")]
public class FrameAllocationTests
{
    [Fact]
    public void Steady_frames_of_a_thousand_widget_grid_in_a_scroll_view_allocate_nothing()
    {
        using var scene = new UIScene(1280, 720);
        var ui = new UIRenderer(scene.Host, new NullRenderer());
        scene.Host.AddSystem(ui);
        var root = scene.Host.CreateRoot("Scaled");
        root.AddComponent<CanvasScaler>();
        var viewport = root.AddChild("Viewport");
        viewport.Rect.Stretch(40, 40, 40, 140);
        viewport.AddComponent<Image>().Color = new Color(0.9f, 0.9f, 1f);
        var scroll = viewport.AddComponent<ScrollRect>();
        var content = viewport.AddChild("Content");
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        content.Rect.SizeDelta = Vector2.Zero;
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(320, 240);
        grid.Spacing = new Vector2(16, 16);
        grid.ResizeContentHeight = true;
        scroll.Content = content;
        var thumbnail = new Texture2D(16, 9);
        var clicks = 0;
        // 250 cells of four widgets: a rounded button, a picture, a title and an icon.
        for (var i = 0; i < 250; i++)
        {
            var cell = content.AddChild("Cell" + i);
            var background = cell.AddComponent<Image>();
            background.CornerRadius = 16;
            background.GradientBottom = new Color(0.8f, 0.8f, 0.9f);
            cell.AddComponent<Button>().OnClick.AddListener(() => clicks++);
            var picture = cell.AddChild("Picture");
            picture.Rect.Stretch(8, 60, 8, 8);
            picture.AddComponent<RawImage>().Texture = thumbnail;
            var title = cell.AddChild("Title");
            title.Rect.Stretch(8, 8, 48, 188);
            var text = title.AddComponent<Text>();
            text.Content = "Episode " + i;
            text.AutoShrink = true;
            var icon = cell.AddChild("Icon");
            icon.Rect.At(new Vector2(1, 0), new Vector2(40, 40), new Vector2(-8, 8));
            // Cycles through kinds 1 to 21 and skips 0: i = 20 gives 21, and i = 21 starts again
            // at 1.
            icon.AddComponent<VectorIcon>().Kind = (IconKind)(1 + i % 21);
        }
        scene.Host.Input.SetPointer(new Vector2(300, 300), false);
        scene.Host.StepFrames(30);
        // Guards against an empty pass, since a UI that draws nothing would also allocate nothing.
        // The message string is built even on success, so this check must stay ahead of the first
        // counter reading.
        Assert.True(ui.DrawnGraphics > 40, $"drew {ui.DrawnGraphics}");

        // The counter covers the current thread only, so work moved to another thread would escape
        // this test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        scene.Host.StepFrames(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(0, clicks);
    }
}
