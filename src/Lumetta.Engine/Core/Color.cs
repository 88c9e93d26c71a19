/*
 * Holds an immutable RGBA value compared by its channels, with blending, tinting and hex parsing.
 * None of these operations clamps, so channels outside 0..1 pass through.
 */
using System.Globalization;

namespace Lumetta.Engine;

/// <summary>A colour with float channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);

    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// t is not limited: 0 gives a, 1 gives b, and 1.5 overshoots b by half the distance.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        byte Part(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // "#FF8000" gives bytes 255, 128, 0, so G is about 0.502 and alpha is 1.
        return new Color(Part(0) / 255f, Part(2) / 255f, Part(4) / 255f, s.Length >= 8 ? Part(6) / 255f : 1f);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
