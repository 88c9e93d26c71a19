/*
 * Checks encoding, decoding and pixel changes of textures, using generated gradients instead of
 * image files. Round trips compare decoded pixels with their source, exactly for PNG and within a
 * tolerance for JPEG. The other tests cover refused input, the version counter and who owns the
 * pixel buffer.
 */
using Lumetta.Engine.Graphics;

namespace Lumetta.Engine.Tests.Graphics;

public class Texture2DTests
{
    [Fact]
    public void Png_round_trip_is_lossless_and_keeps_top_row_first()
    {
        var original = TestImages.Gradient();

        var png = original.EncodeToPng();
        var decoded = Texture2D.Decode(png);

        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        Assert.NotNull(decoded);
        Assert.Equal((64, 32), (decoded.Width, decoded.Height));
        Assert.Equal(original.Pixels, decoded.Pixels);
        Assert.Equal(0, decoded.Pixels[1]); // green of the top-left pixel: top row is row 0
    }

    [Fact]
    public void Jpeg_round_trip_keeps_size_and_approximate_colours()
    {
        // JPEG stores no alpha, so the source must be opaque for the comparison below to cover all
        // four channels.
        var original = TestImages.Gradient(opaque: true);

        var decoded = Texture2D.Decode(original.EncodeToJpg(90).AsSpan());

        Assert.NotNull(decoded);
        Assert.Equal((64, 32), (decoded.Width, decoded.Height));
        var worst = 0;
        // Keeps the largest difference of any single channel, so one badly wrong pixel cannot hide
        // in an average.
        for (var i = 0; i < original.Pixels.Length; i++)
            worst = Math.Max(worst, Math.Abs(original.Pixels[i] - decoded.Pixels[i]));
        Assert.InRange(worst, 0, 16);
    }

    [Fact]
    public void Lower_jpeg_quality_gives_a_smaller_file()
    {
        var texture = TestImages.Gradient(256, 128, opaque: true);
        var rng = new Random(3);
        // Noise in the blue channel is hard to compress, which makes quality show in the size. The
        // fixed seed gives the same picture on every run.
        for (var i = 0; i < texture.Pixels.Length; i += 4) texture.Pixels[i + 2] = (byte)rng.Next(256);
        texture.MarkPixelsChanged();

        Assert.True(texture.EncodeToJpg().Length < texture.EncodeToJpg(100).Length);
    }

    public static TheoryData<string, byte[]> BadImages()
    {
        // Forty bytes keep the PNG signature and the header chunk, which end at byte 33, but cut
        // off the image data.
        var png = TestImages.Gradient().EncodeToPng();
        var noise = new byte[500];
        new Random(1).NextBytes(noise);
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "noise", noise },
            { "text", "<html>not found</html>"u8.ToArray() },
            { "truncated png", png[..40] },
        };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Bad_data_decodes_to_null_and_leaves_a_loaded_texture_unchanged(string kind, byte[] data)
    {
        var texture = TestImages.Gradient();
        var pixels = texture.Pixels;
        var version = texture.Version;

        Assert.True(Texture2D.Decode(data) is null, kind);
        Assert.False(texture.LoadImage(data));
        // Compares the reference: a failed load must not even swap in an equal buffer.
        Assert.Same(pixels, texture.Pixels);
        Assert.Equal(version, texture.Version);
    }

    [Fact]
    public void Every_pixel_change_raises_the_version()
    {
        var texture = new Texture2D(2, 2);
        var versions = new List<int> { texture.Version };

        texture.SetPixels(new byte[3 * 1 * 4], 3, 1);
        versions.Add(texture.Version);
        texture.LoadImage(TestImages.Gradient().EncodeToPng());
        versions.Add(texture.Version);
        texture.Pixels[0] = 7;
        // Writing into the array goes unseen by the texture, so the caller has to report it.
        texture.MarkPixelsChanged();
        versions.Add(texture.Version);

        // Sorting and removing repeats leaves the list as it was only if it rises strictly; 1, 2,
        // 2 would fail.
        Assert.Equal(versions.Order().Distinct(), versions);
        Assert.Equal((64, 32), (texture.Width, texture.Height));
    }

    [Fact]
    public void SetPixels_refuses_a_buffer_of_the_wrong_length_and_copies_the_right_one()
    {
        var texture = new Texture2D(2, 2);
        // Four pixels of four bytes need 16, so 15 is one short.
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new byte[15], 2, 2));

        var source = new byte[16];
        texture.SetPixels(source, 2, 2);
        source[0] = 99;
        Assert.Equal(0, texture.Pixels[0]);
    }
}
