namespace Lumetta.Engine.UI;

/// <summary>A label drawn in its object's rectangle.</summary>
public sealed class Text : Graphic
{
    private const float MinShrink = 0.6f;

    /// <summary>What <see cref="Ellipsis"/> puts where the text is cut.</summary>
    public const string EllipsisMark = "…";

    // No rectangle shows more than this; longer text is cut before it is measured at all.
    private const int MaxElidedChars = 2000;

    // Auto-shrink result, kept until the inputs change so the text is measured only then.
    private string? _fitContent;
    private float _fitBase, _fitWidth, _fitHeight, _fitResult;
    private bool _fitWrap, _fitBold;
    private float _fitSpacing;

    // Ellipsis result, kept like the auto-shrink one.
    private string? _elideContent, _elideResult;
    private float _elideSize, _elideWidth, _elideHeight;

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

    /// <summary>Text that does not fit its rectangle (after any shrinking) is cut and ends with "…", so it never spills over its neighbours.</summary>
    public bool Ellipsis { get; set; }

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
        if (Ellipsis) content = Elide(r, content, size, rect);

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

    /// <summary>The longest start of <paramref name="content"/> that, with "…", fits <paramref name="rect"/>; the content itself when it fits.</summary>
    private string Elide(IRenderer r, string content, float size, in RectF rect)
    {
        if (ReferenceEquals(_elideContent, content) && _elideSize == size && _elideWidth == rect.Width && _elideHeight == rect.Height)
            return _elideResult!;

        var maxWidth = Wrap ? rect.Width : 0f;
        var (width, height) = (rect.Width, rect.Height);
        bool Fits(string text)
        {
            var measured = r.MeasureText(text, size, Bold, maxWidth, LineSpacing);
            return measured.X <= width + 0.5f && measured.Y <= height + 0.5f;
        }

        var result = content;
        if (content.Length > MaxElidedChars || !Fits(content))
        {
            // Binary search over the length of the kept start.
            int low = 0, high = Math.Min(content.Length, MaxElidedChars);
            while (low < high)
            {
                var middle = (low + high + 1) / 2;
                if (Fits(Cut(content, middle))) low = middle;
                else high = middle - 1;
            }
            result = Cut(content, low);
        }
        _elideContent = content;
        _elideSize = size;
        _elideWidth = rect.Width;
        _elideHeight = rect.Height;
        _elideResult = result;
        return result;
    }

    private static string Cut(string content, int length)
    {
        // Never between the two halves of a surrogate pair.
        if (length > 0 && length < content.Length && char.IsHighSurrogate(content[length - 1])) length--;
        return content[..length].TrimEnd() + EllipsisMark;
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
