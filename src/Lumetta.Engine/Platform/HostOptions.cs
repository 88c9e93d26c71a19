namespace Lumetta.Engine.Platform;

/// <summary>What the host tells the application about the machine and where its files live.</summary>
public sealed record HostOptions
{
    public string PersistentDataPath { get; init; } = DefaultDataPath();
    public string TemporaryCachePath { get; init; } = Path.Combine(Path.GetTempPath(), "Lumetta");
    /// <summary>Folder of the program's own assets (fonts, audio, pictures, the trailer).</summary>
    public string AssetsPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "Assets");
    public string Identifier { get; init; } = "com.lumetta.kids";
    public string Version { get; init; } = "1.0.0";
    public RuntimePlatform Platform { get; init; } = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    public SystemLanguage Language { get; init; } = SystemLanguages.Detect();
    public string DeviceModel { get; init; } = Environment.MachineName;
    /// <summary>The screen's size without a window; a window's size when <see cref="WindowSizeFixed"/>.</summary>
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    /// <summary>
    /// The window opens at <see cref="ScreenWidth"/> x <see cref="ScreenHeight"/>; false lets it take the last
    /// window's size (with <see cref="RememberWindow"/>), else one that fits the screen it opens on.
    /// </summary>
    public bool WindowSizeFixed { get; init; } = true;
    /// <summary>Keeps the window's size, position and full-screen choice in the preferences, and opens it as it was.</summary>
    public bool RememberWindow { get; init; }
    /// <summary>Opens the window full screen (true) or not (false); null takes the last choice kept, else a window.</summary>
    public bool? Fullscreen { get; init; }
    public float Dpi { get; init; } = 96f;
    public int TargetFrameRate { get; init; } = 50;
    /// <summary>Seconds without input after which decorative motion rests; 0 keeps it moving.</summary>
    public double RestAfterSeconds { get; init; } = 30;
    /// <summary>
    /// Multisample antialiasing of the window. Off by default: shapes get their own smooth edges, and four
    /// samples a pixel cost over twice the fill work (far more where the GPU is emulated in software).
    /// </summary>
    public bool Antialiasing { get; init; }
    /// <summary>Fixes the reported network reachability instead of reading the operating system's interfaces.</summary>
    public NetworkReachability? Reachability { get; init; }

    /// <summary>The XDG data home: $XDG_DATA_HOME/Lumetta or ~/.local/share/Lumetta.</summary>
    public static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Lumetta");
    }
}
