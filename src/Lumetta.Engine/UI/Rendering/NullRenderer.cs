/*
 * Runs widget code without a screen: the drawing and clip calls have empty bodies, while text
 * measuring still returns numbers, so layout that depends on text size keeps working. No state is
 * held between calls, so the result of a measurement depends on its arguments alone.
 */
using System.Numerics;
using Lumetta.Engine.Graphics;

namespace Lumetta.Engine.UI;

/// <summary>Draws nothing; measures text roughly (half the font size per character) for headless runs.</summary>
public sealed class NullRenderer : IRenderer
{
    private const float LineHeightFactor = 1.25f;

    public void FillRect(in RectF rect, Color color, float cornerRadius) { }

    public void FillRectGradient(in RectF rect, Color top, Color bottom, float cornerRadius) { }

    public void StrokeRect(in RectF rect, Color color, float thickness, float cornerRadius) { }

    public void DrawTexture(Texture2D texture, in RectF sourceUv, in RectF dest, Color tint, float rotationDegrees, float cornerRadius) { }

    public void DrawTextureRadial(Texture2D texture, in RectF sourceUv, in RectF dest, Color tint, float fillAmount) { }

    public void DrawText(string text, float fontSize, in RectF rect, Color color, TextAnchor alignment, bool wrap, bool bold, float lineSpacing) { }

    /// <summary>
    /// Counts characters per line instead of reading glyphs, and breaks between any two characters.
    /// With size 10, line spacing 1 and maxWidth 12, "abcde" has 5-pixel characters, wraps as ab,
    /// cd, e and gives 10 by 37.5.
    /// </summary>
    public Vector2 MeasureText(string text, float fontSize, bool bold, float maxWidth, float lineSpacing)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        var charWidth = fontSize * 0.5f;
        var lineHeight = fontSize * LineHeightFactor * lineSpacing;
        var lines = 1;
        var widest = 0f;
        var lineChars = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n')
            {
                widest = MathF.Max(widest, lineChars * charWidth);
                lineChars = 0;
                lines++;
                continue;
            }
            // The lineChars test lets a character wider than maxWidth stay on its own line;
            // without it, an empty line would be counted before the first character.
            if (maxWidth > 0f && (lineChars + 1) * charWidth > maxWidth && lineChars > 0)
            {
                widest = MathF.Max(widest, lineChars * charWidth);
                lineChars = 0;
                lines++;
            }
            lineChars++;
        }
        // The last line ends without a newline or wrap, so its width is taken here.
        widest = MathF.Max(widest, lineChars * charWidth);
        return new Vector2(widest, lines * lineHeight);
    }

    public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) { }

    public void DrawCircle(Vector2 center, float radius, Color color) { }

    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) { }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) { }

    public void PushClip(in RectF rect) { }

    public void PopClip() { }
}
