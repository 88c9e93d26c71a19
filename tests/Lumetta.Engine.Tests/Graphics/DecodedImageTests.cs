/*
 * Checks that decoding a picture straight into a DecodedImage gives the same pixels, shrunk copies
 * and JPEG bytes as the longer path through a Texture2D, and that its memory is given back. The
 * reference pixels come from StbImageSharp's managed decoder, so the code under test is not
 * compared with itself. The refusal and lifetime tests read the static DecodedImage.LiveCount
 * before and after their work, so nothing else may create or free images meanwhile. The test class
 * therefore sits in a collection, whose tests do not run in parallel with one another.
 */
using System.Runtime.CompilerServices;
using Lumetta.Engine.Graphics;
using StbImageSharp;

namespace Lumetta.Engine.Tests.Graphics;

[Collection(TextureRegistryCollection.Name)]
public sealed class DecodedImageTests
{
    // A 640x360 JPEG as a video service sends them: colour subsampled, fine detail and text.
    private static readonly string Thumbnail = Path.Combine(AppContext.BaseDirectory, "Graphics", "Fixtures", "thumbnail.jpg");

    /// <summary>
    /// The first two sizes keep the 640x360 shape, rounded: 264 / 640 * 360 = 148.5, so 149. The
    /// last two, 17x3 and 40x13, do not, so the horizontal and vertical scales differ.
    /// </summary>
    public static TheoryData<string, int, int> Pictures() => new()
    {
        { "jpeg", 264, 149 },
        { "jpeg", 178, 101 },
        { "jpeg", 17, 3 },
        { "png", 40, 13 },
    };

    private static byte[] Picture(string kind) => kind == "jpeg" ? File.ReadAllBytes(Thumbnail) : TestImages.Gradient(97, 41).EncodeToPng();

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Shrinking_while_decoded_gives_the_same_pixels_as_decoding_a_texture_and_shrinking_it(string kind, int width, int height)
    {
        var data = Picture(kind);
        // The decoder's own managed result, shrunk the way thumbnails always were.
        var reference = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        // The expected pixels take the long way, through a full-size texture and TextureScaler, so
        // a rounding difference in DecodedImage.Downscale shows up as a mismatch.
        var full = new Texture2D(reference.Width, reference.Height, "reference");
        full.SetPixels(reference.Data, reference.Width, reference.Height);
        var expected = TextureScaler.Downscale(full, width, height);

        using var image = DecodedImage.Decode(data);

        Assert.NotNull(image);
        Assert.Equal((reference.Width, reference.Height), (image.Width, image.Height));
        Assert.True(image.Pixels.SequenceEqual(reference.Data));
        Assert.Equal(reference.Data, image.ToTexture().Pixels);
        Assert.Equal(reference.Data, Texture2D.Decode(data)!.Pixels);
        var shrunk = image.Downscale(width, height, "shrunk");
        Assert.Equal((width, height, "shrunk"), (shrunk.Width, shrunk.Height, shrunk.Name));
        Assert.Equal(expected.Pixels, shrunk.Pixels);
    }

    [Fact]
    public void A_jpeg_encoded_while_decoded_is_the_file_the_texture_would_encode()
    {
        var data = File.ReadAllBytes(Thumbnail);
        using var image = DecodedImage.Decode(data)!;

        Assert.Equal(Texture2D.Decode(data)!.EncodeToJpg(75), image.EncodeToJpg(75));
    }

    /// <summary>
    /// Each row holds a label, the data and the pixel limit passed to Decode. A limit of
    /// long.MaxValue leaves only the data or its side lengths as grounds for refusal; the last row
    /// allows 64 * 32 - 1 = 2047 pixels, one fewer than 64 * 32.
    /// </summary>
    public static TheoryData<string, byte[], long> Refused()
    {
        var png = TestImages.Gradient().EncodeToPng();
        var noise = new byte[500];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(1).NextBytes(noise);
        return new TheoryData<string, byte[], long>
        {
            { "empty", [], long.MaxValue },
            { "noise", noise, long.MaxValue },
            { "text", "<html>not found</html>"u8.ToArray(), long.MaxValue },
            { "truncated png", png[..40], long.MaxValue },
            { "jpeg cut before its frame header", File.ReadAllBytes(Thumbnail)[..300], long.MaxValue },
            // Sound pictures, refused for their size alone.
            { "wider than the largest side", new Texture2D(DecodedImage.MaxDimension + 1, 1).EncodeToPng(), long.MaxValue },
            { "taller than the largest side", new Texture2D(1, DecodedImage.MaxDimension + 1).EncodeToPng(), long.MaxValue },
            { "more pixels than allowed", png, 64 * 32 - 1 },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_or_oversized_data_is_refused_and_leaves_no_native_memory_behind(string kind, byte[] data, long maxPixels)
    {
        // Compared with a starting value rather than zero, as images made earlier may still be
        // alive.
        var live = DecodedImage.LiveCount;

        using (var decoded = DecodedImage.Decode(data, maxPixels)) Assert.True(decoded is null, kind);
        // The row with a pixel limit holds a sound picture that Texture2D.Decode, called without a
        // limit, need not refuse, so this check passes over it.
        Assert.True(maxPixels < long.MaxValue || Texture2D.Decode(data) is null, kind);
        Assert.Equal(live, DecodedImage.LiveCount);
    }

    [Fact]
    public void The_pixels_go_on_dispose_once_and_with_a_forgotten_image_when_it_is_collected()
    {
        var data = TestImages.Gradient().EncodeToPng();
        var live = DecodedImage.LiveCount;

        var image = DecodedImage.Decode(data)!;
        Assert.Equal(live + 1, DecodedImage.LiveCount);
        image.Dispose();
        // A second Dispose must not lower the count again, or the comparison with the starting
        // count would fail.
        image.Dispose();
        Assert.True(image.IsDisposed);
        Assert.Equal(live, DecodedImage.LiveCount);
        Assert.Throws<ObjectDisposedException>(() => image.Pixels.Length);
        Assert.Throws<ObjectDisposedException>(() => image.Downscale(2, 2));
        Assert.Throws<ObjectDisposedException>(() => image.EncodeToJpg());

        var forgotten = Forget(data);
        // The weak reference clears once a collection finds the image unreachable, which is before
        // its finalizer has run. Waiting for finalizers in the same round is what makes the count
        // below reliable.
        for (var i = 0; i < 10 && forgotten.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(forgotten.IsAlive);
        Assert.Equal(live, DecodedImage.LiveCount);
    }

    /// <summary>
    /// Kept out of line so that no local or register of the calling test still holds the image,
    /// which would keep it alive through the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Forget(byte[] data) => new(DecodedImage.Decode(data)!);
}
