using Lumetta.Engine.Diagnostics;

namespace Lumetta.Infra;

/// <summary>
/// One program per data folder: the first holds an exclusive lock on "lumetta.lock" in the folder for its whole
/// run, so a second one on the same folder cannot interleave writes to the user data or the event log. The lock
/// is the operating system's (it goes with the process, also after a crash).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "lumetta.lock";

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream, string path)
    {
        _stream = stream;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>
    /// The lock of <paramref name="folder"/>, or null (with a clear log line) when another program holds it;
    /// <see cref="DataFolderNotWritableException"/> when the lock file cannot be made at all.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None takes an exclusive advisory lock; a second holder gets an IOException.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                stream.SetLength(0);
                using var writer = new StreamWriter(stream, leaveOpen: true);
                writer.Write(Environment.ProcessId);
            }
            catch (IOException)
            {
                // The process id is only a note for people; the lock is what counts.
            }
            return new DataFolderLock(stream, path);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            Log.Warning($"[DataFolderLock] Lumetta is already running with the data folder {Path.GetFullPath(folder)}; this copy quits.");
            return null;
        }
        catch (IOException ex)
        {
            // A read-only disk, say: no other copy is to blame.
            throw new DataFolderNotWritableException(Path.GetFullPath(folder), ex.Message, ex);
        }
        catch (UnauthorizedAccessException ex)
        {
            // Without a lock the program still runs: a read-only or odd folder must not keep a child from the videos.
            Log.Warning($"[DataFolderLock] Cannot lock the data folder {Path.GetFullPath(folder)}: {ex.Message}; going on without the lock.");
            return new DataFolderLock(null, path);
        }
    }

    // The lock is taken without waiting: a holder makes the system answer "would block" (EWOULDBLOCK, EAGAIN on macOS).
    private static bool IsHeldElsewhere(IOException ex) => ex.HResult == (OperatingSystem.IsMacOS() ? 35 : 11);

    /// <summary>Whether this program holds the lock (false when the folder could not be locked at all).</summary>
    public bool IsHeld => _stream is not null;

    public void Dispose() => _stream?.Dispose();
}
