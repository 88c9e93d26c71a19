using Lumetta.Engine.Graphics;

namespace Lumetta.Engine.Tests.Graphics;

[Collection(TextureRegistryCollection.Name)]
public sealed class TextureScalerTests
{
    [Theory]
    // Shown at under two thirds of its size: kept just large enough to cover the shown rectangle.
    [InlineData(640, 360, 264, 148, 264, 149)]
    [InlineData(640, 360, 100, 100, 178, 101)]
    // Shown near its own size or larger: left as it is.
    [InlineData(640, 360, 500, 281, 0, 0)]
    [InlineData(640, 360, 1280, 720, 0, 0)]
    public void A_picture_shown_much_smaller_is_kept_at_the_size_that_covers_its_rectangle(int width, int height, float shownWidth, float shownHeight, int keptWidth, int keptHeight)
    {
        var texture = new Texture2D(width, height);
        var size = TextureScaler.ShownSize(texture, shownWidth, shownHeight);
        if (keptWidth == 0) Assert.Null(size);
        else Assert.Equal((keptWidth, keptHeight), size);
    }

    [Fact]
    public void Shrinking_averages_each_block_so_fine_detail_turns_to_its_mean_colour()
    {
        // Black and white columns one pixel wide: a third the size, every pixel is the grey between them.
        var stripes = new Texture2D(300, 30, "stripes");
        for (var y = 0; y < 30; y++)
            for (var x = 0; x < 300; x++)
            {
                var i = (y * 300 + x) * 4;
                var v = (byte)(x % 2 == 0 ? 0 : 255);
                stripes.Pixels[i] = stripes.Pixels[i + 1] = stripes.Pixels[i + 2] = v;
                stripes.Pixels[i + 3] = 255;
            }

        var small = TextureScaler.Downscale(stripes, 100, 10);

        Assert.Equal((100, 10), (small.Width, small.Height));
        Assert.Equal("stripes", small.Name);
        for (var i = 0; i < small.Pixels.Length; i += 4)
        {
            Assert.InRange(small.Pixels[i], 75, 180);
            Assert.Equal(255, small.Pixels[i + 3]);
        }
    }
}
