namespace Lumetta.Engine.UI;

/// <summary>A label drawn in its object's rectangle.</summary>
public sealed class Text : Graphic
{
    private const float MinShrink = 0.6f;

    // Auto-shrink result, kept until the inputs change so the text is measured only then.
    private string? _fitContent;
    private float _fitBase, _fitWidth, _fitHeight, _fitResult;
    private bool _fitWrap, _fitBold;
    private float _fitSpacing;

    public string Content { get; set; } = "";

    /// <summary>Size in reference pixels (an em).</summary>
    public float FontSize { get; set; } = 32f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool Wrap { get; set; } = true;
    public bool Bold { get; set; }
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Shrinks the text until it fits the rectangle, down to 60% of <see cref="FontSize"/>.</summary>
    public bool AutoShrink { get; set; }

    public Color? OutlineColor { get; set; }

    public override void Draw(IRenderer r, in DrawContext ctx)
    {
        var content = Content;
        if (string.IsNullOrEmpty(content)) return;
        var color = DrawColor(ctx);
        if (color.A <= 0.001f) return;
        var rect = ctx.Rect;
        var size = FontSize * ctx.Scale;
        if (size < 1f) return;
        if (AutoShrink) size = FitSize(r, content, size, rect);

        if (OutlineColor is { } outline && outline.A > 0f)
        {
            var oc = Faded(outline, ctx);
            var d = Math.Max(1f, MathF.Round(size / 16f));
            for (var i = 0; i < 8; i++)
            {
                var angle = i * MathF.PI / 4f;
                var offset = new RectF(rect.X + MathF.Round(MathF.Cos(angle) * d), rect.Y + MathF.Round(MathF.Sin(angle) * d), rect.Width, rect.Height);
                r.DrawText(content, size, offset, oc, Alignment, Wrap, Bold, LineSpacing);
            }
        }
        r.DrawText(content, size, rect, color, Alignment, Wrap, Bold, LineSpacing);
    }

    private float FitSize(IRenderer r, string content, float size, in RectF rect)
    {
        if (ReferenceEquals(_fitContent, content) && _fitBase == size && _fitWidth == rect.Width && _fitHeight == rect.Height &&
            _fitWrap == Wrap && _fitBold == Bold && _fitSpacing == LineSpacing)
            return _fitResult;

        var result = size;
        var maxWidth = Wrap ? rect.Width : 0f;
        for (var factor = 1f; factor >= MinShrink - 0.001f; factor -= 0.05f)
        {
            result = MathF.Max(1f, MathF.Round(size * factor));
            var measured = r.MeasureText(content, result, Bold, maxWidth, LineSpacing);
            if (measured.X <= rect.Width + 0.5f && measured.Y <= rect.Height + 0.5f) break;
        }
        _fitContent = content;
        _fitBase = size;
        _fitWidth = rect.Width;
        _fitHeight = rect.Height;
        _fitWrap = Wrap;
        _fitBold = Bold;
        _fitSpacing = LineSpacing;
        _fitResult = result;
        return result;
    }
}
