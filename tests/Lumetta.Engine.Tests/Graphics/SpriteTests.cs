/*
 * Checks how a sprite maps its pixel rectangle onto its texture and which rectangles it refuses.
 */
using System.Numerics;
using Lumetta.Engine.Graphics;

namespace Lumetta.Engine.Tests.Graphics;

public class SpriteTests
{
    private readonly Texture2D _texture = new(64, 32, "atlas");

    [Fact]
    public void Keeps_rect_and_pivot_and_gives_texture_coordinates()
    {
        var sprite = Sprite.Create(_texture, new RectF(16, 8, 32, 16), new Vector2(0.5f, 1f));

        Assert.Same(_texture, sprite.Texture);
        Assert.Equal(new Vector2(0.5f, 1f), sprite.Pivot);
        // Pixels divided by the texture size: 16/64 and 8/32 for the corner, 32/64 and 16/32 for
        // the size.
        Assert.Equal(new RectF(0.25f, 0.25f, 0.5f, 0.5f), sprite.UvRect);
        Assert.Equal(new RectF(0, 0, 64, 32), Sprite.Create(_texture).Rect);
    }

    /// <summary>
    /// A rectangle may start inside and still end outside: 60 + 10 passes the width of 64, and 30 +
    /// 3 the height of 32.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 10, 10)]
    [InlineData(0, 0, 65, 32)]
    [InlineData(60, 0, 10, 10)]
    [InlineData(0, 30, 10, 3)]
    [InlineData(0, 0, -1, 5)]
    public void Rect_outside_the_texture_is_refused(float x, float y, float w, float h) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(_texture, new RectF(x, y, w, h), Vector2.Zero));
}
