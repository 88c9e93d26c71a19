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
    // The monitors as last looked at, and when; and when to look whether the window lies on one (after full screen).
    private IReadOnlyList<ScreenArea> _monitors = [];
    private long _monitorsLookedAt;
    private long? _lookForMonitorAt;
    // Whether the window left full screen because its monitor went, to cover another once it lies on it.
    private bool _fullscreenAfterLook;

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
        KeepOnAMonitor();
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

    /// <summary>
    /// A monitor unplugged or changed can leave the window where no monitor shows it. The monitors are looked at
    /// about once a second. When they changed, a plain window whose middle lies on no monitor moves onto the nearest
    /// one, as it also does a moment after it leaves full screen for a place whose monitor is gone; a full-screen
    /// window that no longer covers a monitor leaves full screen, is brought onto a monitor so, and covers that one.
    /// (A maximised window is the window manager's.)
    /// </summary>
    private void KeepOnAMonitor()
    {
        var now = Stopwatch.GetTimestamp();
        var due = _lookForMonitorAt is { } at && now >= at;
        if (!due && now - _monitorsLookedAt < LookEvery) return;
        _monitorsLookedAt = now;
        var monitors = MonitorAreas.Monitors();
        var changed = _monitors.Count > 0 && !monitors.SequenceEqual(_monitors);
        _monitors = monitors;
        if (monitors.Count == 0 || IsMaximized || RL.IsWindowMinimized()) return;
        if (IsFullscreen)
        {
            // Looked at every time: a monitor unplugged and another plugged in between two looks changes no list.
            var window = Current();
            var lost = changed ? !monitors.Contains(window) : WindowPlacement.MonitorAt(monitors, window.X + window.Width / 2, window.Y + window.Height / 2) < 0;
            if (!lost) return;
            Log.Info("[Window] The monitors changed: full screen again.");
            ToggleFullscreen();
            _fullscreenAfterLook = true;
            return;
        }
        if (!changed && !due) return;
        _lookForMonitorAt = null;
        PlaceOnAMonitor(monitors, now);
    }

    /// <summary>A plain window whose middle lies on no monitor onto the nearest; then full screen again if it left it so.</summary>
    private void PlaceOnAMonitor(IReadOnlyList<ScreenArea> monitors, long now)
    {
        var window = Current();
        if (WindowPlacement.OntoMonitors(monitors, [.. monitors.Select(MonitorAreas.WorkArea)], window) is { } placed)
        {
            if (placed.Width != window.Width || placed.Height != window.Height) RL.SetWindowSize(placed.Width, placed.Height);
            RL.SetWindowPosition(placed.X, placed.Y);
            Log.Info("[Window] No monitor showed the window: moved onto one.");
            // Full screen again once the window system has moved it, over the monitor it is now on.
            if (_fullscreenAfterLook) _lookForMonitorAt = now + SettleFor;
            return;
        }
        if (!_fullscreenAfterLook) return;
        _fullscreenAfterLook = false;
        ToggleFullscreen();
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
        // Where the window comes back to, its monitor may be gone: looked at once the window system has moved it.
        if (!entering) _lookForMonitorAt = Stopwatch.GetTimestamp() + SettleFor;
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
