using System.Numerics;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.UI;

namespace Lumetta.Engine.Raylib;

/// <summary>
/// An <see cref="IRenderer"/> that draws nothing and folds every call into a hash, so the host can tell an
/// unchanged frame from a changed one without touching the GPU. Text is measured by the real renderer, so
/// widgets that cache measurements (auto-shrinking text) see the same results in both passes.
/// </summary>
internal sealed class FrameFingerprint(IRenderer measurer) : IRenderer
{
    private HashCode _hash;

    public long Calls { get; private set; }

    public void Reset()
    {
        _hash = new HashCode();
        Calls = 0;
    }

    public int ToHashCode() => _hash.ToHashCode();

    public void Add(int value) => _hash.Add(value);

    public void Add(float value) => _hash.Add(value);

    public void FillRect(in RectF rect, Color color, float cornerRadius) => Record(1, rect, color, cornerRadius);

    public void FillRectGradient(in RectF rect, Color top, Color bottom, float cornerRadius)
    {
        Record(2, rect, top, cornerRadius);
        _hash.Add(bottom);
    }

    public void StrokeRect(in RectF rect, Color color, float thickness, float cornerRadius)
    {
        Record(3, rect, color, cornerRadius);
        _hash.Add(thickness);
    }

    public void DrawTexture(Texture2D texture, in RectF sourceUv, in RectF dest, Color tint, float rotationDegrees, float cornerRadius)
    {
        Record(4, dest, tint, cornerRadius);
        AddTexture(texture, sourceUv);
        _hash.Add(rotationDegrees);
    }

    public void DrawTextureRadial(Texture2D texture, in RectF sourceUv, in RectF dest, Color tint, float fillAmount)
    {
        Record(5, dest, tint, fillAmount);
        AddTexture(texture, sourceUv);
    }

    public void DrawText(string text, float fontSize, in RectF rect, Color color, TextAnchor alignment, bool wrap, bool bold, float lineSpacing)
    {
        Record(6, rect, color, fontSize);
        _hash.Add(text.GetHashCode());
        _hash.Add((int)alignment | (wrap ? 16 : 0) | (bold ? 32 : 0));
        _hash.Add(lineSpacing);
    }

    public Vector2 MeasureText(string text, float fontSize, bool bold, float maxWidth, float lineSpacing) =>
        measurer.MeasureText(text, fontSize, bold, maxWidth, lineSpacing);

    public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Calls++;
        _hash.Add(7);
        _hash.Add(a);
        _hash.Add(b);
        _hash.Add(c);
        _hash.Add(color);
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        Calls++;
        _hash.Add(11);
        foreach (var p in points) _hash.Add(p);
        _hash.Add(color);
    }

    public void DrawCircle(Vector2 center, float radius, Color color)
    {
        Calls++;
        _hash.Add(8);
        _hash.Add(center);
        _hash.Add(radius);
        _hash.Add(color);
    }

    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color)
    {
        DrawCircle(center, outerRadius, color);
        _hash.Add(innerRadius);
        _hash.Add(startDegrees);
        _hash.Add(endDegrees);
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) => DrawTriangle(a, b, new Vector2(thickness, 0f), color);

    public void PushClip(in RectF rect) => Record(9, rect, default, 0f);

    public void PopClip() => _hash.Add(10);

    private void Record(int kind, in RectF rect, Color color, float extra)
    {
        Calls++;
        _hash.Add(kind);
        _hash.Add(rect);
        _hash.Add(color);
        _hash.Add(extra);
    }

    private void AddTexture(Texture2D texture, in RectF uv)
    {
        _hash.Add(texture.Id);
        _hash.Add(texture.Version);
        _hash.Add(uv);
    }
}
