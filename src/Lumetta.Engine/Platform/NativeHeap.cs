using System.Runtime.InteropServices;

namespace Lumetta.Engine.Platform;

/// <summary>
/// Tuning of the C heap that native libraries (libvlc, the GL driver) allocate from. Video pictures and
/// textures are a few megabytes each and come and go with every video; glibc's adaptive threshold would
/// soon serve them from its heap and keep the freed pages, so the process grew with every video played.
/// </summary>
public static partial class NativeHeap
{
    private const int M_MMAP_THRESHOLD = -3;
    /// <summary>Blocks of this size and larger are mapped on their own and go back to the system when freed.</summary>
    public const int LargeBlockBytes = 256 * 1024;

    /// <summary>Fixes the threshold for separately mapped blocks (glibc on Linux only); true when applied.</summary>
    public static bool ReturnLargeBlocksToTheSystem()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return mallopt(M_MMAP_THRESHOLD, LargeBlockBytes) == 1;
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // not glibc
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
