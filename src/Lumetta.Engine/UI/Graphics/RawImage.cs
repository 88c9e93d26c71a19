using Lumetta.Engine.Graphics;

namespace Lumetta.Engine.UI;

/// <summary>A texture shown whole or in part; without a texture, a rectangle of <see cref="Graphic.Color"/>.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    /// <summary>The part of the texture to show, as fractions with the origin at the bottom left.</summary>
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius { get; set; }

    public ScaleMode ScaleMode { get; set; } = ScaleMode.Stretch;

    /// <summary>
    /// Width over height the picture is meant to be seen at, for <see cref="ScaleMode.Fit"/> and
    /// <see cref="ScaleMode.Fill"/>; 0 takes the texture's own (a video may arrive in a padded buffer).
    /// </summary>
    public float AspectRatio { get; set; }

    /// <summary>
    /// The part of <paramref name="rect"/> (the object's rectangle on screen) this image paints, with square
    /// corners; null when it paints rounded corners, which leave what is behind them showing.
    /// </summary>
    internal RectF? OpaqueArea(in RectF rect)
    {
        if (CornerRadius >= 0.5f) return null;
        var texture = Texture;
        if (texture is null || texture.IsDestroyed || texture.Width == 0 || texture.Height == 0 || ScaleMode != ScaleMode.Fit) return rect;
        var uv = UvMath.FlipY(UvRect);
        var sourceAspect = AspectRatio > 0f ? AspectRatio : texture.Width * uv.Width / (texture.Height * uv.Height);
        return UvMath.FitInside(rect, sourceAspect);
    }

    public override void Draw(IRenderer r, in DrawContext ctx)
    {
        var color = DrawColor(ctx);
        if (color.A <= 0.001f) return;
        var rect = ctx.Rect;
        var texture = Texture;
        if (texture is null || texture.IsDestroyed || texture.Width == 0 || texture.Height == 0)
        {
            r.FillRect(rect, color, UvMath.ClampRadius(CornerRadius * ctx.Scale, rect));
            return;
        }
        var uv = UvMath.FlipY(UvRect);
        var sourceAspect = AspectRatio > 0f ? AspectRatio : texture.Width * uv.Width / (texture.Height * uv.Height);
        if (ScaleMode == ScaleMode.Fit) rect = UvMath.FitInside(rect, sourceAspect);
        else if (ScaleMode == ScaleMode.Fill && rect.Height > 0) uv = UvMath.CropToCover(uv, sourceAspect, rect.Width / rect.Height);
        r.DrawTexture(texture, uv, rect, color, ctx.RotationDegrees, UvMath.ClampRadius(CornerRadius * ctx.Scale, rect));
    }
}
