using System.Numerics;

namespace Lumetta.Engine.Raylib;

/// <summary>
/// Fills shapes with a feathered edge one pixel wide, centred on the true outline: the alpha falls from full
/// half a pixel inside to nothing half a pixel outside, which is about the share of each edge pixel the shape
/// covers. Curved and slanted edges look smooth without multisampling, at the cost of a thin strip of extra
/// triangles instead of four samples for every pixel of the window.
/// </summary>
internal sealed class EdgePainter
{
    /// <summary>Half the width of the feathered edge, in pixels.</summary>
    private const float Half = 0.5f;
    /// <summary>Longest a corner of a polygon's edge may reach out, in feather widths (sharp tips).</summary>
    private const float MaxMiter = 6f;
    /// <summary>How far, in pixels, a corner's straight segments may lie inside its arc: well under the feather.</summary>
    private const float ChordError = 0.1f;

    private Vector2[] _a = new Vector2[136], _b = new Vector2[136], _c = new Vector2[136], _d = new Vector2[136];
    private Vector2[] _directions = new Vector2[136];

    /// <summary>A plain rectangle, one quad, no feathering.</summary>
    public void FillRect(in RectF rect, in EdgeBrush brush)
    {
        var a = new Vector2(rect.X, rect.Y);
        var b = new Vector2(rect.X + rect.Width, rect.Y);
        var c = new Vector2(rect.X + rect.Width, rect.Y + rect.Height);
        var d = new Vector2(rect.X, rect.Y + rect.Height);
        brush.Begin(4);
        Quad(brush, a, 1f, b, 1f, c, 1f, d, 1f);
        brush.End();
    }

