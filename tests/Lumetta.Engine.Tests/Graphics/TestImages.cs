/*
 * Builds the RGBA test picture from which the texture tests make their encoded data and compare
 * pixels.
 */
using Lumetta.Engine.Graphics;

namespace Lumetta.Engine.Tests.Graphics;

internal static class TestImages
{
    /// <summary>Red rises left to right, green top to bottom, blue is constant, alpha varies.</summary>
    public static Texture2D Gradient(int width = 64, int height = 32, bool opaque = false)
    {
        var texture = new Texture2D(width, height, "gradient");
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                // Dividing by width - 1 makes the last column exactly 255. Width and height must
                // therefore be at least 2.
                pixels[i] = (byte)(x * 255 / (width - 1));
                pixels[i + 1] = (byte)(y * 255 / (height - 1));
                pixels[i + 2] = 96;
                // With 64 columns alpha falls from 255 to 192.
                pixels[i + 3] = opaque ? (byte)255 : (byte)(255 - x);
            }
        }
        texture.SetPixels(pixels, width, height);
        return texture;
    }
}
