namespace Lumetta.Engine.UI;

/// <summary>Something drawn in its object's rectangle; a raycast target catches pointer events for its object.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into <see cref="Color"/> when drawing; set by selectables for their state tints.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The colour to draw with: colour, tint and the context's alpha combined.</summary>
    protected Color DrawColor(in DrawContext ctx)
    {
        var c = Color * Tint;
        return new Color(c.R, c.G, c.B, c.A * ctx.Alpha);
    }

    protected static Color Faded(Color color, in DrawContext ctx) => new(color.R, color.G, color.B, color.A * ctx.Alpha);

    public virtual void Draw(IRenderer r, in DrawContext ctx) { }
}
