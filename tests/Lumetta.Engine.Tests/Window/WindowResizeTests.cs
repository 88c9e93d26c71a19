using System.Numerics;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.UI;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Lumetta.Engine.Tests.Window;

/// <summary>
/// The window made larger and smaller, in both ways of presenting (a rectangle at a time from a back buffer never
/// swapped, and through the layer with a swap each frame): the program lives, and the screen, as the display server
/// holds it, shows at every size the frame drawn whole. Needs a display. (A multisampled window is tried by the
/// program's own window tests, in a process of its own: raylib keeps multisampling on for every later window of a
/// process that asked for it once.)
/// </summary>
[Collection("Host")]
public class WindowResizeTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_each_enlargement_and_shrink_the_screen_shows_the_frame_drawn_whole(bool inPlace)
    {
        using var folder = WindowTestFolder.TryOpen(output, "resize");
        if (folder is null) return;
        using var host = new RaylibHost(new HostOptions { PersistentDataPath = folder.Path, ScreenWidth = 400, ScreenHeight = 300 });
        host.PresentChangedAreas = inPlace;
        if (host.PresentChangedAreas != inPlace)
        {
            output.WriteLine("Skipped: this GL draws on graphics hardware, so the window always swaps.");
            return;
        }
        var star = BuildScene(host);
        for (var i = 0; i < 5; i++) host.RunFrame();

        // Larger than the window opened at, smaller, larger again, turned to portrait, and back.
        foreach (var (width, height) in new[] { (640, 480), (360, 260), (900, 500), (420, 640), (400, 300) })
        {
            RL.SetWindowSize(width, height);
            for (var i = 0; i < 200 && (host.Screen.Width, host.Screen.Height) != (width, height); i++) host.RunFrame();
            Assert.Equal((width, height), (host.Screen.Width, host.Screen.Height));
            var partial = host.PartialFrames;
            for (var i = 0; i < 20; i++)
            {
                star.Rect.AnchoredPosition = new Vector2(20 + i * 7, -height / 2f);
                host.RunFrame();
            }
            Assert.True(host.PartialFrames - partial >= 15, $"at {width}x{height} only {host.PartialFrames - partial} frames were redrawn in part");

            var onScreen = ScreenCapture.Window(Path.Combine(folder.Path, $"screen-{width}x{height}.png"), width, height);
            if (onScreen is null)
            {
                output.WriteLine("Skipped: ffmpeg could not read the display.");
                return;
            }
            host.CacheLayer = false;
            var whole = WindowFrames.Shot(host, Path.Combine(folder.Path, $"whole-{width}x{height}.png"));
            host.CacheLayer = true;
            var (worst, x, y) = WindowFrames.WorstDifference(onScreen, whole);
            Assert.True(worst <= 2, $"at {width}x{height} the pixel ({x}, {y}) on screen differs by {worst} of 255 from the frame drawn whole");
        }
    }

    /// <summary>A gradient sky, shapes held to each corner and along the bottom edge, and a star that moves.</summary>
    private static SceneObject BuildScene(RaylibHost host)
    {
        var root = host.CreateRoot("Canvas");
        root.AddComponent<Canvas>();
        root.Rect.Stretch();
        var sky = root.AddChild("Sky");
        sky.Rect.Stretch();
        sky.AddComponent(new Image { Color = new Color(0.55f, 0.8f, 1f), GradientBottom = new Color(0.9f, 0.6f, 0.9f) });
        void Corner(string name, Vector2 anchor, Color color)
        {
            var o = root.AddChild(name);
            o.Rect.At(anchor, new Vector2(90, 50), new Vector2((0.5f - anchor.X) * 40, (0.5f - anchor.Y) * 40));
            o.AddComponent(new Image { Color = color, CornerRadius = 14 });
        }
        Corner("TopLeft", new Vector2(0, 1), new Color(0.2f, 0.5f, 0.9f));
        Corner("TopRight", new Vector2(1, 1), new Color(0.9f, 0.4f, 0.2f));
        Corner("BottomLeft", new Vector2(0, 0), new Color(0.3f, 0.8f, 0.4f));
        Corner("BottomRight", new Vector2(1, 0), new Color(0.6f, 0.3f, 0.7f));
        var bar = root.AddChild("Bar");
        bar.Rect.AnchorMin = new Vector2(0, 0);
        bar.Rect.AnchorMax = new Vector2(1, 0);
        bar.Rect.Pivot = new Vector2(0.5f, 0);
        bar.Rect.SizeDelta = new Vector2(-240, 24);
        bar.Rect.AnchoredPosition = new Vector2(0, 8);
        bar.AddComponent(new Image { Color = new Color(1f, 1f, 1f, 0.8f), CornerRadius = 12 });
        var star = root.AddChild("Star");
        star.Rect.At(new Vector2(0, 1), new Vector2(30, 30), new Vector2(20, -150), new Vector2(0, 0.5f));
        star.AddComponent(new VectorIcon { Kind = IconKind.Star, Color = new Color(1f, 0.8f, 0.1f) });
        return star;
    }
}
