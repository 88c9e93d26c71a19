using System.Runtime.InteropServices;

namespace Lumetta.Engine.Platform;

/// <summary>
/// The process's file-creation mask. The program makes it 077, so whatever it creates (the data folder and every
/// file in it, from any library) is its user's alone.
/// </summary>
public static partial class ProcessUmask
{
    private const UnixFileMode OwnerOnly = (UnixFileMode)0b000_111_111;
    private static UnixFileMode? _original;

    /// <summary>The mask the program was started with, before <see cref="RestrictToOwner"/>: what the user's own files get.</summary>
    public static UnixFileMode Original => _original ?? Current;

    /// <summary>
    /// The mask the programs this one starts should get instead of the process's own: the start-time mask once
    /// <see cref="RestrictToOwner"/> has narrowed it, otherwise null (they inherit the process's, which is that).
    /// </summary>
    public static UnixFileMode? ForChildren => _original is { } original && original != OwnerOnly ? original : null;

    /// <summary>Masks the group's and others' permissions out of everything created from now on.</summary>
    public static void RestrictToOwner()
    {
        if (OperatingSystem.IsWindows()) return;
        var previous = (UnixFileMode)umask((uint)OwnerOnly);
        _original ??= previous;
    }

    private static UnixFileMode Current
    {
        get
        {
            if (OperatingSystem.IsWindows()) return UnixFileMode.None;
            var mask = umask(0);
            umask(mask);
            return (UnixFileMode)mask;
        }
    }

    [LibraryImport("libc")]
    private static partial uint umask(uint mask);
}
