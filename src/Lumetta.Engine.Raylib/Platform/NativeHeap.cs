using System.Runtime.InteropServices;

namespace Lumetta.Engine.Raylib;

/// <summary>
/// Settings of the C heap beneath the window. A software GL driver allocates and frees its buffers for every
/// frame; with glibc's defaults each large block is mapped and unmapped, and the heap's top given back and
/// taken again, so every frame paid for system calls and fresh zeroed pages. Kept, the same memory is reused.
/// </summary>
internal static class NativeHeap
{
    // glibc's mallopt parameters.
    private const int TrimThreshold = -1, TopPad = -2, MmapThreshold = -3;

    /// <summary>Blocks up to this size come from the heap instead of their own mapping (glibc's largest).</summary>
    private const int KeptBlockBytes = 32 << 20;

    /// <summary>Free memory at the heap's top kept before any is given back.</summary>
    private const int KeptTopBytes = 256 << 20;

    /// <summary>Extra room taken each time the heap grows, so growing is rare.</summary>
    private const int GrowthBytes = 16 << 20;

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
