namespace Lumetta.Engine.Raylib;

/// <summary>
/// Which part of the window a frame changes, from two frames' lists of drawing calls: where the lists match
/// call for call, only the calls that differ (where they were and where they are now) can change pixels, since
/// every other call draws the same thing at the same place in the same order. Calls added or removed change
/// the order of everything after them: then the whole window counts as changed.
/// </summary>
internal static class DamageTracker
{
    /// <summary>Pixels around each changed call's rectangle: feathered edges and rounding reach that far.</summary>
    public const float Margin = 2f;

    /// <summary>
    /// The rectangle (whole pixels, inside <paramref name="screen"/>) covering everything that changed from
    /// <paramref name="before"/> to <paramref name="now"/>; null when the whole window changed; empty when nothing did.
    /// </summary>
    public static RectF? Changed(List<DrawnCall> before, List<DrawnCall> now, in RectF screen)
    {
        if (before.Count != now.Count) return null;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < now.Count; i++)
        {
            var a = before[i];
            var b = now[i];
            if (a.Hash == b.Hash && a.Bounds == b.Bounds) continue;
            Grow(a.Bounds, ref x0, ref y0, ref x1, ref y1);
            Grow(b.Bounds, ref x0, ref y0, ref x1, ref y1);
        }
        if (x1 < x0) return default(RectF);
        return Clamp(new RectF(x0, y0, x1 - x0, y1 - y0), screen);
    }

    /// <summary><paramref name="area"/> grown by <see cref="Margin"/>, to whole pixels, inside <paramref name="screen"/>.</summary>
    public static RectF Clamp(in RectF area, in RectF screen)
    {
        var x0 = MathF.Max(screen.X, MathF.Floor(area.X - Margin));
        var y0 = MathF.Max(screen.Y, MathF.Floor(area.Y - Margin));
        var x1 = MathF.Min(screen.X + screen.Width, MathF.Ceiling(area.X + area.Width + Margin));
        var y1 = MathF.Min(screen.Y + screen.Height, MathF.Ceiling(area.Y + area.Height + Margin));
        return x1 <= x0 || y1 <= y0 ? default : new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    public static RectF Union(in RectF a, in RectF b)
    {
        if (a.Width <= 0f || a.Height <= 0f) return b;
        if (b.Width <= 0f || b.Height <= 0f) return a;
        var x0 = MathF.Min(a.X, b.X);
        var y0 = MathF.Min(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(a.X + a.Width, b.X + b.Width) - x0, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y0);
    }

    private static void Grow(in RectF r, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        if (r.Width <= 0f && r.Height <= 0f) return;
        x0 = MathF.Min(x0, r.X);
        y0 = MathF.Min(y0, r.Y);
        x1 = MathF.Max(x1, r.X + r.Width);
        y1 = MathF.Max(y1, r.Y + r.Height);
    }
}
