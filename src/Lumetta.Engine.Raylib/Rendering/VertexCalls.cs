using System.Runtime.InteropServices;

namespace Lumetta.Engine.Raylib;

/// <summary>
/// The per-vertex rlgl calls, bound without the managed-to-native transition. A full frame of rounded shapes
/// makes tens of thousands of them; each only stores a few numbers in raylib's batch (room is made before a
/// shape starts, so none of them draws), which is the kind of short call that needs no transition.
/// </summary>
internal static class VertexCalls
{
    [DllImport("raylib", EntryPoint = "rlVertex2f", CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern void Vertex2f(float x, float y);

    [DllImport("raylib", EntryPoint = "rlTexCoord2f", CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern void TexCoord2f(float x, float y);

    [DllImport("raylib", EntryPoint = "rlColor4ub", CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern void Color4ub(byte r, byte g, byte b, byte a);
}
