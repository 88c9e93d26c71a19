using System.Numerics;
using Lumetta.Engine.Graphics;

namespace Lumetta.Engine.UI;

/// <summary>
/// The drawing operations the widgets use. Coordinates are screen pixels with the origin at the TOP LEFT;
/// angles are degrees, 0 pointing right and growing clockwise on screen. Texture coordinates are fractions
/// of the texture with (0, 0) at its top-left pixel.
/// </summary>
public interface IRenderer
{
    void FillRect(in RectF rect, Color color, float cornerRadius);

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    void FillRectGradient(in RectF rect, Color top, Color bottom, float cornerRadius);

    /// <summary>An outline of <paramref name="thickness"/> pixels lying inside <paramref name="rect"/>.</summary>
    void StrokeRect(in RectF rect, Color color, float thickness, float cornerRadius);

    /// <summary>Draws part of a texture into <paramref name="dest"/>, rotated about the destination's centre.</summary>
    void DrawTexture(Texture2D texture, in RectF sourceUv, in RectF dest, Color tint, float rotationDegrees, float cornerRadius);

    /// <summary>Draws the part of the texture swept clockwise from 12 o'clock by <paramref name="fillAmount"/> (0..1) of a turn.</summary>
    void DrawTextureRadial(Texture2D texture, in RectF sourceUv, in RectF dest, Color tint, float fillAmount);

    /// <summary>Draws text inside <paramref name="rect"/>, wrapped at word boundaries when <paramref name="wrap"/> is set.</summary>
    void DrawText(string text, float fontSize, in RectF rect, Color color, TextAnchor alignment, bool wrap, bool bold, float lineSpacing);

    /// <summary>The size text takes; <paramref name="maxWidth"/> &lt;= 0 means no wrapping.</summary>
    Vector2 MeasureText(string text, float fontSize, bool bold, float maxWidth, float lineSpacing);

    void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    /// <summary>
    /// A filled polygon in either winding, drawn as one shape so that it has no seams inside: convex, or
    /// star-shaped around the average of its corners.
    /// </summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Color color);

    void DrawCircle(Vector2 center, float radius, Color color);

    /// <summary>A ring segment; an inner radius of 0 gives a pie slice.</summary>
    void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color);

    void DrawLine(Vector2 a, Vector2 b, float thickness, Color color);

    /// <summary>Restricts drawing to <paramref name="rect"/> intersected with the current clip.</summary>
    void PushClip(in RectF rect);

    void PopClip();
}