    public void FillRoundedRect(in RectF rect, float radius, in EdgeBrush brush)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(rect.Width, rect.Height) * 0.5f);
        var n = Directions(radius);
        Outline(rect, radius, -Half, n, ref _a);
        Outline(rect, radius, Half, n, ref _b);
        // The inside as horizontal bands from each point on the right to its mirror on the left, then the edge.
        var half = n / 2;
        brush.Begin((half - 1 + n) * 4);
        for (var k = 0; k < half - 1; k++)
            Quad(brush, _a[n - 1 - k], 1f, _a[k], 1f, _a[k + 1], 1f, _a[n - 2 - k], 1f);
        QuadStrip(brush, _a, 1f, _b, 0f, n, closed: true);
        brush.End();
    }

    /// <summary>An outline of <paramref name="thickness"/> pixels lying inside the rounded rectangle.</summary>
    public void StrokeRoundedRect(in RectF rect, float radius, float thickness, in EdgeBrush brush)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(rect.Width, rect.Height) * 0.5f);
        var n = Directions(radius);
        // Offsets from the outline, outward positive: outer feather, solid band, inner feather.
        var solid = thickness >= 2f * Half;
        var middle = solid ? 1f : thickness / (2f * Half);
        Outline(rect, radius, Half, n, ref _a);
        Outline(rect, radius, solid ? -Half : -thickness * 0.5f, n, ref _b);
        Outline(rect, radius, solid ? -(thickness - Half) : -thickness * 0.5f, n, ref _c);
        Outline(rect, radius, -(thickness + Half), n, ref _d);
        brush.Begin(n * 12);
        QuadStrip(brush, _a, 0f, _b, middle, n, closed: true);
        QuadStrip(brush, _b, middle, _c, middle, n, closed: true);
        QuadStrip(brush, _c, middle, _d, 0f, n, closed: true);
        brush.End();
    }

    /// <summary>
    /// A ring segment between two radii (a disc or pie slice when <paramref name="inner"/> is 0), from
    /// <paramref name="startDegrees"/> to <paramref name="endDegrees"/>, clockwise on screen from pointing right.
    /// </summary>
    public void FillRing(Vector2 center, float inner, float outer, float startDegrees, float endDegrees, int segments, in EdgeBrush brush)
    {
        var closed = MathF.Abs(endDegrees - startDegrees) >= 360f;
        var points = closed ? segments : segments + 1;
        Ensure(ref _directions, points);
        for (var j = 0; j < points; j++)
        {
            var a = (startDegrees + (endDegrees - startDegrees) * j / segments) * MathF.PI / 180f;
            _directions[j] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        if (inner <= 0f)
        {
            var core = MathF.Max(0f, outer - Half);
            var coverage = Math.Min(1f, outer / Half * 0.5f + 0.5f);
            Arc(center, core, points, ref _a);
            Arc(center, outer + Half, points, ref _b);
            var fan = closed ? points : points - 1;
            brush.Begin(FanVertices(fan) + points * 4);
            Fan(brush, center, _a, coverage, fan, points);
            QuadStrip(brush, _a, coverage, _b, 0f, points, closed);
            brush.End();
            return;
        }
        var solid = outer - inner >= 2f * Half;
        var mid = (inner + outer) * 0.5f;
        var peak = solid ? 1f : (outer - inner) / (2f * Half);
        Arc(center, MathF.Max(0f, inner - Half), points, ref _a);
        Arc(center, solid ? inner + Half : mid, points, ref _b);
        Arc(center, solid ? outer - Half : mid, points, ref _c);
        Arc(center, outer + Half, points, ref _d);
        brush.Begin(points * 12);
        QuadStrip(brush, _a, 0f, _b, peak, points, closed);
        if (solid) QuadStrip(brush, _b, 1f, _c, 1f, points, closed);
        QuadStrip(brush, _c, peak, _d, 0f, points, closed);
        brush.End();
    }

    /// <summary>
    /// A polygon every point of which can be seen from the average of its corners (convex, or star-shaped
    /// around its middle), in either winding.
    /// </summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, in EdgeBrush brush)
    {
        var n = points.Length;
        Ensure(ref _a, n);
        Ensure(ref _b, n);
        Ensure(ref _c, n);
        var hub = Vector2.Zero;
        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            var p = points[i];
            var q = points[(i + 1) % n];
            hub += p;
            area += p.X * q.Y - q.X * p.Y;
        }
        hub /= n;
        if (MathF.Abs(area) < 1e-6f) return;
        var outward = area > 0f ? 1f : -1f;
        // Edge normals, pointing out of the shape; an edge of no length borrows the one before it.
        var last = Vector2.Zero;
        for (var i = n - 1; i >= 0 && last == Vector2.Zero; i--) last = EdgeNormal(points[i], points[(i + 1) % n], outward);
        for (var i = 0; i < n; i++)
        {
            var normal = EdgeNormal(points[i], points[(i + 1) % n], outward);
            _c[i] = normal == Vector2.Zero ? last : normal;
            last = _c[i];
        }
        for (var i = 0; i < n; i++)
        {
            // The corner moves along the mean of its two edges' normals, far enough that both edges move by half a pixel.
            var mean = (_c[(i + n - 1) % n] + _c[i]) * 0.5f;
            var length2 = mean.LengthSquared();
            var miter = length2 > 1e-6f ? mean * MathF.Min(1f / length2, MaxMiter) : Vector2.Zero;
            _a[i] = points[i] - miter * Half;
            _b[i] = points[i] + miter * Half;
        }
        brush.Begin(FanVertices(n) + n * 4);
        Fan(brush, hub, _a, 1f, n, n);
        QuadStrip(brush, _a, 1f, _b, 0f, n, closed: true);
        brush.End();
    }

    /// <summary>
    /// Segments per rounded corner: each chord strays at most <see cref="ChordError"/> of a pixel from the true
    /// arc (a sagitta of length² / 8r), and none is shorter than three pixels.
    /// </summary>
    public static int CornerSegments(float radius) =>
        Math.Clamp((int)MathF.Ceiling(radius * MathF.PI / 2f / SegmentLength(radius)), 3, 32);

    /// <summary>The longest chord of an arc of <paramref name="radius"/> that stays within <see cref="ChordError"/> of it, at least three pixels.</summary>
    public static float SegmentLength(float radius) => MathF.Max(3f, MathF.Sqrt(8f * radius * ChordError));

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, float outward)
    {
        var e = b - a;
        var length = e.Length();
        return length < 1e-5f ? Vector2.Zero : new Vector2(e.Y, -e.X) * (outward / length);
    }

    /// <summary>Unit directions of the corner points, clockwise from the top-right corner's top; returns the point count.</summary>
    private int Directions(float radius)
    {
        var segments = CornerSegments(radius);
        var n = 4 * (segments + 1);
        Ensure(ref _directions, n);
        var k = 0;
        for (var corner = 0; corner < 4; corner++)
        {
            var start = -90f + corner * 90f;
            for (var s = 0; s <= segments; s++)
            {
                var a = (start + 90f * s / segments) * MathF.PI / 180f;
                _directions[k++] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
        }
        return n;
    }

    /// <summary>The rounded rectangle grown by <paramref name="offset"/> pixels (shrunk when negative), point for point.</summary>
    private void Outline(in RectF rect, float radius, float offset, int n, ref Vector2[] into)
    {
        Ensure(ref into, n);
        var x0 = rect.X - offset;
        var y0 = rect.Y - offset;
        var x1 = rect.X + rect.Width + offset;
        var y1 = rect.Y + rect.Height + offset;
        if (x1 < x0) x0 = x1 = rect.X + rect.Width * 0.5f;
        if (y1 < y0) y0 = y1 = rect.Y + rect.Height * 0.5f;
        var r = Math.Clamp(radius + offset, 0f, MathF.Min(x1 - x0, y1 - y0) * 0.5f);
        var perCorner = n / 4;
        for (var corner = 0; corner < 4; corner++)
        {
            var cx = corner is 0 or 1 ? x1 - r : x0 + r;
            var cy = corner is 1 or 2 ? y1 - r : y0 + r;
            var c = new Vector2(cx, cy);
            for (var s = 0; s < perCorner; s++)
            {
                var k = corner * perCorner + s;
                into[k] = c + _directions[k] * r;
            }
        }
    }

    private void Arc(Vector2 center, float radius, int points, ref Vector2[] into)
    {
        Ensure(ref into, points);
        for (var j = 0; j < points; j++) into[j] = center + _directions[j] * radius;
    }

    /// <summary>The band between two outlines of <paramref name="n"/> points as quads, one per pair of neighbours.</summary>
    private static void QuadStrip(in EdgeBrush brush, Vector2[] a, float coverageA, Vector2[] b, float coverageB, int n, bool closed)
    {
        var quads = closed ? n : n - 1;
        for (var i = 0; i < quads; i++)
        {
            var j = (i + 1) % n;
            Quad(brush, a[i], coverageA, b[i], coverageB, b[j], coverageB, a[j], coverageA);
        }
    }

    private static void Quad(in EdgeBrush brush, Vector2 a, float ca, Vector2 b, float cb, Vector2 c, float cc, Vector2 d, float cd)
    {
        brush.Vertex(a, ca);
        brush.Vertex(b, cb);
        brush.Vertex(c, cc);
        brush.Vertex(d, cd);
    }

    /// <summary>
    /// The triangles from <paramref name="hub"/> to each of the first <paramref name="triangles"/> pairs of
    /// neighbouring points, two to a quad (a quad's second triangle shares its first one's hub and last point).
    /// </summary>
    private static void Fan(in EdgeBrush brush, Vector2 hub, Vector2[] a, float coverage, int triangles, int n)
    {
        for (var j = 0; j < triangles; j += 2)
        {
            var third = j + 2 <= triangles ? (j + 2) % n : (j + 1) % n;
            Quad(brush, hub, coverage, a[j], coverage, a[(j + 1) % n], coverage, a[third], coverage);
        }
    }

    private static int FanVertices(int triangles) => (triangles + 1) / 2 * 4;

    private static void Ensure(ref Vector2[] array, int n)
    {
        if (array.Length < n) array = new Vector2[Math.Max(n, array.Length * 2)];
    }
}
