namespace Lumetta.Engine.Platform;

/// <summary>The drawing surface: size in pixels and density.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float Dpi { get; set; } = 96f;
    /// <summary>Never dim or sleep the screen while the program runs.</summary>
    public bool KeepAwake { get; set; }
    public bool IsPortrait => Height > Width;
}
