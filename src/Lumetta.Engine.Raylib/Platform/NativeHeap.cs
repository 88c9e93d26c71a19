using System.Runtime.InteropServices;

namespace Lumetta.Engine.Raylib;

/// <summary>
/// Settings of the C heap beneath the window. A software GL driver allocates and frees its buffers for every
/// frame; with glibc's defaults each large block is mapped and unmapped, so every frame paid for system calls
/// and fresh zeroed pages. Served from the heap instead, the same memory is reused.
/// </summary>
internal static class NativeHeap
{
    // glibc's mallopt parameters.
    private const int TrimThreshold = -1, TopPad = -2, MmapThreshold = -3;

    /// <summary>Blocks up to this size come from the heap instead of their own mapping (glibc's largest).</summary>
    private const int KeptBlockBytes = 32 << 20;

    /// <summary>
    /// Free memory at a heap's top kept before it is given back. The threads' own arenas are trimmed against the
    /// same figure, and each of their heaps is at most 64 MB: with the threshold above that, what a video's
    /// decoder threads freed stayed resident for good, tens of megabytes a video.
    /// </summary>
    private const int KeptTopBytes = 4 << 20;

    /// <summary>Extra room taken each time the heap grows, and left at the top when it is trimmed.</summary>
    private const int GrowthBytes = 1 << 20;

    /// <summary>Keeps freed memory for reuse; does nothing where the C library is not glibc.</summary>
    public static void KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(MmapThreshold, KeptBlockBytes);
            mallopt(TrimThreshold, KeptTopBytes);
            mallopt(TopPad, GrowthBytes);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own defaults stay.
        }
    }

    [DllImport("libc.so.6")]
    private static extern int mallopt(int param, int value);
}
