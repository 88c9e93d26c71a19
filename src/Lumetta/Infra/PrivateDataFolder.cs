using System.Runtime.Versioning;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Platform;

namespace Lumetta.Infra;

/// <summary>
/// The data folder holds a child's viewing history, resume positions, viewing time and analytics: the folder is
/// its user's alone (0700) and so are its files (0600). A folder made before, or files copied in, are tightened
/// at start; links are not followed.
/// </summary>
public static class PrivateDataFolder
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const UnixFileMode GroupAndOthers = (UnixFileMode)0b000_111_111;

    /// <summary>
    /// Creates <paramref name="folder"/> (0700) or tightens it and what it holds. Throws
    /// <see cref="DataFolderNotWritableException"/> when it cannot be created or written.
    /// </summary>
    public static void Prepare(string folder)
    {
        var fullPath = Path.GetFullPath(folder);
        ProcessUmask.RestrictToOwner();
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(fullPath);
            else Directory.CreateDirectory(fullPath, FolderMode);
            ProbeWrite(fullPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderNotWritableException(fullPath, ex.Message, ex);
        }
        if (!OperatingSystem.IsWindows()) Tighten(fullPath);
    }

    // Writes and removes a small file: a folder that exists may still be read-only (permissions, a read-only disk).
    private static void ProbeWrite(string folder)
    {
        var probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}-{Guid.NewGuid():N}");
        using (new FileStream(probe, System.IO.FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
        {
        }
    }

    [UnsupportedOSPlatform("windows")]
    private static void Tighten(string folder)
    {
        var failed = 0;
        string? firstFailure = null;
        TightenOne(folder, FolderMode, ref failed, ref firstFailure);
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 };
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", options))
        {
            if (entry.LinkTarget is not null) continue;
            TightenOne(entry.FullName, entry is DirectoryInfo ? FolderMode : FileMode, ref failed, ref firstFailure);
        }
        if (failed > 0)
            Log.Warning($"[PrivateDataFolder] {failed} entries of {folder} could not be made private, {firstFailure} the first.");
    }

    [UnsupportedOSPlatform("windows")]
    private static void TightenOne(string path, UnixFileMode owner, ref int failed, ref string? firstFailure)
    {
        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & GroupAndOthers) == 0) return;
            File.SetUnixFileMode(path, mode & owner);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            failed++;
            firstFailure ??= $"{path} ({ex.Message})";
        }
    }
}
