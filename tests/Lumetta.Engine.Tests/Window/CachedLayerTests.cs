using System.Numerics;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.UI;
using Xunit.Abstractions;

namespace Lumetta.Engine.Tests.Window;

/// <summary>
/// The window redraws only what changed, through its layer, and what changes is always drawn: a picture
/// arriving under a moving decoration shows at once, the decoration leaves no trail. Needs a display.
/// </summary>
[Collection("Host")]
public class CachedLayerTests(ITestOutputHelper output)
{
    private static readonly Color Sky = new(0.55f, 0.8f, 1f);
    private static readonly Color Star = new(1f, 0.8f, 0.1f);

    [Fact]
    public void A_thumbnail_arriving_under_a_moving_decoration_is_drawn_and_the_decoration_leaves_no_trail()
    {
        using var folder = WindowTestFolder.TryOpen(output, "layer");
        if (folder is null) return;
        var dir = folder.Path;
        var shot = Path.Combine(dir, "frame.png");
        using var host = new RaylibHost(new HostOptions { PersistentDataPath = dir, ScreenWidth = 400, ScreenHeight = 300 });
        Assert.True(host.CacheLayer);
        var root = host.CreateRoot("Canvas");
        root.AddComponent<Canvas>();
        root.Rect.Stretch();
        var background = root.AddChild("Background");
        background.Rect.Stretch();
        background.AddComponent(new Image { Color = Sky });
        // A thumbnail slot at (100, 50)-(300, 250) from the top left, empty for now: it shows its grey.
        var slot = root.AddChild("Thumbnail");
        slot.Rect.At(new Vector2(0, 1), new Vector2(200, 200), new Vector2(100, -50), new Vector2(0, 1));
        var thumbnail = slot.AddComponent(new RawImage { Color = Color.White, CornerRadius = 12 });
        thumbnail.Texture = WindowFrames.Solid(8, 8, new Color(0.5f, 0.5f, 0.5f));
        // A small star drifting right across the slot, one pixel a frame, drawn over it.
        var decoration = root.AddChild("Star");
        decoration.Rect.At(new Vector2(0, 1), new Vector2(30, 30), new Vector2(120, -135), new Vector2(0, 1));
        decoration.AddComponent(new VectorIcon { Kind = IconKind.Star, Color = Star });

        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                decoration.Rect.AnchoredPosition += new Vector2(1, 0);
                host.RunFrame();
            }
        }
        Frames(10);
        var partial = host.PartialFrames;
        Assert.True(partial >= 5, $"only {partial} frames went through the layer");
        var area = host.LastRedrawnArea;
        Assert.True(area.Width < 60 && area.Height < 60, $"redrew {area}");

        // The picture arrives while the star moves over it.
        thumbnail.Texture = WindowFrames.Solid(64, 64, new Color(0.1f, 0.7f, 0.3f));
        Frames(5);
        host.RequestScreenshot(shot);
        Frames(1);
        Assert.True(host.ScreenshotTaken);

        var image = Texture2D.Decode(File.ReadAllBytes(shot))!;
        var starX = 120 + 16; // left edge of the star, from the top left, in the frame shot
        // The picture shows all over its slot, also where the star passed before.
        foreach (var (x, y) in new[] { (110, 60), (290, 240), (200, 150), (110, 150), (starX - 8, 150) })
            AssertColor(new Color(0.1f, 0.7f, 0.3f), Pixel(image, x, y), $"picture at {x},{y}");
        // The star is where it is now, and the sky around the slot is untouched.
        AssertColor(Star, Pixel(image, starX + 15, 150), "the star's middle");
        AssertColor(Sky, Pixel(image, 50, 150), "the sky");
    }

    /// <summary>
    /// Redrawn in part through the layer, or in place in the back buffer and shown a rectangle at a time (where the
    /// GL draws in software): the screen itself, as the display server holds it, must show the frame drawn whole.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_screen_after_frames_redrawn_in_part_shows_the_same_pixels_as_the_frame_drawn_whole(bool inPlace)
    {
        using var folder = WindowTestFolder.TryOpen(output, "layer");
        if (folder is null) return;
        var dir = folder.Path;
        using var host = new RaylibHost(new HostOptions { PersistentDataPath = dir, ScreenWidth = 400, ScreenHeight = 300 });
        host.PresentChangedAreas = inPlace;
        if (host.PresentChangedAreas != inPlace)
        {
            output.WriteLine("Skipped: this GL draws on graphics hardware, so the window always swaps.");
            return;
        }
        var root = host.CreateRoot("Canvas");
        root.AddComponent<Canvas>();
        root.Rect.Stretch();
        var background = root.AddChild("Background");
        background.Rect.Stretch();
        background.AddComponent(new Image { Color = Sky, GradientBottom = new Color(0.9f, 0.6f, 0.9f) });
        // Shapes whose rounded, feathered edges lie just inside, on and just outside the path of a moving star:
        // a partial redraw must pick every one that reaches into the changed rectangle, and only clip the rest.
        void Shape(string name, Vector2 size, Vector2 topLeft, Graphic graphic)
        {
            var o = root.AddChild(name);
            o.Rect.At(new Vector2(0, 1), size, new Vector2(topLeft.X, -topLeft.Y), new Vector2(0, 1));
            o.AddComponent(graphic);
        }
        Shape("Panel", new Vector2(160, 90), new Vector2(60, 40), new Image { Color = new Color(1f, 1f, 1f, 0.8f), CornerRadius = 24, OutlineWidth = 3, OutlineColor = new Color(0.4f, 0.2f, 0.6f) });
        Shape("Above", new Vector2(70, 20), new Vector2(150, 112), new Image { Color = new Color(0.2f, 0.5f, 0.9f), CornerRadius = 10 });
        Shape("Below", new Vector2(70, 20), new Vector2(150, 165), new Image { Color = new Color(0.9f, 0.4f, 0.2f), CornerRadius = 10 });
        Shape("Dot", new Vector2(14, 14), new Vector2(240, 131), new VectorIcon { Kind = IconKind.Star, Color = new Color(0.3f, 0.8f, 0.4f) });
        Shape("Picture", new Vector2(80, 60), new Vector2(280, 120), new RawImage { Texture = WindowFrames.Solid(16, 16, new Color(0.1f, 0.7f, 0.3f)), Color = Color.White, CornerRadius = 14 });
        var star = root.AddChild("Star");
        star.Rect.At(new Vector2(0, 1), new Vector2(30, 30), new Vector2(40, -135), new Vector2(0, 1));
        star.AddComponent(new VectorIcon { Kind = IconKind.Star, Color = Star });

        for (var i = 0; i < 40; i++)
        {
            star.Rect.AnchoredPosition += new Vector2(6.5f, 0);
            host.RunFrame();
        }
        Assert.True(host.PartialFrames >= 30, $"only {host.PartialFrames} frames went through the layer");
        var onScreen = ScreenCapture.Window(Path.Combine(dir, "screen.png"), host.Screen.Width, host.Screen.Height);
        if (onScreen is null)
        {
            output.WriteLine("Skipped: ffmpeg could not read the display.");
            return;
        }
        host.CacheLayer = false;
        var whole = WindowFrames.Shot(host, Path.Combine(dir, "whole.png"));
        var inPart = onScreen;

        var (worst, _, _) = WindowFrames.WorstDifference(inPart, whole);
        Assert.True(worst <= 2, $"a pixel differs by {worst} of 255 between the frame redrawn in part and the frame drawn whole");
    }

    private static Color Pixel(Texture2D image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        var p = image.Pixels;
        return new Color(p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f);
    }

    private static void AssertColor(Color expected, Color actual, string what) =>
        Assert.True(MathF.Abs(expected.R - actual.R) < 0.05f && MathF.Abs(expected.G - actual.G) < 0.05f && MathF.Abs(expected.B - actual.B) < 0.05f,
            $"{what}: expected {expected}, got {actual}");
}
