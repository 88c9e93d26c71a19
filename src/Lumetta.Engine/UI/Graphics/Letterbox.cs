namespace Lumetta.Engine.UI;

/// <summary>
/// The backdrop of a picture shown letterboxed: fills its rectangle with <see cref="Graphic.Color"/> except where
/// <see cref="Picture"/> will cover it, so each pixel of the bars and of the picture is filled once. While the
/// picture would not hide what lies behind it (no picture yet, fading, disabled), the whole rectangle is filled.
/// The picture's pixels count as opaque where it is drawn (a video frame).
/// </summary>
public sealed class Letterbox : Graphic
{
    /// <summary>Reach of the bars under the picture's edges, in pixels, so no seam shows where the two meet.</summary>
    public const float Overlap = 1f;

    /// <summary>The picture drawn over this backdrop (after it, in drawing order).</summary>
    public RawImage? Picture { get; set; }

    public override void Draw(IRenderer r, in DrawContext ctx)
    {
        var color = DrawColor(ctx);
        if (color.A <= 0.001f) return;
        var rect = ctx.Rect;
        if (PictureArea() is not { } shown)
        {
            r.FillRect(rect, color, 0f);
            return;
        }
        // Where the picture stops short of an edge, the bar on that side reaches under it.
        var right = rect.X + rect.Width;
        var bottom = rect.Y + rect.Height;
        var x0 = shown.X > rect.X + 0.5f ? shown.X + Overlap : rect.X;
        var y0 = shown.Y > rect.Y + 0.5f ? shown.Y + Overlap : rect.Y;
        var x1 = shown.X + shown.Width < right - 0.5f ? shown.X + shown.Width - Overlap : right;
        var y1 = shown.Y + shown.Height < bottom - 0.5f ? shown.Y + shown.Height - Overlap : bottom;
        if (x1 <= x0 || y1 <= y0)
        {
            r.FillRect(rect, color, 0f);
            return;
        }
        Bar(r, new RectF(rect.X, rect.Y, rect.Width, y0 - rect.Y), color);
        Bar(r, new RectF(rect.X, y1, rect.Width, rect.Y + rect.Height - y1), color);
        Bar(r, new RectF(rect.X, y0, x0 - rect.X, y1 - y0), color);
        Bar(r, new RectF(x1, y0, rect.X + rect.Width - x1, y1 - y0), color);
    }

    private static void Bar(IRenderer r, in RectF bar, Color color)
    {
        if (bar.Width > 0f && bar.Height > 0f) r.FillRect(bar, color, 0f);
    }

    /// <summary>Where the picture paints opaque this frame, in screen pixels (top-left origin); null when it does not.</summary>
    private RectF? PictureArea()
    {
        var picture = Picture;
        if (picture is null || picture.IsDestroyed || !picture.IsActiveAndEnabled || Host is not { } host) return null;
        var obj = picture.GameObject;
        for (var o = obj; o is not null; o = o.Parent)
            if (o.Rect.RotationDegrees != 0f) return null;
        if ((picture.Color * picture.Tint).A * CanvasGroup.EffectiveAlpha(obj) < 0.999f) return null;
        var world = obj.WorldRect;
        var screen = new RectF(world.X, host.Screen.Height - world.Y - world.Height, world.Width, world.Height);
        return picture.OpaqueArea(screen);
    }
}
