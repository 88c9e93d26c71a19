using System.Numerics;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.UI;
using Xunit.Abstractions;

namespace Lumetta.Engine.Tests.Window;

/// <summary>
/// The window's rounded shapes, drawn white on black without multisampling: solid inside, nothing outside, and
/// the coverage of their feathered edges adding up to the true area, so no band, wedge or corner is missing or
/// drawn twice, and curved edges have the in-between pixels that make them look smooth. Needs a display.
/// </summary>
[Collection("Host")]
public class FeatheredShapeTests(ITestOutputHelper output)
{
    private const int Width = 640, Height = 200;

    public static TheoryData<string> Shapes => ["rounded rectangle", "picture with rounded corners", "outline", "thin outline", "disc", "ring", "half ring"];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_shape_covers_its_true_area_with_a_solid_inside_and_a_smooth_edge(string shape)
    {
        using var folder = WindowTestFolder.TryOpen(output, "shapes");
        if (folder is null) return;
        var (area, box, inside, outside) = Expected(shape);
        var image = Draw(folder.Path, shape);

        double covered = 0;
        var between = 0;
        for (var y = (int)box.Y - 3; y < box.Y + box.Height + 3; y++)
            for (var x = (int)box.X - 3; x < box.X + box.Width + 3; x++)
            {
                var v = Red(image, x, y);
                covered += v / 255.0;
                if (v is > 12 and < 243) between++;
            }
        output.WriteLine($"{shape}: covered {covered:F1} px of {area:F1}, {between} edge pixels in between");
        var tolerance = Math.Max(area * 0.005, 10);
        Assert.InRange(covered, area - tolerance, area + tolerance);
        // A hard edge would leave almost none; a feathered one has about one for each pixel of outline.
        Assert.True(between > 20, $"{shape}: only {between} pixels between inside and outside; the edge is not feathered");
        foreach (var (x, y) in inside) Assert.True(Red(image, x, y) >= 250, $"{shape}: ({x}, {y}) inside is {Red(image, x, y)}");
        foreach (var (x, y) in outside) Assert.True(Red(image, x, y) <= 5, $"{shape}: ({x}, {y}) outside is {Red(image, x, y)}");
    }

    /// <summary>The shape's true area, the box it lies in, and pixels that must be solid and must be empty.</summary>
    private static (double Area, RectF Box, (int, int)[] Inside, (int, int)[] Outside) Expected(string shape)
    {
        const double Corners = 4 - Math.PI;
        return shape switch
        {
            // 300x120 with corners of 40, on whole pixels: the first row and column inside are solid, the corner's tip is empty.
            "rounded rectangle" or "picture with rounded corners" => (300.0 * 120 - Corners * 40 * 40, new RectF(100, 40, 300, 120),
                [(250, 100), (115, 55), (385, 145), (100, 100), (399, 100), (250, 40), (250, 159)], [(102, 42), (398, 158), (99, 100), (250, 160)]),
            // An outline 6 wide inside the same rectangle: the outer rounded rectangle less the inner one (corners of 34).
            "outline" => (300.0 * 120 - Corners * 40 * 40 - (288.0 * 108 - Corners * 34 * 34), new RectF(100, 40, 300, 120),
                [(250, 40), (250, 45), (250, 159), (100, 100), (399, 100)], [(250, 100), (102, 42), (250, 46), (99, 100)]),
            "thin outline" => (300.0 * 120 - Corners * 40 * 40 - (298.0 * 118 - Corners * 39 * 39), new RectF(100, 40, 300, 120),
                [], [(250, 100), (102, 42), (250, 43)]),
            "disc" => (Math.PI * 70 * 70, new RectF(480, 30, 140, 140), [(550, 100), (550, 32), (618, 100)], [(482, 32), (550, 28), (622, 100)]),
            "ring" => (Math.PI * (70 * 70 - 50 * 50), new RectF(480, 30, 140, 140), [(550, 35), (485, 100)], [(550, 100), (550, 60), (482, 32)]),
            // From pointing right, clockwise on screen, half a turn: the lower half.
            "half ring" => (Math.PI * (70 * 70 - 50 * 50) / 2, new RectF(480, 100, 140, 70), [(550, 165)], [(550, 35), (550, 100)]),
            _ => throw new ArgumentOutOfRangeException(nameof(shape)),
        };
    }

    private static Texture2D Draw(string dir, string shape)
    {
        using var host = new RaylibHost(new HostOptions { PersistentDataPath = dir, ScreenWidth = Width, ScreenHeight = Height });
        var root = host.CreateRoot("Canvas");
        root.AddComponent<Canvas>();
        root.Rect.Stretch();
        var ground = root.AddChild("Ground");
        ground.Rect.Stretch();
        ground.AddComponent(new Image { Color = Color.Black });
        var drawn = root.AddChild("Shape");
        drawn.Rect.Stretch();
        drawn.AddComponent(new OneShape(shape));
        var shot = Path.Combine(dir, "shape.png");
        for (var i = 0; i < 3; i++) host.RunFrame();
        host.RequestScreenshot(shot);
        host.RunFrame();
        return Texture2D.Decode(File.ReadAllBytes(shot))!;
    }

    private static int Red(Texture2D image, int x, int y) => image.Pixels[(y * image.Width + x) * 4];

    private sealed class OneShape(string shape) : Graphic
    {
        private static readonly Texture2D White = Solid();

        public override void Draw(IRenderer r, in DrawContext ctx)
        {
            var rect = new RectF(100, 40, 300, 120);
            var center = new Vector2(550, 100);
            switch (shape)
            {
                case "rounded rectangle": r.FillRect(rect, Color.White, 40f); break;
                case "picture with rounded corners": r.DrawTexture(White, new RectF(0, 0, 1, 1), rect, Color.White, 0f, 40f); break;
                case "outline": r.StrokeRect(rect, Color.White, 6f, 40f); break;
                case "thin outline": r.StrokeRect(rect, Color.White, 1f, 40f); break;
                case "disc": r.DrawCircle(center, 70f, Color.White); break;
                case "ring": r.DrawRing(center, 50f, 70f, 0f, 360f, Color.White); break;
                case "half ring": r.DrawRing(center, 50f, 70f, 0f, 180f, Color.White); break;
            }
        }

        private static Texture2D Solid()
        {
            var t = new Texture2D(4, 4, "White");
            Array.Fill(t.Pixels, (byte)255);
            t.MarkPixelsChanged();
            return t;
        }
    }
}
