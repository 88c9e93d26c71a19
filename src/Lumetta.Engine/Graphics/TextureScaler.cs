namespace Lumetta.Engine.Graphics;

/// <summary>
/// Shrinks pictures to the size they are shown at, averaging each block of source pixels (a box filter), so they
/// can be drawn without mipmaps and without shimmering. Pure: safe on a worker thread.
/// </summary>
public static class TextureScaler
{
    /// <summary>
    /// The size <paramref name="texture"/> should be kept at to cover <paramref name="shownWidth"/> by
    /// <paramref name="shownHeight"/> pixels, its proportions kept; null when it is not much larger than that.
    /// </summary>
    public static (int Width, int Height)? ShownSize(Texture2D texture, float shownWidth, float shownHeight, float slack = 1.5f) =>
        ShownSize(texture.Width, texture.Height, shownWidth, shownHeight, slack);

    /// <summary>As <see cref="ShownSize(Texture2D, float, float, float)"/>, for a picture of <paramref name="width"/> by <paramref name="height"/>.</summary>
    public static (int Width, int Height)? ShownSize(int width, int height, float shownWidth, float shownHeight, float slack = 1.5f)
    {
        if (shownWidth < 1f || shownHeight < 1f || width <= 0 || height <= 0) return null;
        var factor = MathF.Max(shownWidth / width, shownHeight / height);
        if (factor * slack > 1f) return null;
        return (Math.Max(1, (int)MathF.Ceiling(width * factor)), Math.Max(1, (int)MathF.Ceiling(height * factor)));
    }

    /// <summary>A new texture of <paramref name="width"/> by <paramref name="height"/> averaging <paramref name="source"/>'s pixels.</summary>
    public static Texture2D Downscale(Texture2D source, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var result = new Texture2D(width, height, source.Name);
        Downscale(source.Pixels, source.Width, source.Height, result.Pixels, width, height);
        result.MarkPixelsChanged();
        return result;
    }

    /// <summary>Averages <paramref name="src"/> (RGBA8, <paramref name="sw"/> by <paramref name="sh"/>) into every pixel of <paramref name="dst"/>.</summary>
    internal static void Downscale(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int width, int height)
    {
        if (src.Length < (long)sw * sh * 4 || dst.Length < (long)width * height * 4)
            throw new ArgumentException($"Expected {sw}x{sh} RGBA in and {width}x{height} RGBA out.");
        for (var y = 0; y < height; y++)
        {
            var y0 = y * sh / height;
            var y1 = Math.Max(y0 + 1, (y + 1) * sh / height);
            for (var x = 0; x < width; x++)
            {
                var x0 = x * sw / width;
                var x1 = Math.Max(x0 + 1, (x + 1) * sw / width);
                int r = 0, g = 0, b = 0, a = 0;
                for (var sy = y0; sy < y1; sy++)
                {
                    var row = sy * sw * 4;
                    for (var sx = x0; sx < x1; sx++)
                    {
                        var i = row + sx * 4;
                        r += src[i];
                        g += src[i + 1];
                        b += src[i + 2];
                        a += src[i + 3];
                    }
                }
                var n = (y1 - y0) * (x1 - x0);
                var o = (y * width + x) * 4;
                dst[o] = (byte)((r + n / 2) / n);
                dst[o + 1] = (byte)((g + n / 2) / n);
                dst[o + 2] = (byte)((b + n / 2) / n);
                dst[o + 3] = (byte)((a + n / 2) / n);
            }
        }
    }
}
