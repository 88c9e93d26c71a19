using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Storage;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumetta.Engine.Raylib;

/// <summary>
/// The window's place on the desktop: where it opens and how large (see <see cref="WindowPlacement"/>), full screen
/// as a borderless window over its whole monitor (the monitor's video mode is left alone, and no window manager is
/// needed), and, when asked, the last size, position and full-screen choice kept in the preferences.
/// </summary>
internal sealed class WindowFrame
{
    private readonly PreferencesStore _prefs;
    private readonly bool _remember;
    // Where the window was before it went full screen, to keep in the preferences while it is.
    private ScreenArea _windowed;

    private WindowFrame(PreferencesStore prefs, bool remember)
    {
        _prefs = prefs;
        _remember = remember;
    }

    public bool IsFullscreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Sizes and places the window opened hidden, shows it, and makes it full screen when asked or as it last was.</summary>
    public static WindowFrame Open(HostOptions options, PreferencesStore prefs)
    {
        var frame = new WindowFrame(prefs, options.RememberWindow);
        var saved = options.RememberWindow ? SavedWindow.Load(prefs) : null;
        Place(options, saved);
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        if (options.Fullscreen ?? saved?.Fullscreen ?? false) frame.ToggleFullscreen();
        return frame;
    }

    private static void Place(HostOptions options, SavedWindow? saved)
    {
        var monitors = MonitorAreas.Monitors();
        var index = saved is null ? -1 : WindowPlacement.MonitorAt(monitors, saved.X + saved.Width / 2, saved.Y + saved.Height / 2);
        if (index < 0) index = RL.GetCurrentMonitor();
        if (index < 0 || index >= monitors.Count) return;
        var work = MonitorAreas.WorkArea(monitors[index]);
        var position = saved is null ? ((int, int)?)null : (saved.X, saved.Y);
        var placed = options.WindowSizeFixed
            ? WindowPlacement.PlaceAsked(work, (options.ScreenWidth, options.ScreenHeight), position)
            : WindowPlacement.Place(work, saved is null ? WindowPlacement.FittedSize(work) : (saved.Width, saved.Height), position);
        if (placed.Width != RL.GetScreenWidth() || placed.Height != RL.GetScreenHeight()) RL.SetWindowSize(placed.Width, placed.Height);
        RL.SetWindowPosition(placed.X, placed.Y);
    }

    /// <summary>Full screen over the window's monitor, or back to the window it was.</summary>
    public void ToggleFullscreen()
    {
        var entering = !IsFullscreen;
        if (entering) _windowed = Current();
        RL.ToggleBorderlessWindowed();
        Log.Info(entering ? "[Window] Full screen." : "[Window] In a window.");
    }

    /// <summary>Keeps the window's size, position and full-screen choice in the preferences, when asked to.</summary>
    public void Remember()
    {
        if (!_remember || RL.IsWindowMinimized()) return;
        var fullscreen = IsFullscreen;
        var windowed = fullscreen ? _windowed : Current(readEvents: true);
        if (windowed.IsEmpty) return;
        new SavedWindow(windowed.X, windowed.Y, windowed.Width, windowed.Height, fullscreen).Save(_prefs);
    }

    /// <summary>
    /// The window's place now. The position is asked of the window system, the size is the one its events last
    /// told; <paramref name="readEvents"/> reads the events the position's answer brought in, so both agree.
    /// </summary>
    private static ScreenArea Current(bool readEvents = false)
    {
        var at = RL.GetWindowPosition();
        if (readEvents) RL.PollInputEvents();
        return new ScreenArea((int)at.X, (int)at.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
    }
}
