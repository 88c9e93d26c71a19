using Lumetta.Infra;

namespace Lumetta.Composition;

/// <summary>The "Window:*" settings: the window's first size, its multisampling and when an idle window rests.</summary>
public sealed record WindowSettings : ISettingsSection<WindowSettings>
{
    /// <summary>The first width (320 to 16384).</summary>
    public int Width { get; init; } = 1280;

    /// <summary>The first height (240 to 16384).</summary>
    public int Height { get; init; } = 720;

    public bool Antialiasing { get; init; }

    /// <summary>Seconds without input after which the decorations hold still (0 to 86400; 0 keeps them moving).</summary>
    public double RestAfterSeconds { get; init; } = 30;

    public static WindowSettings FromSettings(AppSettings settings) => new()
    {
        Width = settings.GetInt("Window:Width", 1280, 320, 16384),
        Height = settings.GetInt("Window:Height", 720, 240, 16384),
        Antialiasing = settings.GetBool("Window:Antialiasing", false),
        RestAfterSeconds = settings.GetDouble("Window:RestAfterSeconds", 30, 0, 86400),
    };
}
