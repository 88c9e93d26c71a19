using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumetta.Engine.Raylib;

/// <summary>
/// Shows parts of the window's back buffer on screen without swapping (GLX_MESA_copy_sub_buffer). The back
/// buffer is never swapped away, so it keeps the whole picture from frame to frame: a frame that changes a few
/// small rectangles redraws and shows only those. Offered only where the GL draws in software (Mesa's llvmpipe
/// or softpipe), where a swap or a full-window copy costs the processor a pass over every pixel; on graphics
/// hardware the swap is cheap and in step with the display, and the host keeps it.
/// </summary>
/// <remarks>
/// The software GL learns the window's size only after a swap, when it first draws again: until then the back
/// buffer keeps the size it had, and a rectangle shown past its edge is an X error that ends the process.
/// <see cref="FollowWindowSize"/> swaps once and reads the size the new buffer takes; every rectangle shown is
/// kept inside it.
/// </remarks>
internal sealed unsafe class ChangedAreaPresenter
{
    private const int GlRenderer = 0x1F01, GlxWidth = 0x801D, GlxHeight = 0x801E;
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

    /// <summary>Width of the back buffer, as the GL last sized it (0 before <see cref="FollowWindowSize"/>).</summary>
    public int BufferWidth { get; private set; }

    /// <summary>Height of the back buffer, as the GL last sized it.</summary>
    public int BufferHeight { get; private set; }

    /// <summary>
    /// Gives the back buffer the window's present size: a swap makes the GL ask the window again at its next
    /// drawing, which a one-pixel clear starts at once. The server is held for those few calls, so that the size
    /// read here is the one the GL reads: a window resized meanwhile cannot leave the buffer smaller than thought.
    /// The buffer's picture is lost; the caller draws the next frame whole. The window's size as its events told
    /// it stands in where the server gives none.
    /// </summary>
    public void FollowWindowSize(int windowWidth, int windowHeight)
    {
        RL.SwapScreenBuffer();
        Glx.XGrabServer(_display);
        try
        {
            uint width = 0, height = 0;
            Glx.glXQueryDrawable(_display, _drawable, GlxWidth, &width);
            Glx.glXQueryDrawable(_display, _drawable, GlxHeight, &height);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, 0, 1, 1);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableScissorTest();
            // Without an answer, the size the window's events told.
            BufferWidth = width > 0 ? (int)width : windowWidth;
            BufferHeight = height > 0 ? (int)height : windowHeight;
        }
        finally
        {
            Glx.XUngrabServer(_display);
            Glx.XFlush(_display);
        }
    }

    /// <summary>
    /// Shows <paramref name="area"/> (window pixels, from the top left, in a window <paramref name="windowHeight"/>
    /// high as drawn) of the back buffer on screen, cut to the buffer.
    /// </summary>
    public void Present(in RectF area, int windowHeight)
    {
        var x = Math.Max(0, (int)MathF.Floor(area.X));
        var right = Math.Min(BufferWidth, (int)MathF.Ceiling(area.X + area.Width));
        // GLX counts rows from the bottom, where the GL's drawing starts whatever the buffer's height.
        var bottom = Math.Max(0, windowHeight - (int)MathF.Ceiling(area.Y + area.Height));
        var top = Math.Min(BufferHeight, windowHeight - (int)MathF.Floor(area.Y));
        if (right <= x || top <= bottom) return;
        _copySubBuffer(_display, _drawable, x, bottom, right - x, top - bottom);
    }
}
