using System.Runtime.InteropServices;

namespace Lumetta.Engine.Raylib;

/// <summary>The few GLX calls the window uses to reach its X display and drawable beneath raylib.</summary>
internal static class Glx
{
    /// <summary>The current GL context's X display, or zero where the context is not GLX (or there is no libGL).</summary>
    public static IntPtr CurrentDisplay()
    {
        try
        {
            return glXGetCurrentDisplay();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    [DllImport("libGL.so.1")]
    private static extern IntPtr glXGetCurrentDisplay();

    [DllImport("libGL.so.1")]
    public static extern IntPtr glXGetCurrentDrawable();

    [DllImport("libGL.so.1")]
    public static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);

    [DllImport("libGL.so.1", CharSet = CharSet.Ansi, BestFitMapping = false)]
    public static extern IntPtr glXGetProcAddressARB([MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport("libGL.so.1")]
    public static extern IntPtr glGetString(int name);

    [DllImport("libGL.so.1")]
    public static extern unsafe void glXQueryDrawable(IntPtr display, IntPtr drawable, int attribute, uint* value);

    [DllImport("libX11.so.6")]
    public static extern int XDefaultScreen(IntPtr display);

    [DllImport("libX11.so.6")]
    public static extern int XConnectionNumber(IntPtr display);

    [DllImport("libX11.so.6")]
    public static extern int XPending(IntPtr display);

    [DllImport("libX11.so.6")]
    public static extern int XGrabServer(IntPtr display);

    [DllImport("libX11.so.6")]
    public static extern int XUngrabServer(IntPtr display);

    [DllImport("libX11.so.6")]
    public static extern int XFlush(IntPtr display);
}
