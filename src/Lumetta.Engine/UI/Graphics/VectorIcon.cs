/*
 * Draws one of a fixed set of symbols, chosen by Kind, without any texture. Draw returns early
 * when there is nothing to see, then builds an IconPainter from the rectangle, rotation and
 * colour, and the matching case issues its shapes in icon units, with v growing downwards. The
 * painter turns these units into rotated screen pixels, using the shorter side of the rectangle as
 * the icon's size. Nothing is kept between frames; even the spinner's angle comes from the
 * context's time.
 */
namespace Lumetta.Engine.UI;

/// <summary>A symbol drawn from triangles, lines, circles and rings, so it stays sharp at any size.</summary>
public sealed class VectorIcon : Graphic
{
    public IconKind Kind { get; set; }

    /// <summary>Stroke width in reference pixels; 0 picks a tenth of the icon's size.</summary>
    public float Thickness { get; set; }

    /// <summary>Turns per second of the <see cref="IconKind.Spinner"/>.</summary>
    public float SpinSpeed { get; set; } = 1f;

    public override void Draw(IRenderer r, in DrawContext ctx)
    {
        if (Kind == IconKind.None) return;
        var color = DrawColor(ctx);
        if (color.A <= 0.001f) return;
        var p = new IconPainter(r, ctx.Rect, ctx.RotationDegrees, color);
        // Must come before the next line, which divides by the size.
        if (p.Size < 1f) return;
        // Converts the stroke to icon units: 4 reference pixels at scale 2 on an 80 pixel icon
        // give 8 / 80 = 0.1, the same as the default.
        var t = Thickness > 0f ? Thickness * ctx.Scale / p.Size : 0.1f;
        // There is no default case, so a new IconKind draws nothing until it gets a case here.
        switch (Kind)
        {
            case IconKind.Play:
                // Its box sits right of the middle, but the corners average u = 0.46, so the
                // triangle looks centred.
                p.Triangle(0.25f, 0.14f, 0.25f, 0.86f, 0.87f, 0.5f);
                break;
            case IconKind.Pause:
                p.Quad(0.22f, 0.15f, 0.42f, 0.85f);
                p.Quad(0.58f, 0.15f, 0.78f, 0.85f);
                break;
            case IconKind.Next:
                p.Triangle(0.15f, 0.15f, 0.15f, 0.85f, 0.66f, 0.5f);
                p.Quad(0.68f, 0.15f, 0.85f, 0.85f);
                break;
            case IconKind.Previous:
                // Next mirrored, each u replaced by 1 - u (0.66 becomes 0.34); change both
                // together.
                p.Triangle(0.85f, 0.15f, 0.85f, 0.85f, 0.34f, 0.5f);
                p.Quad(0.15f, 0.15f, 0.32f, 0.85f);
                break;
            case IconKind.Restart:
                // Sweeps 300 degrees and leaves a 60 degree gap centred on the top, where the
                // arrow head goes.
                p.Arc(0.5f, 0.52f, 0.32f, t, -60f, 240f);
                // Sits at the arc's start and points back into the gap, with its tip at -88
                // degrees.
                p.ArcArrowHead(0.5f, 0.52f, 0.32f, t * 1.6f, -60f, -1);
                break;
            case IconKind.Refresh:
                p.Arc(0.5f, 0.52f, 0.32f, t, -60f, 240f);
                // Same arc as Restart, but the head is at its end and points clockwise, with its
                // tip at 268 degrees.
                p.ArcArrowHead(0.5f, 0.52f, 0.32f, t * 1.6f, 240f, 1);
                break;
            case IconKind.Close:
                p.Line(0.25f, 0.25f, 0.75f, 0.75f, t);
                p.Line(0.75f, 0.25f, 0.25f, 0.75f, t);
                break;
            case IconKind.Download:
                // The shaft ends inside the head, which begins at 0.46, so at the default stroke
                // its round cap does not show.
                p.Line(0.5f, 0.14f, 0.5f, 0.56f, t);
                p.Triangle(0.27f, 0.46f, 0.73f, 0.46f, 0.5f, 0.72f);
                p.Line(0.2f, 0.86f, 0.8f, 0.86f, t);
                break;
            case IconKind.Delete:
                p.Line(0.18f, 0.24f, 0.82f, 0.24f, t);
                p.Line(0.4f, 0.13f, 0.6f, 0.13f, t);
                p.Line(0.28f, 0.34f, 0.32f, 0.87f, t);
                p.Line(0.32f, 0.87f, 0.68f, 0.87f, t);
                p.Line(0.68f, 0.87f, 0.72f, 0.34f, t);
                p.Line(0.44f, 0.42f, 0.44f, 0.76f, t * 0.6f);
                p.Line(0.56f, 0.42f, 0.56f, 0.76f, t * 0.6f);
                break;
            case IconKind.Share:
                p.Line(0.28f, 0.5f, 0.72f, 0.22f, t * 0.6f);
                p.Line(0.28f, 0.5f, 0.72f, 0.78f, t * 0.6f);
                p.Circle(0.72f, 0.22f, 0.12f);
                p.Circle(0.28f, 0.5f, 0.12f);
                p.Circle(0.72f, 0.78f, 0.12f);
                break;
            case IconKind.Check:
                p.Line(0.18f, 0.52f, 0.41f, 0.75f, t * 1.2f);
                p.Line(0.41f, 0.75f, 0.83f, 0.28f, t * 1.2f);
                break;
            case IconKind.NoConnection:
                // Three arcs share the dot's centre and span the 90 degrees around straight up
                // (-90).
                p.Arc(0.5f, 0.82f, 0.2f, t, -135f, -45f);
                p.Arc(0.5f, 0.82f, 0.4f, t, -135f, -45f);
                p.Arc(0.5f, 0.82f, 0.6f, t, -135f, -45f);
                p.Circle(0.5f, 0.82f, t * 0.8f);
                p.Line(0.14f, 0.14f, 0.86f, 0.86f, t);
                break;
            case IconKind.Spinner:
                {
                    // The remainder keeps only the fraction of a turn: 2.25 turns give 0.25, so 90
                    // degrees. A negative speed gives a negative fraction and spins the other way.
                    var start = (float)(ctx.Time * SpinSpeed % 1.0 * 360.0);
                    p.Arc(0.5f, 0.5f, 0.38f, t, start, start + 270f);
                    break;
                }
            case IconKind.Star:
                // The centre lies below 0.5 because the lower tips reach down less than the top
                // one reaches up: the star spans about 0.05 to 0.92.
                p.Star(0.5f, 0.53f, 0.48f, 0.2f, 5);
                break;
            case IconKind.Heart:
                p.Circle(0.32f, 0.36f, 0.2f);
                p.Circle(0.68f, 0.36f, 0.2f);
                p.Quad(0.32f, 0.36f, 0.68f, 0.5f);
                // The upper corners lie at the outer edges of the two circles at that height
                // (about 0.129 and 0.871), so the sides run on from them without a step.
                p.Triangle(0.125f, 0.42f, 0.875f, 0.42f, 0.5f, 0.86f);
                break;
            case IconKind.Info:
                p.Arc(0.5f, 0.5f, 0.42f, t * 0.7f, 0f, 360f);
                // At the default stroke the dot ends at 0.37 and the stem's cap begins at 0.41; a
                // much thicker stroke closes that gap.
                p.Circle(0.5f, 0.3f, t * 0.7f);
                p.Line(0.5f, 0.46f, 0.5f, 0.72f, t);
                break;
            case IconKind.Back:
                p.Line(0.24f, 0.5f, 0.8f, 0.5f, t);
                p.Line(0.24f, 0.5f, 0.47f, 0.27f, t);
                p.Line(0.24f, 0.5f, 0.47f, 0.73f, t);
                break;
            case IconKind.Grid:
                p.Quad(0.14f, 0.14f, 0.45f, 0.45f);
                p.Quad(0.55f, 0.14f, 0.86f, 0.45f);
                p.Quad(0.14f, 0.55f, 0.45f, 0.86f);
                p.Quad(0.55f, 0.55f, 0.86f, 0.86f);
                break;
            case IconKind.List:
                for (var i = 0; i < 3; i++)
                {
                    // Rows at 0.25, 0.5 and 0.75.
                    var v = 0.25f + i * 0.25f;
                    p.Circle(0.19f, v, t * 0.7f);
                    p.Line(0.36f, v, 0.84f, v, t);
                }
                break;
            case IconKind.Poster:
                // The four sides meet end to end, and their round caps close the corners.
                p.Line(0.22f, 0.12f, 0.78f, 0.12f, t * 0.8f);
                p.Line(0.78f, 0.12f, 0.78f, 0.88f, t * 0.8f);
                p.Line(0.78f, 0.88f, 0.22f, 0.88f, t * 0.8f);
                p.Line(0.22f, 0.88f, 0.22f, 0.12f, t * 0.8f);
                p.Triangle(0.3f, 0.78f, 0.47f, 0.48f, 0.64f, 0.78f);
                p.Triangle(0.5f, 0.78f, 0.6f, 0.6f, 0.7f, 0.78f);
                p.Circle(0.6f, 0.3f, 0.07f);
                break;
            case IconKind.Sound:
                // The outline bends inwards at u = 0.3, which Polygon allows because the shape is
                // still star-shaped around its middle.
                p.Polygon([0.12f, 0.38f, 0.3f, 0.38f, 0.5f, 0.16f, 0.5f, 0.84f, 0.3f, 0.62f, 0.12f, 0.62f]);
                p.Arc(0.5f, 0.5f, 0.17f, t * 0.7f, -45f, 45f);
                p.Arc(0.5f, 0.5f, 0.32f, t * 0.7f, -50f, 50f);
                break;
            case IconKind.Muted:
                // The same speaker outline as Sound, built from a box and a cone split along its
                // diagonal; keep the coordinates equal so that switching icons does not shift it.
                p.Quad(0.12f, 0.38f, 0.3f, 0.62f);
                p.Triangle(0.3f, 0.38f, 0.5f, 0.16f, 0.5f, 0.84f);
                p.Triangle(0.3f, 0.38f, 0.5f, 0.84f, 0.3f, 0.62f);
                p.Line(0.6f, 0.36f, 0.88f, 0.64f, t * 0.8f);
                p.Line(0.88f, 0.36f, 0.6f, 0.64f, t * 0.8f);
                break;
        }
    }
}
