/*
 * Draws a picture in up to two layers: a fill taken from the sprite's texture, a vertical gradient
 * or a flat colour, then an outline over it. Draw first settles the area, which PreserveAspect may
 * shrink, then cuts that area and the texture's uv together by the fill amount. Radial fills short
 * of full go through DrawRadial instead. The outline follows the uncut area, however little the
 * fill shows.
 */
using Lumetta.Engine.Graphics;

namespace Lumetta.Engine.UI;

/// <summary>
/// A sprite, or without one a (rounded) filled rectangle with an optional vertical gradient and outline.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Keeps the sprite's proportions, letterboxed inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>When set, the rectangle fades from <see cref="Graphic.Color"/> at the top to this at the bottom.</summary>
    public Color? GradientBottom { get; set; }

    /// <summary>Outline width in reference pixels; 0 for none.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;

    public override void Draw(IRenderer r, in DrawContext ctx)
    {
        var full = ctx.Rect;
        var color = DrawColor(ctx);
        var sprite = Sprite;
        var texture = sprite?.Texture;
        // A destroyed or zero-width texture counts as none, so the plain fill is drawn. Past this
        // line a non-null texture implies a non-null sprite, which the sprite! uses rely on.
        if (texture is not null && (texture.IsDestroyed || texture.Width == 0)) texture = null;

        var uv = texture is null ? new RectF(0, 0, 1, 1) : sprite!.UvRect;
        if (texture is not null && PreserveAspect && sprite!.Rect.Height > 0)
            full = UvMath.FitInside(full, sprite.Rect.Width / sprite.Rect.Height);
        var radius = UvMath.ClampRadius(CornerRadius * ctx.Scale, full);

        if (color.A > 0.001f)
        {
            var rect = full;
            var filled = Type == ImageType.Filled;
            // Nothing to fill, but the outline still has to be drawn, so an empty bar keeps its
            // frame.
            if (filled && _fillAmount <= 0f) goto Outline;
            // A full radial falls through to the plain path, which also handles corners, rotation
            // and gradient.
            if (filled && FillMethod == FillMethod.Radial360 && _fillAmount < 1f)
            {
                DrawRadial(r, texture, uv, rect, color);
                goto Outline;
            }
            if (filled && FillMethod == FillMethod.Horizontal)
            {
                rect = new RectF(rect.X, rect.Y, rect.Width * _fillAmount, rect.Height);
                uv = new RectF(uv.X, uv.Y, uv.Width * _fillAmount, uv.Height);
            }
            else if (filled && FillMethod == FillMethod.Vertical)
            {
                // Y grows downwards, so the cut comes off the top: at 0.25 a height of 200 starts
                // 150 lower and is 50 high.
                var cut = 1f - _fillAmount;
                rect = new RectF(rect.X, rect.Y + rect.Height * cut, rect.Width, rect.Height * _fillAmount);
                uv = new RectF(uv.X, uv.Y + uv.Height * cut, uv.Width, uv.Height * _fillAmount);
            }
            // Clamped again because the cut may have made the rectangle narrower than two radii: a
            // width of 10 allows at most 5.
            var rr = UvMath.ClampRadius(radius, rect);
            if (texture is not null) r.DrawTexture(texture, uv, rect, color, ctx.RotationDegrees, rr);
            else if (GradientBottom is { } bottom) r.FillRectGradient(rect, color, Faded(bottom * Tint, ctx), rr);
            else r.FillRect(rect, color, rr);
        }

    Outline:
        if (OutlineWidth > 0f && OutlineColor.A > 0f)
            r.StrokeRect(full, Faded(OutlineColor, ctx), OutlineWidth * ctx.Scale, radius);
    }

    private void DrawRadial(IRenderer r, Texture2D? texture, in RectF uv, in RectF rect, Color color)
    {
        if (texture is not null)
        {
            r.DrawTextureRadial(texture, uv, rect, color, _fillAmount);
            return;
        }
        // A pie slice large enough to cover the rectangle, clipped to it.
        var c = rect.Center;
        // Half the diagonal plus a spare pixel reaches every corner: 30 by 40 gives 25 + 1.
        var reach = MathF.Sqrt(rect.Width * rect.Width + rect.Height * rect.Height) * 0.5f + 1f;
        r.PushClip(rect);
        // An inner radius of 0 turns the ring into a pie; -90 is 12 o'clock, so 0.25 sweeps from
        // -90 to 0.
        r.DrawRing(c, 0f, reach, -90f, -90f + 360f * _fillAmount, color);
        r.PopClip();
    }
}
