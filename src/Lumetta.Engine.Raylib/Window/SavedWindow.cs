using Lumetta.Engine.Storage;

namespace Lumetta.Engine.Raylib;

/// <summary>
/// The last window's size and position as a plain window (neither maximised nor full screen), and whether it was
/// maximised and whether full screen, kept in the preferences.
/// </summary>
public sealed record SavedWindow(int X, int Y, int Width, int Height, bool Fullscreen, bool Maximized = false)
{
    public const string XKey = "WindowX", YKey = "WindowY", WidthKey = "WindowWidth", HeightKey = "WindowHeight", FullscreenKey = "WindowFullscreen",
        MaximizedKey = "WindowMaximized";

    /// <summary>What the preferences hold, or null when they hold no window (or a size no window can have).</summary>
    public static SavedWindow? Load(PreferencesStore prefs)
    {
        if (!prefs.HasKey(WidthKey) || !prefs.HasKey(HeightKey) || !prefs.HasKey(XKey) || !prefs.HasKey(YKey)) return null;
        var width = prefs.GetInt(WidthKey);
        var height = prefs.GetInt(HeightKey);
        if (width is < WindowPlacement.MinWidth or > 16384 || height is < WindowPlacement.MinHeight or > 16384) return null;
        return new SavedWindow(prefs.GetInt(XKey), prefs.GetInt(YKey), width, height, prefs.GetInt(FullscreenKey) == 1, prefs.GetInt(MaximizedKey) == 1);
    }

    public void Save(PreferencesStore prefs)
    {
        prefs.SetInt(XKey, X);
        prefs.SetInt(YKey, Y);
        prefs.SetInt(WidthKey, Width);
        prefs.SetInt(HeightKey, Height);
        prefs.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
        prefs.SetInt(MaximizedKey, Maximized ? 1 : 0);
    }
}
