using System.Numerics;
using Lumetta.Engine.Hosting;

namespace Lumetta.Engine.UI;

/// <summary>
/// Rectangle placement shared by drawing and hit testing, which walk the tree top-down and so compute each
/// object's root-space rectangle from its parent's in constant time.
/// </summary>
internal static class UIGeometry
{
    /// <summary>
    /// The object's rectangle in root space (bottom-left origin, screen pixels), given its parent's. Also returns
    /// the object's own unscaled size (its children's parent size) and its accumulated scale.
    /// </summary>
    public static RectF Place(RectTransform rt, Vector2 parentSize, in RectF parentWorld, Vector2 parentScale, out Vector2 ownSize, out Vector2 scale)
    {
        var local = rt.ComputeLocalRect(parentSize);
        ownSize = local.Size;
        var sx = rt.LocalScale.X;
        var sy = rt.LocalScale.Y;
        if (sx != 1f || sy != 1f)
        {
            var px = local.X + local.Width * rt.Pivot.X;
            var py = local.Y + local.Height * rt.Pivot.Y;
            var w = local.Width * sx;
            var h = local.Height * sy;
            local = new RectF(px - w * rt.Pivot.X, py - h * rt.Pivot.Y, w, h);
        }
        scale = new Vector2(parentScale.X * sx, parentScale.Y * sy);
        return new RectF(parentWorld.X + local.X * parentScale.X, parentWorld.Y + local.Y * parentScale.Y,
            local.Width * parentScale.X, local.Height * parentScale.Y);
    }

    public static RectF Intersect(in RectF a, in RectF b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
        var y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new RectF(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public static bool Overlaps(in RectF a, in RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>Fills <paramref name="buffer"/> with the roots in drawing order: canvas sorting order, then sibling order.</summary>
    public static int SortedRoots(Host host, ref SceneObject[] buffer, ref int[] orders)
    {
        var roots = host.Roots;
        var n = roots.Count;
        if (buffer.Length < n)
        {
            buffer = new SceneObject[Math.Max(n, buffer.Length * 2)];
            orders = new int[buffer.Length];
        }
        for (var i = 0; i < n; i++)
        {
            var root = roots[i];
            var order = Canvas.SortingOrderOf(root);
            // Stable insertion: equal orders keep their sibling order.
            var j = i - 1;
            while (j >= 0 && orders[j] > order)
            {
                buffer[j + 1] = buffer[j];
                orders[j + 1] = orders[j];
                j--;
            }
            buffer[j + 1] = root;
            orders[j + 1] = order;
        }
        return n;
    }
}
