using System.Diagnostics;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Storage;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumetta.Engine.Raylib;

/// <summary>
/// The window's place on the desktop: where it opens and how large (see <see cref="WindowPlacement"/>), full screen
/// as a borderless window over its whole monitor (the monitor's video mode is left alone, and no window manager is
/// needed), and, when asked, the last size, position, maximised state and full-screen choice kept in the preferences.
/// </summary>
internal sealed class WindowFrame
{
    // How often the place of a plain window is looked at (a round trip to the window system) between resizes, and
    // how long the window must stay plain for the place seen to count.
    private static readonly long LookEvery = Stopwatch.Frequency, SettleFor = Stopwatch.Frequency / 4;

    private readonly PreferencesStore _prefs;
    private readonly bool _remember;
    // The window's last place as a plain window (neither maximised, full screen nor minimised): what a maximised or
    // full-screen window is kept as, so that the next start has a window to give back.
    private ScreenArea _plain;
    private ScreenArea? _seen;
    private long _seenAt;
    // Whether the window was maximised when it went full screen (leaving full screen gives it back maximised).
    private bool _maximizedUnderFullscreen;

    private WindowFrame(PreferencesStore prefs, bool remember)
    {
        _prefs = prefs;
        _remember = remember;
    }

    public bool IsFullscreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public static bool IsMaximized => RL.IsWindowState(ConfigFlags.MaximizedWindow);

    /// <summary>
    /// Sizes and places the window opened hidden, shows it, maximises it as it last was (where a window manager can),
    /// and makes it full screen when asked or as it last was.
    /// </summary>
    public static WindowFrame Open(HostOptions options, PreferencesStore prefs)
    {
        var frame = new WindowFrame(prefs, options.RememberWindow);
        var saved = options.RememberWindow ? SavedWindow.Load(prefs) : null;
        frame._plain = Place(options, saved);
        frame._seenAt = Stopwatch.GetTimestamp();
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        // A size asked for on the command line or in the settings is a plain window of that size.
        if (saved is { Maximized: true } && !options.WindowSizeFixed && MonitorAreas.HasWindowManager())
        {
            RL.MaximizeWindow();
            Log.Info("[Window] Maximised, as it last was.");
        }
        if (options.Fullscreen ?? saved?.Fullscreen ?? false) frame.ToggleFullscreen();
        return frame;
    }

    /// <summary>The place given to the window, or an empty one where no monitor is known.</summary>
    private static ScreenArea Place(HostOptions options, SavedWindow? saved)
    {
        var monitors = MonitorAreas.Monitors();
        var index = saved is null ? -1 : WindowPlacement.MonitorAt(monitors, saved.X + saved.Width / 2, saved.Y + saved.Height / 2);
        if (index < 0) index = RL.GetCurrentMonitor();
        if (index < 0 || index >= monitors.Count) return default;
        var work = MonitorAreas.WorkArea(monitors[index]);
        var position = saved is null ? ((int, int)?)null : (saved.X, saved.Y);
        var placed = options.WindowSizeFixed
            ? WindowPlacement.PlaceAsked(work, (options.ScreenWidth, options.ScreenHeight), position)
            : WindowPlacement.Place(work, saved is null ? WindowPlacement.FittedSize(work) : (saved.Width, saved.Height), position);
        if (placed.Width != RL.GetScreenWidth() || placed.Height != RL.GetScreenHeight()) RL.SetWindowSize(placed.Width, placed.Height);
        RL.SetWindowPosition(placed.X, placed.Y);
        return placed;
    }

    /// <summary>
    /// Called every frame: keeps the place of a plain window, looked at after each resize and otherwise about once a
    /// second (a move alone tells the program nothing). A place seen counts once the window is still plain a moment
    /// later: a window manager that maximises a window may resize it before it says so.
    /// </summary>
    public void Watch(bool resized)
    {
        if (!_remember) return;
        if (IsFullscreen || IsMaximized || RL.IsWindowMinimized())
        {
            _seen = null;
            return;
        }
        var now = Stopwatch.GetTimestamp();
        if (_seen is { } seen)
        {
            if (now - _seenAt >= SettleFor)
            {
                _plain = seen;
                _seen = null;
            }
            else if (!resized) return;
        }
        if (!resized && now - _seenAt < LookEvery) return;
        var at = Current();
        _seen = at.IsEmpty ? null : at;
        _seenAt = now;
    }

    /// <summary>Full screen over the window's monitor, or back to the window it was (maximised if it was).</summary>
    public void ToggleFullscreen()
    {
        var entering = !IsFullscreen;
        if (entering)
        {
            _maximizedUnderFullscreen = IsMaximized;
            if (!_maximizedUnderFullscreen) _plain = Current();
        }
        RL.ToggleBorderlessWindowed();
        Log.Info(entering ? "[Window] Full screen." : "[Window] In a window.");
    }

    /// <summary>Keeps the window's size, position, maximised state and full-screen choice in the preferences, when asked to.</summary>
    public void Remember()
    {
        if (!_remember) return;
        // The states the window system has told by now (a maximise just done may not have been read yet).
        var now = Current(readEvents: true);
        if (RL.IsWindowMinimized()) return;
        var fullscreen = IsFullscreen;
        var maximized = fullscreen ? _maximizedUnderFullscreen : IsMaximized;
        var plain = fullscreen || maximized ? _plain : now;
        if (plain.IsEmpty) return;
        new SavedWindow(plain.X, plain.Y, plain.Width, plain.Height, fullscreen, maximized).Save(_prefs);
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
