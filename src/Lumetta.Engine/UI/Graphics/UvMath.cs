namespace Lumetta.Engine.UI;

/// <summary>Rectangle arithmetic for fitting pictures into rectangles.</summary>
internal static class UvMath
{
    /// <summary>The largest rectangle of <paramref name="aspect"/> (width / height) centred inside <paramref name="rect"/>.</summary>
    public static RectF FitInside(in RectF rect, float aspect)
    {
        if (aspect <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        var w = rect.Width;
        var h = w / aspect;
        if (h > rect.Height)
        {
            h = rect.Height;
            w = h * aspect;
        }
        return new RectF(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
    }

    /// <summary>Crops <paramref name="uv"/> around its centre so a picture of <paramref name="sourceAspect"/> covers a rectangle of <paramref name="targetAspect"/>.</summary>
    public static RectF CropToCover(in RectF uv, float sourceAspect, float targetAspect)
    {
        if (sourceAspect <= 0 || targetAspect <= 0) return uv;
        if (sourceAspect > targetAspect)
        {
            var keep = targetAspect / sourceAspect;
            var w = uv.Width * keep;
            return new RectF(uv.X + (uv.Width - w) * 0.5f, uv.Y, w, uv.Height);
        }
        else
        {
            var keep = sourceAspect / targetAspect;
            var h = uv.Height * keep;
            return new RectF(uv.X, uv.Y + (uv.Height - h) * 0.5f, uv.Width, h);
        }
    }

    /// <summary>Converts a rectangle of fractions with a bottom-left origin into one with a top-left origin.</summary>
    public static RectF FlipY(in RectF uv) => new(uv.X, 1f - uv.Y - uv.Height, uv.Width, uv.Height);

    public static float ClampRadius(float radius, in RectF rect) =>
        Math.Max(0f, Math.Min(radius, Math.Min(rect.Width, rect.Height) * 0.5f));
}
