namespace Lumetta.Engine.Raylib;

/// <summary>
/// Where the window opens and how large: the size asked for, else the last window's, else one fitted to the screen
/// it opens on; never larger than that screen's work area, and placed so that it can be seen and moved.
/// </summary>
public static class WindowPlacement
{
    /// <summary>The window's size where nothing else is known, lying on its side on a portrait screen.</summary>
    public const int PreferredWidth = 1280, PreferredHeight = 720;

    /// <summary>The share of the work area a fitted window takes at most, along each side.</summary>
    public const float MaxShare = 0.9f;

    /// <summary>The smallest window the program lays out.</summary>
    public const int MinWidth = 320, MinHeight = 240;

    /// <summary>
    /// The preferred size in the work area's orientation, made smaller (keeping its shape) until it takes at most
    /// <see cref="MaxShare"/> of the work area along each side.
    /// </summary>
    public static (int Width, int Height) FittedSize(ScreenArea workArea)
    {
        var (width, height) = workArea.IsPortrait ? (PreferredHeight, PreferredWidth) : (PreferredWidth, PreferredHeight);
        if (workArea.IsEmpty) return (width, height);
        var scale = Math.Min(1f, Math.Min(MaxShare * workArea.Width / width, MaxShare * workArea.Height / height));
        return (Math.Max(MinWidth, (int)(width * scale)), Math.Max(MinHeight, (int)(height * scale)));
    }

    /// <summary>
    /// The window's rectangle on the monitor whose work area is <paramref name="workArea"/>: <paramref name="size"/>
    /// made to fit it when it does not, at <paramref name="position"/> (the last window's top left) when the window
    /// would then lie wholly on the work area, else in its middle.
    /// </summary>
    public static ScreenArea Place(ScreenArea workArea, (int Width, int Height) size, (int X, int Y)? position)
    {
        var width = Math.Max(MinWidth, size.Width);
        var height = Math.Max(MinHeight, size.Height);
        if (workArea.IsEmpty) return new ScreenArea(position?.X ?? 0, position?.Y ?? 0, width, height);
        width = Math.Min(width, Math.Max(MinWidth, workArea.Width));
        height = Math.Min(height, Math.Max(MinHeight, workArea.Height));
        if (position is { } at)
        {
            var placed = new ScreenArea(at.X, at.Y, width, height);
            if (workArea.Intersect(placed) == placed) return placed;
        }
        return new ScreenArea(workArea.X + (workArea.Width - width) / 2, workArea.Y + (workArea.Height - height) / 2, width, height);
    }

    /// <summary>
    /// The window's rectangle at exactly the size asked for, even where it does not fit: at the last position when the
    /// window then lies wholly on the work area, else in its middle, its top left never above or left of the work
    /// area (where a window manager puts the title bar out of reach).
    /// </summary>
    public static ScreenArea PlaceAsked(ScreenArea workArea, (int Width, int Height) size, (int X, int Y)? position)
    {
        var fitted = Place(workArea, size, position);
        if ((fitted.Width, fitted.Height) == size || workArea.IsEmpty) return fitted with { Width = size.Width, Height = size.Height };
        var x = Math.Max(workArea.X, workArea.X + (workArea.Width - size.Width) / 2);
        var y = Math.Max(workArea.Y, workArea.Y + (workArea.Height - size.Height) / 2);
        return new ScreenArea(x, y, size.Width, size.Height);
    }

    /// <summary>Of <paramref name="monitors"/>, the index of the one holding the point, or -1.</summary>
    public static int MonitorAt(IReadOnlyList<ScreenArea> monitors, int x, int y)
    {
        for (var i = 0; i < monitors.Count; i++)
            if (monitors[i].Contains(x, y)) return i;
        return -1;
    }

    /// <summary>
    /// Where a window goes when the monitors change under it: null while its middle lies on one of
    /// <paramref name="monitors"/> (a window across two monitors stays where it is), else onto the monitor nearest
    /// its middle (<paramref name="workAreas"/> gives each one's free part), fitted there as at the start.
    /// </summary>
    public static ScreenArea? OntoMonitors(IReadOnlyList<ScreenArea> monitors, IReadOnlyList<ScreenArea> workAreas, ScreenArea window)
    {
        var (x, y) = (window.X + window.Width / 2, window.Y + window.Height / 2);
        if (monitors.Count == 0 || MonitorAt(monitors, x, y) >= 0) return null;
        var nearest = 0;
        var best = long.MaxValue;
        for (var i = 0; i < monitors.Count; i++)
        {
            long dx = Math.Max(0, Math.Max(monitors[i].X - x, x - (monitors[i].Right - 1)));
            long dy = Math.Max(0, Math.Max(monitors[i].Y - y, y - (monitors[i].Bottom - 1)));
            if (dx * dx + dy * dy < best) (nearest, best) = (i, dx * dx + dy * dy);
        }
        return Place(workAreas[nearest], (window.Width, window.Height), (window.X, window.Y));
    }
}
