using System.Numerics;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.UI;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Lumetta.Engine.Raylib;

/// <summary>
/// Draws the UI with raylib: shapes, textures (uploaded on first use and when changed), text rasterised at the
/// exact pixel size, scissor clipping. Rounded shapes, circles and icons get a one-pixel feathered edge
/// (<see cref="EdgePainter"/>), so they look smooth without a multisampled framebuffer.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, ITextureBackend, IDisposable
{
    private readonly GpuTextureCache _textures = new();
    private readonly FontCache _fonts;
    private readonly TextLayout _layout = new();
    private readonly RectF[] _clips = new RectF[32];
    private int _clipDepth;
    private int[] _codepoints = new int[256];
    private Vector2[] _outline = new Vector2[128];
    private readonly EdgePainter _edges = new();
    private readonly List<RectF> _deferredAreas = [];

    /// <param name="fontsDirectory">Folder holding Quicksand-Bold.ttf; the system's Quicksand or DejaVu Sans stand in.</param>
    public RaylibRenderer(string fontsDirectory)
    {
        _fonts = new FontCache(fontsDirectory);
    }

    public string? FontPath => _fonts.FontPath;
    public int LoadedFontSizes => _fonts.LoadedSizes;
    public int GpuTextureCount => _textures.Count;
    public int TextureUploads => _textures.Uploads;

    /// <summary>Pictures whose upload the last frame put off to the next (the upload budget was spent); that frame must draw.</summary>
    public int UploadsDeferred => _textures.UploadsDeferred;

    /// <summary>Where the last frame drew pictures whose upload it put off: the next frame must draw there again.</summary>
    public IReadOnlyList<RectF> DeferredAreas => _deferredAreas;

    /// <summary>The texture uploads one frame may do, in count and in time.</summary>
    public int MaxUploadsPerFrame
    {
        get => _textures.MaxUploadsPerFrame;
        set => _textures.MaxUploadsPerFrame = value;
    }

    /// <summary>Queues the release of a GPU texture; safe from any thread, done at the next frame.</summary>
    public void Release(int textureId) => _textures.Release(textureId);

    /// <summary>Call before drawing a frame.</summary>
    public void BeginFrame()
    {
        _textures.BeginFrame();
        _deferredAreas.Clear();
        _clipDepth = 0;
        // Fans and rotated quads come in either winding.
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Call after drawing a frame: releases fonts and textures unused for a while.</summary>
    public void EndFrame()
    {
        if (_clipDepth > 0)
        {
            _clipDepth = 0;
            RL.EndScissorMode();
        }
        _fonts.EndFrame();
        _textures.EndFrame();
    }

    public void FillRect(in RectF rect, Color color, float cornerRadius)
    {
        if (rect.Width <= 0f || rect.Height <= 0f || OutsideClip(rect)) return;
        var rc = color.ToRaylib();
        if (rc.A == 0) return;
        if (cornerRadius < 0.5f)
        {
            RL.DrawRectangleRec(ToRec(rect), rc);
            return;
        }
        _edges.FillRoundedRect(rect, cornerRadius, EdgeBrush.Solid(rc));
    }

    public void FillRectGradient(in RectF rect, Color top, Color bottom, float cornerRadius)
    {
        if (rect.Width <= 0f || rect.Height <= 0f || OutsideClip(rect)) return;
        var brush = EdgeBrush.Gradient(top.ToRaylib(), bottom.ToRaylib(), rect.Y, rect.Height);
        // Square edges need no feathering: they lie on pixel boundaries or are hidden by neighbours.
        if (cornerRadius < 0.5f) _edges.FillRect(rect, brush);
        else _edges.FillRoundedRect(rect, cornerRadius, brush);
    }

    public void StrokeRect(in RectF rect, Color color, float thickness, float cornerRadius)
    {
        if (rect.Width <= 0f || rect.Height <= 0f || thickness <= 0f || OutsideClip(rect)) return;
        var rc = color.ToRaylib();
        thickness = MathF.Min(thickness, MathF.Min(rect.Width, rect.Height) * 0.5f);
        if (cornerRadius < 0.5f)
        {
            RL.DrawRectangleLinesEx(ToRec(rect), thickness, rc);
            return;
        }
        _edges.StrokeRoundedRect(rect, cornerRadius, thickness, EdgeBrush.Solid(rc));
    }

    public void DrawTexture(Texture2D texture, in RectF sourceUv, in RectF dest, Color tint, float rotationDegrees, float cornerRadius)
    {
        if (dest.Width <= 0f || dest.Height <= 0f || OutsideClip(rotationDegrees == 0f ? dest : AroundDiagonal(dest))) return;
        var gpu = GetTexture(texture, dest);
        if (gpu is null) return;
        var tex = gpu.Texture;
        var rc = tint.ToRaylib();
        if (cornerRadius < 0.5f)
        {
            var source = new Raylib_cs.Rectangle(sourceUv.X * tex.Width, sourceUv.Y * tex.Height, sourceUv.Width * tex.Width, sourceUv.Height * tex.Height);
            var center = dest.Center;
            var target = new Raylib_cs.Rectangle(center.X, center.Y, dest.Width, dest.Height);
            // A video frame covers what is under it: without blending nothing is read back.
            var replaces = texture.IsOpaque && rc.A == 255;
            if (replaces)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
            }
            RL.DrawTexturePro(tex, source, target, new Vector2(dest.Width * 0.5f, dest.Height * 0.5f), rotationDegrees, rc);
            if (replaces)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
            return;
        }
        _edges.FillRoundedRect(dest, cornerRadius, EdgeBrush.Textured(rc, tex.Id, dest, sourceUv, rotationDegrees));
    }

    public void DrawTextureRadial(Texture2D texture, in RectF sourceUv, in RectF dest, Color tint, float fillAmount)
    {
        if (dest.Width <= 0f || dest.Height <= 0f || fillAmount <= 0f || OutsideClip(dest)) return;
        var gpu = GetTexture(texture, dest);
        if (gpu is null) return;
        var n = BuildRadialOutline(dest, Math.Min(1f, fillAmount));
        DrawTexturedFan(gpu.Texture.Id, dest, sourceUv, tint.ToRaylib(), n, 0f, closed: false);
    }

    private GpuTexture? GetTexture(Texture2D texture, in RectF dest)
    {
        var deferred = _textures.UploadsDeferred;
        var gpu = _textures.Get(texture, dest.Width, dest.Height);
        if (_textures.UploadsDeferred != deferred)
        {
            // Turned pictures may reach past their rectangle.
            _deferredAreas.Add(AroundDiagonal(dest));
        }
        return gpu;
    }

    public void DrawText(string text, float fontSize, in RectF rect, Color color, TextAnchor alignment, bool wrap, bool bold, float lineSpacing)
    {
        if (string.IsNullOrEmpty(text) || fontSize < 1f) return;
        var rc = color.ToRaylib();
        if (rc.A == 0) return;
        var font = _fonts.Get(fontSize);
        var emboldening = bold ? MathF.Max(1f, MathF.Round(fontSize / 24f)) : 0f;
        _layout.Layout(text, font, wrap ? rect.Width : 0f, emboldening);
        var lineHeight = font.Size * lineSpacing;
        var lines = _layout.Lines;
        var total = (lines.Length - 1) * lineHeight + font.Size;
        var y = MathF.Round(rect.Y + (rect.Height - total) * TextAnchors.Vertical(alignment));
        var h = TextAnchors.Horizontal(alignment);
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var count = TextLayout.Codepoints(text, line, ref _codepoints);
            if (count > 0)
            {
                var x = MathF.Round(rect.X + (rect.Width - line.Width - emboldening) * h);
                fixed (int* cp = _codepoints)
                {
                    RL.DrawTextCodepoints(font.Font, cp, count, new Vector2(x, y), font.Size, 0f, rc);
                    if (emboldening > 0f) RL.DrawTextCodepoints(font.Font, cp, count, new Vector2(x + emboldening, y), font.Size, 0f, rc);
                }
            }
            y += MathF.Round(lineHeight);
        }
    }

    public Vector2 MeasureText(string text, float fontSize, bool bold, float maxWidth, float lineSpacing)
    {
        if (string.IsNullOrEmpty(text) || fontSize < 1f) return Vector2.Zero;
        var font = _fonts.Get(fontSize);
        var emboldening = bold ? MathF.Max(1f, MathF.Round(fontSize / 24f)) : 0f;
        var widest = _layout.Layout(text, font, maxWidth, emboldening);
        var lines = _layout.LineCount;
        return new Vector2(widest + emboldening, (lines - 1) * font.Size * lineSpacing + font.Size);
    }

    public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Span<Vector2> points = [a, b, c];
        FillPolygon(points, color);
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        var rc = color.ToRaylib();
        if (rc.A == 0 || points.Length < 3 || (_clipDepth > 0 && OutsideClip(PointBounds(points)))) return;
        _edges.FillPolygon(points, EdgeBrush.Solid(rc));
    }

    public void DrawCircle(Vector2 center, float radius, Color color)
    {
        if (radius <= 0f || OutsideClip(new RectF(center.X - radius, center.Y - radius, 2 * radius, 2 * radius))) return;
        var rc = color.ToRaylib();
        if (rc.A == 0) return;
        _edges.FillRing(center, 0f, radius, 0f, 360f, CircleSegments(radius, 360f), EdgeBrush.Solid(rc));
    }

    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color)
    {
        if (outerRadius <= 0f || endDegrees == startDegrees) return;
        if (OutsideClip(new RectF(center.X - outerRadius, center.Y - outerRadius, 2 * outerRadius, 2 * outerRadius))) return;
        var rc = color.ToRaylib();
        if (rc.A == 0) return;
        var segments = CircleSegments(outerRadius, MathF.Abs(endDegrees - startDegrees));
        _edges.FillRing(center, MathF.Max(0f, innerRadius), outerRadius, startDegrees, endDegrees, segments, EdgeBrush.Solid(rc));
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color)
    {
        var d = b - a;
        var length = d.Length();
        if (length <= 0f || thickness <= 0f) return;
        var n = new Vector2(-d.Y, d.X) * (thickness * 0.5f / length);
        Span<Vector2> points = [a + n, b + n, b - n, a - n];
        FillPolygon(points, color);
    }

    public void PushClip(in RectF rect)
    {
        var clip = _clipDepth > 0 ? Intersect(_clips[_clipDepth - 1], rect) : rect;
        if (_clipDepth < _clips.Length) _clips[_clipDepth] = clip;
        _clipDepth++;
        ApplyClip(clip);
    }

    public void PopClip()
    {
        if (_clipDepth == 0) return;
        _clipDepth--;
        if (_clipDepth == 0) RL.EndScissorMode();
        else ApplyClip(_clips[Math.Min(_clipDepth, _clips.Length) - 1]);
    }

    public void Dispose()
    {
        _fonts.Dispose();
        _textures.Dispose();
    }

    /// <summary>Pixels a shape may draw past its rectangle (the feathered edge): the margin the damage tracker allows too.</summary>
    private const float EdgeReach = DamageTracker.Margin;

    /// <summary>
    /// Whether a shape within <paramref name="bounds"/> lies wholly outside the clip, so the scissor would discard
    /// all of it: skipping it saves building its vertices (a partial redraw clips the whole scene to a few small
    /// rectangles).
    /// </summary>
    private bool OutsideClip(in RectF bounds)
    {
        if (_clipDepth == 0) return false;
        var clip = _clips[Math.Min(_clipDepth, _clips.Length) - 1];
        return bounds.X - EdgeReach >= clip.X + clip.Width || clip.X >= bounds.X + bounds.Width + EdgeReach ||
               bounds.Y - EdgeReach >= clip.Y + clip.Height || clip.Y >= bounds.Y + bounds.Height + EdgeReach;
    }

    /// <summary>The square around a rectangle's diagonal: it holds the rectangle turned by any angle.</summary>
    private static RectF AroundDiagonal(in RectF r)
    {
        var half = MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) * 0.5f;
        return new RectF(r.Center.X - half, r.Center.Y - half, 2 * half, 2 * half);
    }

    private static RectF PointBounds(ReadOnlySpan<Vector2> points)
    {
        var min = points[0];
        var max = points[0];
        for (var i = 1; i < points.Length; i++)
        {
            min = Vector2.Min(min, points[i]);
            max = Vector2.Max(max, points[i]);
        }
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static void ApplyClip(in RectF clip)
    {
        var x0 = (int)MathF.Floor(clip.X);
        var y0 = (int)MathF.Floor(clip.Y);
        var x1 = (int)MathF.Ceiling(clip.X + clip.Width);
        var y1 = (int)MathF.Ceiling(clip.Y + clip.Height);
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static RectF Intersect(in RectF a, in RectF b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
        var y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new RectF(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    private static Raylib_cs.Rectangle ToRec(in RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private static int CircleSegments(float radius, float sweepDegrees) =>
        Math.Clamp((int)MathF.Ceiling(radius * 2f * MathF.PI * sweepDegrees / 360f / EdgePainter.SegmentLength(radius)), 6, 180);

    private void EnsureOutline(int n)
    {
        if (_outline.Length < n) _outline = new Vector2[Math.Max(n, _outline.Length * 2)];
    }

    /// <summary>The centre, then the rectangle's edge from 12 o'clock clockwise over <paramref name="fill"/> of a turn.</summary>
    private int BuildRadialOutline(in RectF rect, float fill)
    {
        EnsureOutline(8);
        var c = rect.Center;
        var hw = rect.Width * 0.5f;
        var hh = rect.Height * 0.5f;
        var end = -90f + 360f * fill;
        var n = 0;
        _outline[n++] = c;
        _outline[n++] = EdgePoint(c, hw, hh, -90f);
        // Corner directions in sweep order: top right, bottom right, bottom left, top left.
        var tr = MathF.Atan2(-hh, hw) * 180f / MathF.PI;
        var br = MathF.Atan2(hh, hw) * 180f / MathF.PI;
        var bl = MathF.Atan2(hh, -hw) * 180f / MathF.PI;
        var tl = MathF.Atan2(-hh, -hw) * 180f / MathF.PI + 360f;
        if (tr < end) _outline[n++] = new Vector2(c.X + hw, c.Y - hh);
        if (br < end) _outline[n++] = new Vector2(c.X + hw, c.Y + hh);
        if (bl < end) _outline[n++] = new Vector2(c.X - hw, c.Y + hh);
        if (tl < end) _outline[n++] = new Vector2(c.X - hw, c.Y - hh);
        _outline[n++] = EdgePoint(c, hw, hh, end);
        return n;
    }

    private static Vector2 EdgePoint(Vector2 c, float hw, float hh, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var dx = MathF.Cos(a);
        var dy = MathF.Sin(a);
        var tx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx);
        var ty = MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy);
        var t = MathF.Min(tx, ty);
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }

    /// <summary>
    /// Draws the polygon in <see cref="_outline"/> textured by position within <paramref name="dest"/>: a fan around
    /// the centre (closed outline), or around its first point (open outline, the radial fill).
    /// </summary>
    private void DrawTexturedFan(uint textureId, in RectF dest, in RectF uv, RColor tint, int n, float rotationDegrees, bool closed = true)
    {
        var center = dest.Center;
        var radians = rotationDegrees * MathF.PI / 180f;
        var cos = MathF.Cos(radians);
        var sin = MathF.Sin(radians);
        Rlgl.CheckRenderBatchLimit(n * 3);
        Rlgl.Begin(Raylib_cs.DrawMode.Triangles);
        // After Begin: a change of draw mode resets the batch's texture to the default one.
        Rlgl.SetTexture(textureId);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var hub = closed ? center : _outline[0];
        var first = closed ? 0 : 1;
        var last = closed ? n : n - 1;
        for (var i = first; i < last; i++)
        {
            var a = _outline[i];
            var b = closed ? _outline[(i + 1) % n] : _outline[i + 1];
            TexturedVertex(hub, dest, uv, center, cos, sin);
            TexturedVertex(b, dest, uv, center, cos, sin);
            TexturedVertex(a, dest, uv, center, cos, sin);
        }
        Rlgl.End();
        // Setting 0 would leave the picture bound for following untextured triangles; the default texture ends it.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
    }

    private static void TexturedVertex(Vector2 p, in RectF dest, in RectF uv, Vector2 center, float cos, float sin)
    {
        Rlgl.TexCoord2f(uv.X + (p.X - dest.X) / dest.Width * uv.Width, uv.Y + (p.Y - dest.Y) / dest.Height * uv.Height);
        var d = p - center;
        Rlgl.Vertex2f(center.X + d.X * cos - d.Y * sin, center.Y + d.X * sin + d.Y * cos);
    }
}
