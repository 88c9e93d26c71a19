/*
 * Holds the shared colours that the templates read while they build their objects, so a changed
 * value reaches a screen when it is next built.
 */
using Lumetta.Engine;

namespace Lumetta.Scenes;

/// <summary>The program's colours: warm and saturated on a soft background.</summary>
public static class Palette
{
    public static readonly Color SkyTop = Color.FromHex("#BDE0FE");
    public static readonly Color SkyBottom = Color.FromHex("#FFF1E6");
    public static readonly Color Ink = Color.FromHex("#3A2E6E");
    public static readonly Color InkSoft = Color.FromHex("#8E7DBE");
    public static readonly Color Accent = Color.FromHex("#FF6B9A");
    public static readonly Color Sun = Color.FromHex("#FFB703");
    public static readonly Color Orange = Color.FromHex("#FB8500");
    public static readonly Color Mint = Color.FromHex("#80ED99");
    public static readonly Color Card = Color.FromHex("#FFFFFF");
    /// <summary>
    /// Given as 0 to 1 components because it needs an alpha: at 0.55 the screen behind still shows
    /// through.
    /// </summary>
    public static readonly Color Overlay = new(0.11f, 0.08f, 0.22f, 0.55f);
    public static readonly Color SplashTop = Color.FromHex("#FFFFFF");
    public static readonly Color SplashBottom = Color.FromHex("#E7F0FF");
}
