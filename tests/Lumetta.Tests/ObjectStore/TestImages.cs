/*
 * Builds one-colour opaque textures and encodes them to PNG or JPEG bytes, destroying the texture
 * once the bytes are made.
 */
using Lumetta.Engine.Graphics;

namespace Lumetta.Tests.ObjectStore;

/// <summary>Small solid pictures, encoded as the object store would hold them.</summary>
public static class TestImages
{
    public static Texture2D Solid(int width, int height, byte r, byte g, byte b)
    {
        var texture = new Texture2D(width, height);
        // Four bytes a pixel in the order red, green, blue, alpha: a 32 by 24 picture takes 3072
        // bytes.
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = 255;
        }
        texture.SetPixels(pixels, width, height);
        return texture;
    }

    public static byte[] Png(int width, int height, byte r, byte g, byte b)
    {
        var texture = Solid(width, height, r, g, b);
        var bytes = texture.EncodeToPng();
        texture.Destroy();
        return bytes;
    }

    public static byte[] Jpeg(int width, int height, byte r, byte g, byte b)
    {
        var texture = Solid(width, height, r, g, b);
        // JPEG is lossy, so decoded pixels may differ slightly from the given colour.
        var bytes = texture.EncodeToJpg(90);
        texture.Destroy();
        return bytes;
    }
}
