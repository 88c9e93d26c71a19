/*
 * Checks where RectTransform puts objects on screen, for roots under several placements and for
 * children under a scaled parent. The expected numbers fit a screen of 1280 by 720 with y growing
 * upwards, whose centre is (640, 360).
 */
using System.Numerics;

namespace Lumetta.Engine.Tests.Core;

[Collection("EngineCore")]
public sealed class RectTransformTests
{
    /// <summary>
    /// Stretch leaves 1280 - 10 - 30 = 1240 by 720 - 20 - 40 = 660. At the top right, x is 1280 -
    /// 10 - 100 = 1170 and y is 720 - 10 - 50 = 660.
    /// </summary>
    public static TheoryData<string, RectF> RootPlacements => new()
    {
        { "default", new RectF(590, 310, 100, 100) },
        { "stretch", new RectF(10, 20, 1240, 660) },
        { "top right", new RectF(1170, 660, 100, 50) },
        { "bottom left moved", new RectF(15, 5, 100, 50) },
        { "centre scaled", new RectF(540, 260, 200, 200) },
    };

    private static void Place(RectTransform rect, string placement)
    {
        // "default" matches no case, so the rectangle is tested as created.
        switch (placement)
        {
            case "stretch": rect.Stretch(left: 10, bottom: 20, right: 30, top: 40); break;
            case "top right": rect.At(Vector2.One, new Vector2(100, 50), new Vector2(-10, -10)); break;
            case "bottom left moved":
                rect.At(Vector2.Zero, new Vector2(100, 50), new Vector2(10, 0));
                // LocalPosition adds to the anchored offset: x = 10 + 5 and y = 0 + 5.
                rect.LocalPosition = new Vector3(5, 5, 0);
                break;
            case "centre scaled":
                rect.LocalScale = new Vector3(2, 2, 1);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(RootPlacements))]
    public void Root_rectangles_are_placed_in_the_screen(string placement, RectF expected)
    {
        using var host = TestHosts.Create();
        var obj = host.CreateRoot("obj");
        Place(obj.Rect, placement);

        Assert.Equal(expected, obj.WorldRect);
        // Size includes the scale: the doubled 100 by 100 object reports 200 by 200.
        Assert.Equal(expected.Size, obj.Size);
    }

    /// <summary>
    /// The parent scales about its centre: at scale 2 it is 400 wide and starts at 640 - 200 = 440.
    /// At scale 0 everything collapses onto (640, 360).
    /// </summary>
    [Theory]
    [InlineData(1f, 540f, 260f, 200f, 50f)]
    [InlineData(2f, 440f, 160f, 400f, 100f)]
    [InlineData(0.5f, 590f, 310f, 100f, 25f)]
    [InlineData(0f, 640f, 360f, 0f, 0f)]
    public void Children_follow_their_parents_scale(float scale, float x, float y, float width, float childWidth)
    {
        using var host = TestHosts.Create();
        var parent = host.CreateRoot("parent");
        parent.Rect.At(new Vector2(0.5f, 0.5f), new Vector2(200, 200), Vector2.Zero);
        parent.Rect.LocalScale = new Vector3(scale, scale, 1);
        var filler = parent.AddChild("filler");
        filler.Rect.Stretch();
        var corner = parent.AddChild("corner");
        corner.Rect.At(Vector2.Zero, new Vector2(50, 50), Vector2.Zero);

        Assert.Equal(new RectF(x, y, width, width), filler.WorldRect);
        // The corner child shares the filler's lower-left point, so x and y are the same for both.
        Assert.Equal(new RectF(x, y, childWidth, childWidth), corner.WorldRect);
        Assert.Equal(new Vector2(scale, scale), corner.LossyScale);
    }
}
