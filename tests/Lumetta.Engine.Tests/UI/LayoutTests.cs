/*
 * Checks the rectangles produced by the grid, vertical and horizontal layout groups, the aspect
 * ratio fitter and the canvas scaler. The layout group tests start from Panel(), add children, and
 * run layout through one host step or a direct ForceLayout call. FromTopLeft then turns world
 * rectangles, whose Y goes up, into offsets from the panel's top-left corner. Expected numbers are
 * worked out by hand from padding, spacing and cell sizes, so changing the panel's size
 * invalidates them.
 */
using System.Numerics;
using Lumetta.Engine.UI;

namespace Lumetta.Engine.Tests.UI;

[Collection("Host")]
public class LayoutTests
{
    // A 1000x800 panel at the screen's top-left; padding 10 left, 20 right, 30 top, 40 bottom.
    private static (UIScene Scene, SceneObject Panel) Panel()
    {
        var scene = new UIScene(1280, 720);
        var panel = UIScene.Place(scene.Canvas, "Panel", 0, 0, 1000, 800);
        return (scene, panel);
    }

    /// <summary>The child's rectangle relative to the panel's top-left corner, Y going down.</summary>
    private static RectF FromTopLeft(SceneObject panel, SceneObject child)
    {
        var p = panel.WorldRect;
        var c = child.WorldRect;
        // The top edge is Y + Height because world Y goes up. The panel's bottom is at 720 - 800 =
        // -80 and its top at 720; a 100 high cell with its bottom at 590 gives 720 - 690 = 30.
        return new RectF(c.X - p.X, p.Y + p.Height - (c.Y + c.Height), c.Width, c.Height);
    }

    /// <summary>
    /// A column step is 200 + 15 and a row step 100 + 5, so index 6 of three columns is at 10, 30 +
    /// 2 * 105 = 240. Four columns need 845 of 970, while five would need 1060. Alignment moves the
    /// block as a whole: with LowerRight the lone cell of the last row keeps the block's left edge,
    /// 10 + 970 - 630 = 350.
    /// </summary>
    [Theory]
    // columns fixed at 3: cells of 200x100, spacing 15x5
    [InlineData(3, TextAnchor.UpperLeft, 0, 10, 30)]
    [InlineData(3, TextAnchor.UpperLeft, 2, 440, 30)]
    [InlineData(3, TextAnchor.UpperLeft, 3, 10, 135)]
    [InlineData(3, TextAnchor.UpperLeft, 6, 10, 240)]
    // as many columns as fit in 970: four
    [InlineData(0, TextAnchor.UpperLeft, 3, 655, 30)]
    [InlineData(0, TextAnchor.UpperLeft, 4, 10, 135)]
    // centred: three columns take 630 of 970, seven cells take three rows (310) of 730
    [InlineData(3, TextAnchor.MiddleCenter, 0, 180, 240)]
    [InlineData(3, TextAnchor.LowerRight, 6, 350, 660)]
    public void Grid_places_cells_left_to_right_then_down(int columns, TextAnchor alignment, int index, float x, float y)
    {
        var (scene, panel) = Panel();
        // Panel() hands ownership of the scene to its caller; disposing it closes the host and
        // removes its temporary data folder.
        using var _ = scene;
        var grid = panel.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(200, 100);
        grid.Spacing = new Vector2(15, 5);
        grid.Padding = new Padding(10, 20, 30, 40);
        grid.ConstraintCount = columns;
        grid.ChildAlignment = alignment;
        for (var i = 0; i < 7; i++) panel.AddChild("Cell" + i);
        panel.AddChild("Inactive").SetActive(false);
        // The expected edges of cell 0 must hold with a centred pivot, so the grid has to allow
        // for the pivot when it sets a position.
        panel.Children[0].Rect.Pivot = new Vector2(0.5f, 0.5f);
        scene.Host.Step();

        Assert.Equal(new RectF(x, y, 200, 100), FromTopLeft(panel, panel.Children[index]));
    }

    [Fact]
    public void Grid_can_size_its_object_to_its_rows()
    {
        var (scene, panel) = Panel();
        using var _ = scene;
        var grid = panel.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(200, 100);
        grid.Spacing = new Vector2(0, 10);
        grid.Padding = new Padding(0, 0, 5, 15);
        grid.ConstraintCount = 2;
        grid.ResizeContentHeight = true;
        for (var i = 0; i < 5; i++) panel.AddChild("Cell" + i);

        // Runs the layout at once; this test does not step the host.
        grid.ForceLayout();

        // Five cells in two columns make three rows, so the height becomes 340 in place of the
        // panel's 800.
        Assert.Equal(5 + 3 * 100 + 2 * 10 + 15, panel.WorldRect.Height);
        Assert.Equal(new RectF(0, 5 + 2 * 110, 200, 100), FromTopLeft(panel, panel.Children[4]));
    }

