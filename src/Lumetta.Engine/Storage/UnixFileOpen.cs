using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Lumetta.Engine.Storage;

/// <summary>
/// Opens a file without blocking (a FIFO with no writer would hold the open forever) and checks what the open
/// reached, so the check and the read are about the same file.
/// </summary>
internal static partial class UnixFileOpen
{
    private const int FileTypeMask = 0xF000;
    private const int RegularFileType = 0x8000;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;
    private const int EACCES = 13;
    private const int EPERM = 1;
    private const int EINTR = 4;

    public static bool IsAvailable => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>A read handle on the regular file at <paramref name="path"/>.</summary>
    public static SafeFileHandle OpenRegularForReading(string path)
    {
        int fd;
        do fd = open(path, ReadNonBlockingFlags);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (fd < 0) throw ErrorFor(Marshal.GetLastPInvokeError(), path);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var type = FileTypeOf(fd, path);
            if (type != RegularFileType) throw new RefusedFileException(path, $"it is {Describe(type)}, not a regular file");
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static int ReadNonBlockingFlags => OperatingSystem.IsMacOS()
        ? 0x0004 | 0x20000 | 0x1000000 // O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC
        : 0x800 | 0x100 | 0x80000;     // O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC

    private static unsafe int FileTypeOf(int fd, string path)
    {
        // Both records are larger than needed; only the mode is read.
        var buffer = stackalloc byte[512];
        int result;
        int mode;
        if (OperatingSystem.IsMacOS())
        {
            result = fstat(fd, buffer);
            mode = *(ushort*)(buffer + 4); // struct stat: st_dev (4 bytes), st_mode
        }
        else
        {
            const int AtEmptyPath = 0x1000;
            const uint StatxType = 0x1;
            result = statx(fd, "", AtEmptyPath, StatxType, buffer);
            mode = *(ushort*)(buffer + 28); // struct statx: stx_mask, stx_blksize, stx_attributes, stx_nlink, stx_uid, stx_gid, stx_mode
        }
        if (result != 0) throw ErrorFor(Marshal.GetLastPInvokeError(), path);
        return mode & FileTypeMask;
    }

    private static string Describe(int type) => type switch
    {
        0x1000 => "a FIFO",
        0x2000 => "a character device",
        0x4000 => "a folder",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => "a special file",
    };

    private static Exception ErrorFor(int errno, string path)
    {
        var message = $"{path}: {Marshal.GetPInvokeErrorMessage(errno)}";
        return errno switch
        {
            ENOENT => new FileNotFoundException(message, path),
            ENOTDIR => new DirectoryNotFoundException(message),
            EACCES or EPERM => new UnauthorizedAccessException(message),
            _ => new IOException(message, errno),
        };
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial int fstat(int fd, byte* buffer);
}
