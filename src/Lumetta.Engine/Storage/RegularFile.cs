using System.Text;

namespace Lumetta.Engine.Storage;

/// <summary>
/// Reads files from the user's folders, where anything may stand in place of a file: only a regular file is read
/// (a FIFO, a device, a socket or a folder is refused without blocking on it, also behind a link), and never more
/// than a given number of bytes, whatever length the file reports.
/// </summary>
public static class RegularFile
{
    private const int FirstBufferBytes = 16 * 1024;

    /// <summary>
    /// Opens <paramref name="path"/> for reading. Throws <see cref="FileNotFoundException"/> when it is absent,
    /// <see cref="RefusedFileException"/> when it is not a regular file, and other I/O errors as they come.
    /// </summary>
    public static FileStream OpenRead(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (UnixFileOpen.IsAvailable) return new FileStream(UnixFileOpen.OpenRegularForReading(path), FileAccess.Read, bufferSize: 0);
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        if ((File.GetAttributes(path) & (FileAttributes.Directory | FileAttributes.Device)) != 0)
        {
            stream.Dispose();
            throw new RefusedFileException(path, "it is not a regular file");
        }
        return stream;
    }

    /// <summary>
    /// Throws <see cref="RefusedFileException"/> when something other than a regular file stands at
    /// <paramref name="path"/>, before it is opened for writing (which would block on a FIFO, or feed a device).
    /// </summary>
    public static void EnsureRegularOrAbsent(string path)
    {
        try
        {
            OpenRead(path).Dispose();
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
        }
    }

    /// <summary>
    /// The bytes of <paramref name="path"/>, read through <see cref="OpenRead"/>; <see cref="RefusedFileException"/>
    /// once more than <paramref name="maxBytes"/> came (the bytes read are bounded, not the length reported).
    /// </summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using var stream = OpenRead(path);
        var buffer = new byte[Math.Min(FirstBufferBytes, maxBytes + 1)];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > maxBytes) throw new RefusedFileException(path, $"it is longer than the {maxBytes} bytes it may have");
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1L));
            }
            var read = stream.Read(buffer, length, buffer.Length - length);
            if (read == 0) break;
            length += read;
        }
        if (length > maxBytes) throw new RefusedFileException(path, $"it is longer than the {maxBytes} bytes it may have");
        return length == buffer.Length ? buffer : buffer[..length];
    }

    /// <summary>The text of <paramref name="path"/> as UTF-8 (a leading byte-order mark left out), read as <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, int maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var preamble = Encoding.UTF8.Preamble;
        var start = bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }
}