    /// <summary>
    /// Padding leaves an area of 970 by 730. LowerCenter puts the bottom of the last row at 800 -
    /// 40 = 760. With both sizes controlled the rows ignore their own heights and share 730 - 16 =
    /// 714, which is 238 apiece, so the third starts at 30 + 476 + 16 = 522.
    /// </summary>
    [Theory]
    [InlineData(false, false, TextAnchor.UpperLeft, 1, 10, 30 + 50 + 8, 100, 70)]
    [InlineData(true, false, TextAnchor.UpperLeft, 1, 10, 30 + 50 + 8, 970, 70)]
    [InlineData(false, false, TextAnchor.UpperRight, 0, 880, 30, 100, 50)]
    [InlineData(false, false, TextAnchor.LowerCenter, 2, 445, 760 - 90, 100, 90)]
    [InlineData(true, true, TextAnchor.UpperLeft, 2, 10, 30 + 2 * (730 - 16) / 3f + 16, 970, (730 - 16) / 3f)]
    public void Vertical_layout_stacks_children(bool controlWidth, bool controlHeight, TextAnchor alignment, int index, float x, float y, float w, float h)
    {
        var (scene, panel) = Panel();
        using var _ = scene;
        var layout = panel.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 8;
        layout.Padding = new Padding(10, 20, 30, 40);
        layout.ChildAlignment = alignment;
        layout.ControlChildWidth = controlWidth;
        layout.ControlChildHeight = controlHeight;
        var heights = new[] { 50f, 70f, 90f };
        foreach (var height in heights) UIScene.Place(panel, "Row", 0, 0, 100, height);
        scene.Host.Step();

        var rect = FromTopLeft(panel, panel.Children[index]);
        Assert.Equal(x, rect.X, 2);
        Assert.Equal(y, rect.Y, 2);
        Assert.Equal(w, rect.Width, 2);
        Assert.Equal(h, rect.Height, 2);
    }

    [Fact]
    public void Horizontal_layout_lines_children_up_and_aspect_fitter_follows_width()
    {
        var (scene, panel) = Panel();
        using var _ = scene;
        var layout = panel.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        var first = UIScene.Place(panel, "A", 0, 0, 320, 50);
        var fitter = first.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = 16f / 9f;
        var second = UIScene.Place(panel, "B", 0, 0, 100, 100);
        scene.Host.Step();

        // The fitter replaces the height of 50 with 320 / (16 / 9) = 180, and centring on 400 puts
        // the top at 310. Both the new height and the centring must be settled within the single
        // step above.
        Assert.Equal(new RectF(0, 400 - 90, 320, 180), FromTopLeft(panel, first));
        Assert.Equal(new RectF(330, 350, 100, 100), FromTopLeft(panel, second));
    }

    /// <summary>
    /// In the portrait row 2/3 is 720 / 1080, the short side against the short side; fitting 720 to
    /// a width of 1920 would give 0.375 instead.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(720, 1280, 2f / 3f)]
    [InlineData(3840, 2160, 2f)]
    public void Canvas_scaler_fits_the_reference_resolution_to_the_window(int width, int height, float scale)
    {
        using var scene = new UIScene(1280, 720);
        var root = scene.Host.CreateRoot("Scaled");
        var scaler = root.AddComponent<CanvasScaler>();
        var corner = UIScene.Place(root, "Corner", 0, 0, 192, 108);
        // The scaler already exists when the window changes size, so it has to pick up the new
        // size during the next step.
        scene.Host.Resize(width, height);
        scene.Host.Step();

        Assert.Equal(scale, scaler.ScaleFactor, 4);
        Assert.Equal(new RectF(0, 0, width, height), root.WorldRect);
        Assert.Equal(width / scale, UILayout.UnscaledSize(root).X, 2);
        var c = corner.WorldRect;
        Assert.Equal(192 * scale, c.Width, 3);
        // The top edge equals the window height, because world Y starts at the bottom of the
        // screen.
        Assert.Equal(height, c.Y + c.Height, 3);
    }
}
