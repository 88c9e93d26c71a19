namespace Lumetta.Engine.Raylib;

/// <summary>
/// Which part of the window a frame changes, from two frames' lists of drawing calls: where the lists match
/// call for call, only the calls that differ (where they were and where they are now) can change pixels, since
/// every other call draws the same thing at the same place in the same order. Calls added or removed change
/// the order of everything after them: then the whole window counts as changed. Changes far apart stay
/// separate rectangles (a decoration in each corner), up to <see cref="MaxRectangles"/>.
/// </summary>
internal static class DamageTracker
{
    /// <summary>Pixels around each changed call's rectangle: feathered edges and rounding reach that far.</summary>
    public const float Margin = 2f;

    /// <summary>Most separate rectangles kept; beyond that, the two that waste least when joined are joined.</summary>
    public const int MaxRectangles = 8;

    /// <summary>Rectangles closer than this are joined: one redraw costs less than two near each other.</summary>
    private const float JoinDistance = 24f;

    /// <summary>
    /// Fills <paramref name="changed"/> with rectangles (whole pixels, inside <paramref name="screen"/>) covering
    /// everything that changed from <paramref name="before"/> to <paramref name="now"/>, none when nothing did;
    /// false when the whole window changed.
    /// </summary>
    public static bool Changed(List<DrawnCall> before, List<DrawnCall> now, in RectF screen, List<RectF> changed)
    {
        changed.Clear();
        if (before.Count != now.Count) return false;
        for (var i = 0; i < now.Count; i++)
        {
            var a = before[i];
            var b = now[i];
            if (a.Hash == b.Hash && a.Bounds == b.Bounds) continue;
            Add(changed, Clamp(a.Bounds, screen));
            Add(changed, Clamp(b.Bounds, screen));
        }
        while (changed.Count > MaxRectangles) JoinCheapestPair(changed);
        return true;
    }

    /// <summary>Adds a rectangle, joining it with those it overlaps or nearly touches (and they with each other).</summary>
    public static void Add(List<RectF> rects, RectF r)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        for (var i = 0; i < rects.Count; i++)
        {
            if (!Near(rects[i], r)) continue;
            r = Union(rects[i], r);
            rects.RemoveAt(i);
            i = -1;
        }
        rects.Add(r);
    }

    private static void JoinCheapestPair(List<RectF> rects)
    {
        var best = (I: 0, J: 1, Waste: float.MaxValue);
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
            {
                var u = Union(rects[i], rects[j]);
                var waste = u.Width * u.Height - rects[i].Width * rects[i].Height - rects[j].Width * rects[j].Height;
                if (waste < best.Waste) best = (i, j, waste);
            }
        var joined = Union(rects[best.I], rects[best.J]);
        rects.RemoveAt(best.J);
        rects.RemoveAt(best.I);
        Add(rects, joined);
    }

    private static bool Near(in RectF a, in RectF b) =>
        a.X - JoinDistance < b.X + b.Width && b.X - JoinDistance < a.X + a.Width &&
        a.Y - JoinDistance < b.Y + b.Height && b.Y - JoinDistance < a.Y + a.Height;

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

}
