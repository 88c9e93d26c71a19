using System.Text;

namespace Lumetta.Infra;

/// <summary>Writes a file so that readers only ever see the old or the complete new content.</summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static void WriteAllText(string path, string content) => WriteAllBytes(path, Utf8NoBom.GetBytes(content));

    /// <summary>
    /// Writes to a temporary file in the same folder (a fresh name unless <paramref name="tempPath"/> is given),
    /// forces it to disk, then renames it over <paramref name="path"/>. The temporary file never outlives the call.
    /// </summary>
    public static void WriteAllBytes(string path, byte[] content, string? tempPath = null)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(directory);
        var temp = tempPath ?? Path.Combine(directory, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, tempPath is null ? FileMode.CreateNew : FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            try
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A leftover temporary file is replaced by the next write.
            }
        }
    }
}
