using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Lumetta.Engine.Raylib;

/// <summary>
/// The monitors of an open window's desktop and their work areas (what panels and docks leave free): on X11 the
/// desktop's work area as the window manager announces it, cut to each monitor; the whole monitor where none is
/// announced (no window manager, as under a virtual X server) or elsewhere; and whether a window manager runs.
/// </summary>
internal static unsafe class MonitorAreas
{
    public static IReadOnlyList<ScreenArea> Monitors()
    {
        var count = RL.GetMonitorCount();
        var monitors = new List<ScreenArea>(count);
        for (var i = 0; i < count; i++)
        {
            var at = RL.GetMonitorPosition(i);
            monitors.Add(new ScreenArea((int)at.X, (int)at.Y, RL.GetMonitorWidth(i), RL.GetMonitorHeight(i)));
        }
        return monitors;
    }

    public static ScreenArea WorkArea(ScreenArea monitor)
    {
        var desktop = DesktopWorkArea();
        if (desktop is not { } area) return monitor;
        var free = monitor.Intersect(area);
        return free.IsEmpty ? monitor : free;
    }

    /// <summary>Whether a window manager announces itself on the X11 desktop (and so can maximise a window).</summary>
    public static bool HasWindowManager()
    {
        try
        {
            var display = Glx.CurrentDisplay();
            return display != IntPtr.Zero && Cardinals(display, XDefaultRootWindow(display), "_NET_SUPPORTING_WM_CHECK") is [not 0, ..];
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The X11 desktop's _NET_WORKAREA for the current desktop, or null.</summary>
    private static ScreenArea? DesktopWorkArea()
    {
        try
        {
            var display = Glx.CurrentDisplay();
            if (display == IntPtr.Zero) return null;
            var root = XDefaultRootWindow(display);
            var current = Cardinals(display, root, "_NET_CURRENT_DESKTOP");
            var desktop = current is [var index, ..] ? (int)index : 0;
            var areas = Cardinals(display, root, "_NET_WORKAREA");
            if (areas is null || areas.Length < 4) return null;
            if ((desktop + 1) * 4 > areas.Length) desktop = 0;
            var a = areas.AsSpan(desktop * 4, 4);
            return new ScreenArea((int)a[0], (int)a[1], (int)a[2], (int)a[3]);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private const int AnyPropertyType = 0, Success = 0;

    /// <summary>A root window property of 32-bit items (CARDINAL), at most 64 of them, or null.</summary>
    private static long[]? Cardinals(IntPtr display, IntPtr root, string name)
    {
        var atom = XInternAtom(display, name, onlyIfExists: true);
        if (atom == IntPtr.Zero) return null;
        if (XGetWindowProperty(display, root, atom, 0, 64 * 4, false, (IntPtr)AnyPropertyType, out _, out var format, out var items, out _, out var data) != Success)
            return null;
        try
        {
            if (data == IntPtr.Zero || format != 32 || items == 0) return null;
            // Xlib hands 32-bit items over as C longs.
            var values = new long[(int)Math.Min((ulong)items, 64)];
            for (var i = 0; i < values.Length; i++) values[i] = ((nint*)data)[i];
            return values;
        }
        finally
        {
            if (data != IntPtr.Zero) XFree(data);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, nint offset, nint length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, IntPtr requestedType, out IntPtr actualType, out int actualFormat,
        out nuint items, out nuint bytesAfter, out IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);
}
