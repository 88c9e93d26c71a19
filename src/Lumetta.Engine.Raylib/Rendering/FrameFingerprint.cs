using System.Numerics;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.UI;

namespace Lumetta.Engine.Raylib;

/// <summary>
/// An <see cref="IRenderer"/> that draws nothing and folds every call into a hash, so the host can tell an
/// unchanged frame from a changed one without touching the GPU; it also lists each call's own hash and the
/// pixels it may touch, so the host can tell which parts of the window changed (<see cref="DamageTracker"/>).
/// Text is measured by the real renderer, so widgets that cache measurements (auto-shrinking text) see the
/// same results in both passes.
/// </summary>
internal sealed class FrameFingerprint(IRenderer measurer) : IRenderer
{
    private HashCode _hash;
    private HashCode _call;

    public long Calls { get; private set; }

    /// <summary>This pass's drawing calls in order: each one's hash and the rectangle it may touch.</summary>
    public List<DrawnCall> Drawn { get; private set; } = new(1024);

    /// <summary>The list of the pass before, kept for comparing; <see cref="Reset"/> swaps the two.</summary>
    public List<DrawnCall> Previous { get; private set; } = new(1024);

    /// <summary>Starts a pass; with <paramref name="keepPrevious"/> the last pass's calls become <see cref="Previous"/>.</summary>
    public void Reset(bool keepPrevious = false)
    {
        _hash = new HashCode();
        Calls = 0;
        if (keepPrevious) (Previous, Drawn) = (Drawn, Previous);
        Drawn.Clear();
    }

    private void Begin(int kind)
    {
        Calls++;
        _call = new HashCode();
        _call.Add(kind);
    }

    private void End(in RectF bounds)
    {
        var h = _call.ToHashCode();
        _hash.Add(h);
        Drawn.Add(new DrawnCall(h, bounds));
    }

    public int ToHashCode() => _hash.ToHashCode();

    public void Add(int value) => _hash.Add(value);

    public void Add(float value) => _hash.Add(value);

    public void FillRect(in RectF rect, Color color, float cornerRadius) => Record(1, rect, color, cornerRadius);

    public void FillRectGradient(in RectF rect, Color top, Color bottom, float cornerRadius)
    {
        Begin(2);
        _call.Add(rect);
        _call.Add(top);
        _call.Add(bottom);
        _call.Add(cornerRadius);
        End(rect);
    }

    public void StrokeRect(in RectF rect, Color color, float thickness, float cornerRadius)
    {
        Begin(3);
        _call.Add(rect);
        _call.Add(color);
        _call.Add(cornerRadius);
        _call.Add(thickness);
        End(rect);
    }

    public void DrawTexture(Texture2D texture, in RectF sourceUv, in RectF dest, Color tint, float rotationDegrees, float cornerRadius)
    {
        Begin(4);
        _call.Add(dest);
        _call.Add(tint);
        _call.Add(cornerRadius);
        AddTexture(texture, sourceUv);
        _call.Add(rotationDegrees);
        End(rotationDegrees == 0f ? dest : Turned(dest));
    }

    public void DrawTextureRadial(Texture2D texture, in RectF sourceUv, in RectF dest, Color tint, float fillAmount)
    {
        Begin(5);
        _call.Add(dest);
        _call.Add(tint);
        _call.Add(fillAmount);
        AddTexture(texture, sourceUv);
        End(dest);
    }

    public void DrawText(string text, float fontSize, in RectF rect, Color color, TextAnchor alignment, bool wrap, bool bold, float lineSpacing)
    {
        Begin(6);
        _call.Add(rect);
        _call.Add(color);
        _call.Add(fontSize);
        _call.Add(text.GetHashCode());
        _call.Add((int)alignment | (wrap ? 16 : 0) | (bold ? 32 : 0));
        _call.Add(lineSpacing);
        // Text may run past its rectangle: the laid-out block, placed as the renderer places it, counts too.
        var size = measurer.MeasureText(text, fontSize, bold, wrap ? rect.Width : 0f, lineSpacing);
        var x = rect.X + (rect.Width - size.X) * TextAnchors.Horizontal(alignment);
        var y = rect.Y + (rect.Height - size.Y) * TextAnchors.Vertical(alignment);
        End(Union(rect, new RectF(x - fontSize * 0.25f, y - fontSize * 0.25f, size.X + fontSize * 0.5f, size.Y + fontSize * 0.5f)));
    }

    public Vector2 MeasureText(string text, float fontSize, bool bold, float maxWidth, float lineSpacing) =>
        measurer.MeasureText(text, fontSize, bold, maxWidth, lineSpacing);

    public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Begin(7);
        _call.Add(a);
        _call.Add(b);
        _call.Add(c);
        _call.Add(color);
        End(Bounds([a, b, c]));
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        Begin(11);
        foreach (var p in points) _call.Add(p);
        _call.Add(color);
        End(Bounds(points));
    }

    public void DrawCircle(Vector2 center, float radius, Color color)
    {
        Begin(8);
        _call.Add(center);
        _call.Add(radius);
        _call.Add(color);
        End(new RectF(center.X - radius, center.Y - radius, 2 * radius, 2 * radius));
    }

    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color)
    {
        Begin(12);
        _call.Add(center);
        _call.Add(innerRadius);
        _call.Add(outerRadius);
        _call.Add(startDegrees);
        _call.Add(endDegrees);
        _call.Add(color);
        End(new RectF(center.X - outerRadius, center.Y - outerRadius, 2 * outerRadius, 2 * outerRadius));
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color)
    {
        Begin(13);
        _call.Add(a);
        _call.Add(b);
        _call.Add(thickness);
        _call.Add(color);
        var box = Bounds([a, b]);
        End(new RectF(box.X - thickness, box.Y - thickness, box.Width + 2 * thickness, box.Height + 2 * thickness));
    }

    public void PushClip(in RectF rect) => Record(9, rect, default, 0f);

    public void PopClip()
    {
        Begin(10);
        End(default);
    }

    private void Record(int kind, in RectF rect, Color color, float extra)
    {
        Begin(kind);
        _call.Add(rect);
        _call.Add(color);
        _call.Add(extra);
        End(rect);
    }

    private void AddTexture(Texture2D texture, in RectF uv)
    {
        _call.Add(texture.Id);
        _call.Add(texture.Version);
        _call.Add(uv);
    }

    /// <summary>What a rectangle turned about its centre may cover: the square around its diagonal.</summary>
    private static RectF Turned(in RectF r)
    {
        var half = MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) * 0.5f;
        var c = r.Center;
        return new RectF(c.X - half, c.Y - half, 2 * half, 2 * half);
    }

    private static RectF Bounds(ReadOnlySpan<Vector2> points)
    {
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static RectF Union(in RectF a, in RectF b)
    {
        var x0 = MathF.Min(a.X, b.X);
        var y0 = MathF.Min(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(a.X + a.Width, b.X + b.Width) - x0, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y0);
    }
}
