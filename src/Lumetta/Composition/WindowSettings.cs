using Lumetta.Engine.Diagnostics;
using Lumetta.Infra;

namespace Lumetta.Composition;

/// <summary>The "Window:*" settings: the window's first size, full screen, its multisampling and when an idle window rests.</summary>
public sealed record WindowSettings : ISettingsSection<WindowSettings>
{
    /// <summary>The first width (320 to 16384).</summary>
    public int Width { get; init; } = 1280;

    /// <summary>The first height (240 to 16384).</summary>
    public int Height { get; init; } = 720;

    /// <summary>Whether a width or a height is set; without one the window fits the screen, or opens as it last was.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>Full screen at start (true), in a window (false), or as the last window was (null: not set, or neither, which is logged).</summary>
    public bool? Fullscreen { get; init; }

    public bool Antialiasing { get; init; }

    /// <summary>Seconds without input after which the decorations hold still (0 to 86400; 0 keeps them moving).</summary>
    public double RestAfterSeconds { get; init; } = 30;

    public static WindowSettings FromSettings(AppSettings settings) => new()
    {
        Width = settings.GetInt("Window:Width", 1280, 320, 16384),
        Height = settings.GetInt("Window:Height", 720, 240, 16384),
        SizeGiven = settings.GetString("Window:Width").Length > 0 || settings.GetString("Window:Height").Length > 0,
        Fullscreen = ReadFullscreen(settings),
        Antialiasing = settings.GetBool("Window:Antialiasing", false),
        RestAfterSeconds = settings.GetDouble("Window:RestAfterSeconds", 30, 0, 86400),
    };

    private static bool? ReadFullscreen(AppSettings settings)
    {
        var text = settings.GetString("Window:Fullscreen").Trim();
        if (text.Length == 0) return null;
        if (bool.TryParse(text, out var fullscreen)) return fullscreen;
        Log.Warning($"[Settings] \"Window:Fullscreen\" is \"{(text.Length > 40 ? text[..40] + "…" : text)}\", which is neither true nor false; opening as the last window was.");
        return null;
    }
}
