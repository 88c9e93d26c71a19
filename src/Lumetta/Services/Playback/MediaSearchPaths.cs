namespace Lumetta.Services.Playback;

/// <summary>
/// The folders where videos shipped with the program are looked for, in order: the assets first, then
/// whatever the program was put together with (the demo catalogue's media, for example).
/// </summary>
public sealed class MediaSearchPaths
{
    private readonly List<string> _folders = [];

    public MediaSearchPaths(IEnumerable<string> folders)
    {
        foreach (var folder in folders)
            if (!string.IsNullOrWhiteSpace(folder) && !_folders.Contains(folder, StringComparer.Ordinal)) _folders.Add(folder);
    }

    public IReadOnlyList<string> Folders => _folders;

    /// <summary>The first existing file of that relative name; null when no folder has it.</summary>
    public string? Find(string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath) || Path.IsPathRooted(relativePath)) return null;
        foreach (var folder in _folders)
        {
            var candidate = Path.Combine(folder, relativePath);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
