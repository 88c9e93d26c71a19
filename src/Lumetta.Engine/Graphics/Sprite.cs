using System.Numerics;

namespace Lumetta.Engine.Graphics;

/// <summary>A rectangle of a texture drawn as one picture.</summary>
public sealed class Sprite
{
    private Sprite(Texture2D texture, RectF rect, Vector2 pivot)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Name = texture.Name;
    }

    public Texture2D Texture { get; }

    /// <summary>The source rectangle in pixels; Y counts from the top row.</summary>
    public RectF Rect { get; }

    /// <summary>The anchor point as a fraction of <see cref="Rect"/>: (0, 0) top left, (0.5, 0.5) centre.</summary>
    public Vector2 Pivot { get; }

    public string Name { get; set; }

    /// <summary><see cref="Rect"/> as fractions of the texture size, for texture coordinates.</summary>
    public RectF UvRect => Texture.Width == 0 || Texture.Height == 0
        ? default
        : new RectF(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>Makes a sprite of <paramref name="rect"/>, which must lie within the texture.</summary>
    public static Sprite Create(Texture2D texture, RectF rect, Vector2 pivot)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.Width < 0 || rect.Height < 0 ||
            rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"Outside the {texture.Width}x{texture.Height} texture '{texture.Name}'.");
        return new Sprite(texture, rect, pivot);
    }

    /// <summary>A sprite of the whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
}
