using System.Runtime.InteropServices;

namespace Lumetta.Engine.Raylib;

/// <summary>
/// Shows parts of the window's back buffer on screen without swapping (GLX_MESA_copy_sub_buffer). The back
/// buffer is never swapped away, so it keeps the whole picture from frame to frame: a frame that changes a few
/// small rectangles redraws and shows only those. Offered only where the GL draws in software (Mesa's llvmpipe
/// or softpipe), where a swap or a full-window copy costs the processor a pass over every pixel; on graphics
/// hardware the swap is cheap and in step with the display, and the host keeps it.
/// </summary>
internal sealed unsafe class ChangedAreaPresenter
{
    private const int GlRenderer = 0x1F01;
    private readonly IntPtr _display;
    private readonly IntPtr _drawable;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, int, int, void> _copySubBuffer;

    private ChangedAreaPresenter(IntPtr display, IntPtr drawable, IntPtr copySubBuffer)
    {
        _display = display;
        _drawable = drawable;
        _copySubBuffer = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, int, int, void>)copySubBuffer;
    }

    /// <summary>The presenter for the current GL context, or null where it is not a software GLX one with the extension.</summary>
    public static ChangedAreaPresenter? TryCreate()
    {
        try
        {
            var display = Glx.CurrentDisplay();
            if (display == IntPtr.Zero) return null;
            var drawable = Glx.glXGetCurrentDrawable();
            if (drawable == IntPtr.Zero) return null;
            if (!IsSoftwareRenderer(Marshal.PtrToStringAnsi(Glx.glGetString(GlRenderer)))) return null;
            var extensions = Marshal.PtrToStringAnsi(Glx.glXQueryExtensionsString(display, Glx.XDefaultScreen(display)));
            if (extensions is null || !extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            var copy = Glx.glXGetProcAddressARB("glXCopySubBufferMESA");
            return copy == IntPtr.Zero ? null : new ChangedAreaPresenter(display, drawable, copy);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not GLX (another platform, or EGL): the host swaps as usual.
            return null;
        }
    }

    public static bool IsSoftwareRenderer(string? renderer) =>
        renderer is not null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                                 || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                                 || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase));

    /// <summary>Shows <paramref name="area"/> (window pixels, from the top left) of the back buffer on screen.</summary>
    public void Present(in RectF area, int windowHeight)
    {
        var x = (int)MathF.Floor(area.X);
        var y = (int)MathF.Floor(area.Y);
        var w = (int)MathF.Ceiling(area.X + area.Width) - x;
        var h = (int)MathF.Ceiling(area.Y + area.Height) - y;
        if (w <= 0 || h <= 0) return;
        // GLX counts rows from the bottom.
        _copySubBuffer(_display, _drawable, x, windowHeight - (y + h), w, h);
    }
}
