using System.Numerics;
using RColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;

namespace Lumetta.Engine.Raylib;

/// <summary>
/// How <see cref="EdgePainter"/> colours a vertex: one colour, a vertical gradient, or a texture mapped by
/// position within its destination rectangle (rotated about the rectangle's centre). The vertex's coverage
/// (1 inside the shape, 0 at the outer side of its feathered edge) scales the alpha.
/// </summary>
internal readonly struct EdgeBrush
{
    private readonly RColor _top, _bottom;
    private readonly float _y0, _inverseHeight;
    private readonly bool _gradient;
    private readonly uint _texture;
    private readonly RectF _dest, _uv;
    private readonly Vector2 _center;
    private readonly float _cos, _sin;

    private EdgeBrush(RColor top, RColor bottom, float y0, float height, uint texture, in RectF dest, in RectF uv, float rotationDegrees)
    {
        _top = top;
        _bottom = bottom;
        _gradient = height > 0f;
        _y0 = y0;
        _inverseHeight = height > 0f ? 1f / height : 0f;
        _texture = texture;
        _dest = dest;
        _uv = uv;
        _center = dest.Center;
        var radians = rotationDegrees * MathF.PI / 180f;
        _cos = MathF.Cos(radians);
        _sin = MathF.Sin(radians);
    }

    public static EdgeBrush Solid(RColor color) => new(color, color, 0f, 0f, 0, default, default, 0f);

    public static EdgeBrush Gradient(RColor top, RColor bottom, float y0, float height) => new(top, bottom, y0, height, 0, default, default, 0f);

    public static EdgeBrush Textured(RColor tint, uint texture, in RectF dest, in RectF uv, float rotationDegrees) =>
        new(tint, tint, 0f, 0f, texture, dest, uv, rotationDegrees);

    /// <summary>Opens a batch of quads (four vertices each) with room for <paramref name="vertices"/> vertices.</summary>
    public void Begin(int vertices)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        // A texture change opens a new draw call whose mode is whatever that slot last had, and a change of
        // mode may reset the texture: set the texture, the mode, then the texture again, so both hold whatever
        // was drawn before.
        var texture = _texture != 0 ? _texture : Rlgl.GetTextureIdDefault();
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        Rlgl.SetTexture(texture);
        if (_texture == 0) VertexCalls.TexCoord2f(0f, 0f);
    }

    public void End()
    {
        Rlgl.End();
        // Setting 0 would leave the picture bound for following untextured triangles; the default texture ends it.
        if (_texture != 0) Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
    }

    public void Vertex(Vector2 p, float coverage)
    {
        var c = _top;
        if (_gradient)
        {
            var t = Math.Clamp((p.Y - _y0) * _inverseHeight, 0f, 1f);
            c = new RColor((byte)(_top.R + (_bottom.R - _top.R) * t), (byte)(_top.G + (_bottom.G - _top.G) * t),
                (byte)(_top.B + (_bottom.B - _top.B) * t), (byte)(_top.A + (_bottom.A - _top.A) * t));
        }
        VertexCalls.Color4ub(c.R, c.G, c.B, (byte)(c.A * coverage + 0.5f));
        if (_texture == 0)
        {
            VertexCalls.Vertex2f(p.X, p.Y);
            return;
        }
        VertexCalls.TexCoord2f(_uv.X + (p.X - _dest.X) / _dest.Width * _uv.Width, _uv.Y + (p.Y - _dest.Y) / _dest.Height * _uv.Height);
        var d = p - _center;
        VertexCalls.Vertex2f(_center.X + d.X * _cos - d.Y * _sin, _center.Y + d.X * _sin + d.Y * _cos);
    }
}
