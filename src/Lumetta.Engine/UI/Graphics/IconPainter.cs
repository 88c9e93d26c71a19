using System.Numerics;

namespace Lumetta.Engine.UI;

/// <summary>
/// Draws shapes given in icon units: (0, 0) is the top-left and (1, 1) the bottom-right corner of the square
/// icon box, rotated about its centre.
/// </summary>
internal readonly ref struct IconPainter
{
    private readonly IRenderer _r;
    private readonly Vector2 _origin;
    private readonly Vector2 _center;
    private readonly float _size;
    private readonly float _cos, _sin, _rotation;
    private readonly Color _color;

    public IconPainter(IRenderer r, in RectF rect, float rotationDegrees, Color color)
    {
        _r = r;
        _size = Math.Min(rect.Width, rect.Height);
        _center = rect.Center;
        _origin = _center - new Vector2(_size * 0.5f);
        _rotation = rotationDegrees;
        var radians = rotationDegrees * MathF.PI / 180f;
        _cos = MathF.Cos(radians);
        _sin = MathF.Sin(radians);
        _color = color;
    }

    public float Size => _size;

    public Vector2 P(float u, float v)
    {
        var p = _origin + new Vector2(u, v) * _size;
        if (_rotation == 0f) return p;
        var d = p - _center;
        return _center + new Vector2(d.X * _cos - d.Y * _sin, d.X * _sin + d.Y * _cos);
    }

    public void Triangle(float u0, float v0, float u1, float v1, float u2, float v2) =>
        _r.DrawTriangle(P(u0, v0), P(u1, v1), P(u2, v2), _color);

    /// <summary>An axis-aligned rectangle (in icon units) from one corner to the opposite one.</summary>
    public void Quad(float u0, float v0, float u1, float v1)
    {
        Span<Vector2> points = [P(u0, v0), P(u1, v0), P(u1, v1), P(u0, v1)];
        _r.FillPolygon(points, _color);
    }

    /// <summary>A polygon given as pairs of icon units (u0, v0, u1, v1, ...), convex or star-shaped around its middle.</summary>
    public void Polygon(ReadOnlySpan<float> uv)
    {
        Span<Vector2> points = stackalloc Vector2[uv.Length / 2];
        for (var i = 0; i < points.Length; i++) points[i] = P(uv[2 * i], uv[2 * i + 1]);
        _r.FillPolygon(points, _color);
    }

    /// <summary>A line with round caps; <paramref name="thickness"/> in icon units.</summary>
    public void Line(float u0, float v0, float u1, float v1, float thickness)
    {
        var a = P(u0, v0);
        var b = P(u1, v1);
        var t = thickness * _size;
        _r.DrawLine(a, b, t, _color);
        _r.DrawCircle(a, t * 0.5f, _color);
        _r.DrawCircle(b, t * 0.5f, _color);
    }

    public void Circle(float u, float v, float radius) => _r.DrawCircle(P(u, v), radius * _size, _color);

    /// <summary>A ring segment centred at (u, v) with its middle at <paramref name="radius"/>.</summary>
    public void Arc(float u, float v, float radius, float thickness, float startDegrees, float endDegrees)
    {
        var half = thickness * 0.5f;
        _r.DrawRing(P(u, v), (radius - half) * _size, (radius + half) * _size, startDegrees + _rotation, endDegrees + _rotation, _color);
    }

    /// <summary>An arrow head on a circle at <paramref name="angleDegrees"/>, pointing along it clockwise (+1) or counter-clockwise (-1).</summary>
    public void ArcArrowHead(float u, float v, float radius, float width, float angleDegrees, int direction)
    {
        var a = angleDegrees * MathF.PI / 180f;
        var tip = (angleDegrees + direction * 28f) * MathF.PI / 180f;
        var inner = radius - width;
        var outer = radius + width;
        Triangle(u + MathF.Cos(a) * inner, v + MathF.Sin(a) * inner,
            u + MathF.Cos(a) * outer, v + MathF.Sin(a) * outer,
            u + MathF.Cos(tip) * radius, v + MathF.Sin(tip) * radius);
    }

    /// <summary>A star with <paramref name="points"/> tips, the first pointing up.</summary>
    public void Star(float u, float v, float outer, float inner, int points)
    {
        // One outline, tips and notches in turn, so its feathered edge has no seams between the points.
        var step = MathF.PI / points;
        var start = -MathF.PI / 2f;
        Span<Vector2> outline = stackalloc Vector2[points * 2];
        for (var i = 0; i < outline.Length; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = start + i * step;
            outline[i] = P(u + MathF.Cos(a) * r, v + MathF.Sin(a) * r);
        }
        _r.FillPolygon(outline, _color);
    }
}
