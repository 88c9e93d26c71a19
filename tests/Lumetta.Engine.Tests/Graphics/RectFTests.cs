/*
 * Checks the edges and derived points of a rectangle given as x, y, width and height.
 */
using System.Numerics;

namespace Lumetta.Engine.Tests.Graphics;

public class RectFTests
{
    private static readonly RectF Rect = new(10, 20, 30, 40);

    /// <summary>
    /// The maximum edges lie at 10 + 30 = 40 and 20 + 40 = 60 and are outside, so rectangles side
    /// by side share no point.
    /// </summary>
    [Theory]
    [InlineData(10, 20, true)]
    [InlineData(39.99f, 59.99f, true)]
    [InlineData(40, 30, false)]
    [InlineData(20, 60, false)]
    [InlineData(9.99f, 30, false)]
    public void Contains_includes_the_minimum_edges_only(float x, float y, bool inside) =>
        Assert.Equal(inside, Rect.Contains(new Vector2(x, y)));

    [Fact]
    public void Corners_centre_and_size()
    {
        Assert.Equal(new Vector2(10, 20), Rect.Min);
        Assert.Equal(new Vector2(40, 60), Rect.Max);
        Assert.Equal(new Vector2(25, 40), Rect.Center);
        Assert.Equal(Rect, RectF.FromMinMax(Rect.Min, Rect.Max));
    }
}
