/*
 * Opens an 800x450 window on a small scene and checks the host's frame counters, then the pixels
 * of a screenshot. The test steps the first frames itself, then lets the host run its own loop
 * until it quits, and decodes the screenshot only once the host is disposed. The scene is laid out
 * in 1600x900 reference pixels, so positions are halved on screen; the points sampled in the check
 * depend on that layout and must move with it.
 */
using System.Numerics;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.UI;
using Xunit.Abstractions;

namespace Lumetta.Engine.Tests.Window;

/// <summary>Opens the real window; needs a display (run under xvfb-run), otherwise returns early.</summary>
[Collection("Host")]
public class RaylibHostWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Used both to paint the button and to check its pixel, so the two cannot drift apart.
    /// </summary>
    private static readonly Color ButtonColor = new(1f, 0.55f, 0.2f);

    [Fact]
    public void Window_draws_the_scene_into_a_screenshot()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("Skipped: no DISPLAY; run under xvfb-run to open the window.");
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "lumetta-window-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "frame.png");
        try
        {
            using (var host = new RaylibHost(new HostOptions
            {
                PersistentDataPath = dir,
                AssetsPath = FindAssets(),
                ScreenWidth = 800,
                ScreenHeight = 450,
            }))
            {
                host.AddSystem(new EventSystem(host));
                var button = BuildScene(host);
                host.ActivityIndicator.Start();
                for (var i = 0; i < 30; i++)
                {
                    // Asked for at frame 25 of 30, after the scene has settled, which leaves this
                    // frame and four more for the shot to be taken before it is asserted.
                    if (i == 25) host.RequestScreenshot(shot);
                    host.RunFrame();
                }
                Assert.True(host.ScreenshotTaken);
                // The button is centred in the canvas, so reference point (800, 450) becomes (400,
                // 225) in the window.
                Assert.Equal(new Vector2(400, 225), EventSystem.ScreenPointOf(button));
                Assert.EndsWith("Quicksand-Bold.ttf", host.Renderer.FontPath);

                // A still scene is not redrawn; a change is drawn on the next frame.
                host.ActivityIndicator.Stop();
                // Five skips out of ten are enough, which leaves room for frames still drawn after
                // the indicator stops.
                for (var i = 0; i < 10; i++) host.RunFrame();
                var skipped = host.SkippedFrames;
                Assert.True(skipped >= 5, $"skipped {skipped}");
                button.GetComponent<Image>()!.Color = new Color(0.2f, 0.6f, 1f);
                host.RunFrame();
                // An unchanged count means that the frame after the colour change was drawn, not
                // skipped.
                Assert.Equal(skipped, host.SkippedFrames);

                host.Run(exitAfterSeconds: 0.2);
                Assert.True(host.IsQuitting);
            }
            CheckScreenshot(shot);
        }
        finally
        {
            // Runs on failure too, and must come before the delete, so that the last picture can
            // still be looked at. The file is missing if the test failed before the shot was
            // taken.
            if (File.Exists(shot)) File.Copy(shot, Path.Combine(Path.GetTempPath(), "lumetta-window-test-last.png"), true);
            Directory.Delete(dir, true);
        }
    }

    private void CheckScreenshot(string path)
    {
        var image = Texture2D.Decode(File.ReadAllBytes(path));
        Assert.NotNull(image);
        Assert.Equal(800, image.Width);
        Assert.Equal(450, image.Height);

        var colours = new HashSet<int>();
        // Every third pixel each way gives 267 * 150 = 40,050 samples. Colours whose hash codes
        // collide count as one, so the total can come out too low but not too high.
        for (var y = 0; y < image.Height; y += 3)
            for (var x = 0; x < image.Width; x += 3)
                colours.Add(Pixel(image, x, y).GetHashCode());
        output.WriteLine($"{colours.Count} distinct colours sampled");
        Assert.True(colours.Count > 50, $"only {colours.Count} colours");

        // Xvfb parks the mouse in the middle of the screen, so the button may show its hover tint.
        var centre = Pixel(image, 400, 225);
        var hovered = ButtonColor * new Button().HighlightedColor;
        if (!IsClose(hovered, centre)) AssertClose(ButtonColor, centre);
        // The gradient runs from sky blue at the top to pink at the bottom.
        Assert.True(Pixel(image, 20, 5).B > Pixel(image, 20, 445).B + 0.1f);
        // The checkerboard picture shows both of its colours.
        var board = new[] { Pixel(image, 60, 60), Pixel(image, 60 + 20, 60), Pixel(image, 60, 60 + 20) };
        // The picture spans 40 to 140 on screen, so a square of 16 texels is 25 pixels wide. The
        // first sample is 20 pixels in, within the first square; the other two are 40 in along one
        // axis, within a neighbour of the other colour.
        Assert.Contains(board, c => c.G > 0.7f && c.R < 0.3f);
        Assert.Contains(board, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f);
        // The rounded picture's corner shows the background, not the picture.
        Assert.DoesNotContain(Pixel(image, 41, 41), board);
    }

    /// <summary>An 800x450 scene in 1600x900 reference pixels; returns the button.</summary>
    private static SceneObject BuildScene(RaylibHost host)
    {
        var root = host.CreateRoot("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1600, 900);

        var background = root.AddChild("Background");
        background.Rect.Stretch();
        var gradient = background.AddComponent<Image>();
        gradient.Color = new Color(0.55f, 0.8f, 1f);
        gradient.GradientBottom = new Color(1f, 0.75f, 0.85f);

        var picture = root.AddChild("Picture");
        // Anchored to the top left with y pointing up, so -80 means 80 down. On screen the picture
        // covers (40, 40) to (140, 140).
        picture.Rect.At(new Vector2(0, 1), new Vector2(200, 200), new Vector2(80, -80), new Vector2(0, 1));
        var raw = picture.AddComponent<RawImage>();
        raw.Texture = Checkerboard();
        // This is 15 pixels on screen, with the arc's centre at (55, 55). Pixel (41, 41) lies
        // about 19 from it, outside the curve, so the background must show there.
        raw.CornerRadius = 30;

        var buttonObject = root.AddChild("Button");
        buttonObject.Rect.At(new Vector2(0.5f, 0.5f), new Vector2(480, 160), Vector2.Zero);
        var image = buttonObject.AddComponent<Image>();
        image.Color = ButtonColor;
        image.CornerRadius = 40;
        image.OutlineWidth = 4;
        image.OutlineColor = new Color(0.6f, 0.3f, 0.1f);
        buttonObject.AddComponent<Button>();

        var icon = buttonObject.AddChild("Icon");
        icon.Rect.At(new Vector2(0, 0.5f), new Vector2(100, 100), new Vector2(30, 0), new Vector2(0, 0.5f));
        icon.AddComponent<VectorIcon>().Kind = IconKind.Play;

        var label = buttonObject.AddChild("Label");
        // The label starts past the button's middle and the icon stays near its left edge, so the
        // centre pixel that the check reads shows the plain button.
        label.Rect.AnchorMin = new Vector2(0.55f, 0);
        label.Rect.AnchorMax = new Vector2(1, 1);
        label.Rect.SizeDelta = new Vector2(-20, 0);
        label.Rect.AnchoredPosition = new Vector2(-10, 0);
        var text = label.AddComponent<Text>();
        text.Content = "Play";
        text.FontSize = 64;
        text.Alignment = TextAnchor.MiddleLeft;

        var star = root.AddChild("Star");
        star.Rect.At(new Vector2(1, 1), new Vector2(140, 140), new Vector2(-60, -60), new Vector2(1, 1));
        var starIcon = star.AddComponent<VectorIcon>();
        starIcon.Kind = IconKind.Star;
        starIcon.Color = new Color(1f, 0.8f, 0.1f);
        return buttonObject;
    }

    private static Texture2D Checkerboard()
    {
        var texture = new Texture2D(64, 64, "checker");
        var pixels = texture.Pixels;
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                // Integer division gives squares of 16 texels: (0, 0) is green, (16, 0) white and
                // (16, 16) green again.
                var green = (x / 16 + y / 16) % 2 == 0;
                var i = (y * 64 + x) * 4;
                pixels[i] = (byte)(green ? 40 : 255);
                pixels[i + 1] = (byte)(green ? 200 : 255);
                pixels[i + 2] = (byte)(green ? 90 : 255);
                pixels[i + 3] = 255;
            }
        texture.MarkPixelsChanged();
        return texture;
    }

    private static Color Pixel(Texture2D image, int x, int y)
    {
        // Rows run from the top, four bytes a pixel: (20, 5) in an 800 wide image starts at (5 *
        // 800 + 20) * 4 = 16080.
        var i = (y * image.Width + x) * 4;
        var p = image.Pixels;
        return new Color(p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f, p[i + 3] / 255f);
    }

    /// <summary>
    /// Alpha is left out of the comparison. The default tolerance allows a difference of about 7
    /// steps of 255 in a channel.
    /// </summary>
    private static bool IsClose(Color expected, Color actual, float tolerance = 0.03f) =>
        MathF.Abs(expected.R - actual.R) < tolerance && MathF.Abs(expected.G - actual.G) < tolerance && MathF.Abs(expected.B - actual.B) < tolerance;

    private static void AssertClose(Color expected, Color actual) => Assert.True(IsClose(expected, actual), $"expected {expected}, got {actual}");

    /// <summary>The program's assets folder in the source tree, so the window uses the shipped font.</summary>
    private static string FindAssets()
    {
        // Climbs from the test's output folder towards the drive's root, where Parent is null and
        // the loop ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Lumetta", "Assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        // Reached when no parent holds the source tree; the path is returned without checking that
        // it exists.
        return Path.Combine(AppContext.BaseDirectory, "Assets");
    }
}
