/*
 * Converts engine float colours to raylib's byte channels.
 */
using RColor = Raylib_cs.Color;

namespace Lumetta.Engine.Raylib;

internal static class RaylibColors
{
    public static RColor ToRaylib(this Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Clamping precedes the cast, which could wrap: 1.2 gives 306, then 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
