namespace Lumetta.DemoCatalog.Media;

/// <summary>
/// Temporary names for files being written: "name.part-XXXXXXXX.ext", in the same folder so the
/// final rename is atomic. Such names never match a finished file's name.
/// </summary>
public static class TempFiles
{
    public const string Marker = ".part-";

    public static string NameFor(string finalPath)
    {
        var extension = Path.GetExtension(finalPath);
        return finalPath + Marker + Guid.NewGuid().ToString("N")[..8] + extension;
    }

    /// <summary>
    /// Removes leftovers of interrupted runs under <paramref name="folder"/>. Recent ones are kept:
    /// another process may still be writing them.
    /// </summary>
    public static void CleanUp(string folder)
    {
        var cutoff = DateTime.UtcNow - TimeSpan.FromMinutes(10);
        if (!Directory.Exists(folder))
            return;
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, "*" + Marker + "*", SearchOption.AllDirectories).ToList())
        {
            try
            {
                if (File.GetLastWriteTimeUtc(entry) > cutoff)
                    continue;
                if (Directory.Exists(entry))
                    Directory.Delete(entry, recursive: true);
                else
                    File.Delete(entry);
            }
            catch (IOException)
            {
                // Gone already, or still in use: the next run tries again.
            }
        }
    }
}
