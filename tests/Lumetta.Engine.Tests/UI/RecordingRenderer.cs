/*
 * Stands in for a real renderer by appending one text line to Calls for every drawing or clipping
 * request, in the order received. Tests compare those lines with literal strings, so the exact
 * format is a contract with them. Measuring is passed on to a NullRenderer and leaves no line.
 * Calls is not cleared between draws, so a second draw adds to the first.
 */
using System.Numerics;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.UI;

namespace Lumetta.Engine.Tests.UI;

/// <summary>Records drawing calls as text lines, with rectangles rounded to whole pixels.</summary>
internal sealed class RecordingRenderer : IRenderer
{
    private readonly NullRenderer _measure = new();

    public List<string> Calls { get; } = [];

    private static string R(in RectF r) => FormattableString.Invariant($"{r.X:0},{r.Y:0},{r.Width:0},{r.Height:0}");

    /// <summary>
    /// The invariant culture keeps the decimal point a dot on any machine: 0.2 gives "a0.2" and 1
    /// gives "a1".
    /// </summary>
    private static string A(Color c) => FormattableString.Invariant($"a{c.A:0.##}");

    /// <summary>
    /// Of the colour only alpha is kept, so black and white fills of equal alpha produce the same
    /// line.
    /// </summary>
    public void FillRect(in RectF rect, Color color, float cornerRadius) =>
        Calls.Add(FormattableString.Invariant($"rect {R(rect)} {A(color)} r{cornerRadius:0}"));

    public void FillRectGradient(in RectF rect, Color top, Color bottom, float cornerRadius) => Calls.Add($"gradient {R(rect)}");

    public void StrokeRect(in RectF rect, Color color, float thickness, float cornerRadius) => Calls.Add($"stroke {R(rect)}");

    /// <summary>
    /// Tint, rotation and corner radius are left out of the line. Source coordinates keep two
    /// decimals, so 0.375 is written as 0.38.
    /// </summary>
    public void DrawTexture(Texture2D texture, in RectF sourceUv, in RectF dest, Color tint, float rotationDegrees, float cornerRadius) =>
        Calls.Add(FormattableString.Invariant($"texture {R(dest)} uv {sourceUv.X:0.##},{sourceUv.Y:0.##},{sourceUv.Width:0.##},{sourceUv.Height:0.##}"));

    public void DrawTextureRadial(Texture2D texture, in RectF sourceUv, in RectF dest, Color tint, float fillAmount) => Calls.Add($"radial {R(dest)}");

    /// <summary>
    /// TextEllipsisTests cuts the text out between "text '" and the next "' ", so changes to this
    /// format must be made there too.
    /// </summary>
    public void DrawText(string text, float fontSize, in RectF rect, Color color, TextAnchor alignment, bool wrap, bool bold, float lineSpacing) =>
        Calls.Add(FormattableString.Invariant($"text '{text}' {fontSize:0} {R(rect)}"));

    public Vector2 MeasureText(string text, float fontSize, bool bold, float maxWidth, float lineSpacing) =>
        _measure.MeasureText(text, fontSize, bold, maxWidth, lineSpacing);

    public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls.Add("triangle");

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => Calls.Add($"polygon {points.Length}");

    public void DrawCircle(Vector2 center, float radius, Color color) => Calls.Add("circle");

    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) => Calls.Add("ring");

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) => Calls.Add("line");

    public void PushClip(in RectF rect) => Calls.Add($"clip {R(rect)}");

    public void PopClip() => Calls.Add("unclip");
}
