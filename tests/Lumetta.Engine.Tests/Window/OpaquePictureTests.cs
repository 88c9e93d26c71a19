/*
 * Lays a picture flagged as opaque over a red ground, both stretched over a real window, and reads
 * one pixel of a screenshot to see how much red comes through. A case with no test folder ends
 * early and passes without checking anything.
 */
using System.Numerics;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.UI;
using Xunit.Abstractions;

namespace Lumetta.Engine.Tests.Window;

/// <summary>
/// A picture whose pixels are all opaque (a video frame) is drawn without blending only while its tint is opaque
/// too: fading it in or out still shows what is under it. Needs a display.
/// </summary>
[Collection("Host")]
public class OpaquePictureTests(ITestOutputHelper output)
{
    /// <summary>
    /// Expected colour is picture times alpha plus red times the rest: at 0.5, red is 0.1 * 0.5 + 1
    /// * 0.5 = 0.55, green 0.8 * 0.5 = 0.4 and blue 0.2 * 0.5 = 0.1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.1f, 0.8f, 0.2f)]
    [InlineData(0.5f, 0.55f, 0.4f, 0.1f)]
    public void An_opaque_picture_replaces_what_is_under_it_and_a_faded_one_lets_it_through(float tintAlpha, float r, float g, float b)
    {
        using var folder = WindowTestFolder.TryOpen(output, "opaque");
        if (folder is null) return;
        var dir = folder.Path;
        using var host = new RaylibHost(new HostOptions { PersistentDataPath = dir, ScreenWidth = 200, ScreenHeight = 150 });
        var root = host.CreateRoot("Canvas");
        root.AddComponent<Canvas>();
        root.Rect.Stretch();
        var under = root.AddChild("Under");
        under.Rect.Stretch();
        under.AddComponent(new Image { Color = new Color(1f, 0f, 0f) });
        var frame = new Texture2D(8, 8, "Video frame") { IsOpaque = true };
        for (var i = 0; i < frame.Pixels.Length; i += 4)
        {
            frame.Pixels[i] = (byte)(0.1f * 255);
            frame.Pixels[i + 1] = (byte)(0.8f * 255);
            frame.Pixels[i + 2] = (byte)(0.2f * 255);
            frame.Pixels[i + 3] = 255;
        }
        frame.MarkPixelsChanged();
        var picture = root.AddChild("Picture");
        picture.Rect.Stretch();
        picture.AddComponent(new RawImage { Texture = frame, Color = new Color(1f, 1f, 1f, tintAlpha) });

        var shot = Path.Combine(dir, "frame.png");
        for (var i = 0; i < 3; i++) host.RunFrame();
        // Requested before the last RunFrame, since the file is read straight after it.
        host.RequestScreenshot(shot);
        host.RunFrame();
        var image = Texture2D.Decode(File.ReadAllBytes(shot))!;
        var p = (75 * image.Width + 100) * 4;
        var seen = new Vector3(image.Pixels[p], image.Pixels[p + 1], image.Pixels[p + 2]) / 255f;
        // The margin, about 10 steps of 255, absorbs rounding: 0.1f * 255 is cut to 25, which
        // reads back as 0.098.
        Assert.True(Vector3.Distance(seen, new Vector3(r, g, b)) < 0.04f, $"expected {r}, {g}, {b}; saw {seen}");
    }
}
