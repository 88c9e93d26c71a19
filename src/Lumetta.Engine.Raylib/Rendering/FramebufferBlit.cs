using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lumetta.Engine.Raylib;

/// <summary>
/// Copies one framebuffer's colour onto another with glBlitFramebuffer. Drivers do that as a plain copy, where
/// drawing a textured quad runs a shader over every pixel. Raylib-cs binds rlBlitFramebuffer without its
/// arguments, so the native function is called directly.
/// </summary>
internal static partial class FramebufferBlit
{
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColorBufferBit = 0x4000;

    /// <summary>Copies the colour of framebuffer <paramref name="source"/> onto the window, pixel for pixel.</summary>
    public static void ToWindow(uint source, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, source);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // Both keep their rows in the same order, so the copy needs no flip.
        rlBlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl)]
    private static extern void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
