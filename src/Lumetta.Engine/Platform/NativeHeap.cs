using System.Runtime.InteropServices;

namespace Lumetta.Engine.Platform;

/// <summary>
/// Tuning of the C heap that native libraries (libvlc, the GL driver) allocate from. Video pictures and
/// textures are a few megabytes each and come and go with every video; glibc's adaptive threshold would
/// soon serve them from its heap and keep the freed pages, so the process grew with every video played.
/// </summary>
public static partial class NativeHeap
{
    private const int M_MMAP_THRESHOLD = -3, M_ARENA_MAX = -8;

    /// <summary>Blocks of this size and larger are mapped on their own and go back to the system when freed.</summary>
    public const int LargeBlockBytes = 256 * 1024;

    /// <summary>
    /// The most arenas glibc makes. It gives each new thread an arena of its own, up to eight per core, and an
    /// arena keeps what its threads freed: every video's decoder threads took fresh arenas and left them full.
    /// The few the runtime's threads made before Main stay; later threads share them.
    /// </summary>
    public const int MaxArenas = 2;

    /// <summary>Fixes the threshold for separately mapped blocks (glibc on Linux only); true when applied.</summary>
    public static bool ReturnLargeBlocksToTheSystem() => Set(M_MMAP_THRESHOLD, LargeBlockBytes);

    /// <summary>Caps the arenas at <see cref="MaxArenas"/>; call first thing, before the native libraries start threads.</summary>
    public static bool ShareArenas() => Set(M_ARENA_MAX, MaxArenas);

    /// <summary>Times <see cref="GiveBackFreedMemory"/> ran; tests read it.</summary>
    public static int GiveBacks => Volatile.Read(ref s_giveBacks);
    private static int s_giveBacks;

    /// <summary>
    /// Hands the free pages of every arena back to the system (malloc_trim); call once a large native user has
    /// gone, e.g. a closed video's player. True when glibc released any.
    /// </summary>
    public static bool GiveBackFreedMemory()
    {
        Interlocked.Increment(ref s_giveBacks);
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return malloc_trim(0) == 1;
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // not glibc
        }
    }

    private static bool Set(int param, int value)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return mallopt(param, value) == 1;
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // not glibc
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
