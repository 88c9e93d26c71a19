using Lumetta.Engine.Graphics;
using Lumetta.Engine.Raylib;

namespace Lumetta.Engine.Tests.Window;

/// <summary>Pictures for the window tests: solid textures, and the next frame as the window's back buffer holds it.</summary>
internal static class WindowFrames
{
    /// <summary>The next frame as the window shows it.</summary>
    public static Texture2D Shot(RaylibHost host, string path)
    {
        host.RequestScreenshot(path);
        host.RunFrame();
        Assert.True(host.ScreenshotTaken);
        return Texture2D.Decode(File.ReadAllBytes(path))!;
    }

    public static Texture2D Solid(int w, int h, Color color)
    {
        var texture = new Texture2D(w, h);
        for (var i = 0; i < texture.Pixels.Length; i += 4)
        {
            texture.Pixels[i] = (byte)(color.R * 255);
            texture.Pixels[i + 1] = (byte)(color.G * 255);
            texture.Pixels[i + 2] = (byte)(color.B * 255);
            texture.Pixels[i + 3] = 255;
        }
        texture.MarkPixelsChanged();
        return texture;
    }

    /// <summary>
    /// The largest difference of one colour channel between two pictures of the same size (0 to 255), and the
    /// pixel where it first is (from the top left).
    /// </summary>
    public static (int Worst, int X, int Y) WorstDifference(Texture2D a, Texture2D b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var (worst, at) = (0, 0);
        for (var i = 0; i < a.Pixels.Length; i++)
        {
            var difference = Math.Abs(a.Pixels[i] - b.Pixels[i]);
            if (difference > worst) (worst, at) = (difference, i / 4);
        }
        return (worst, at % a.Width, at / a.Width);
    }
}
