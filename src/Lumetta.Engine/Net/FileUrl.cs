namespace Lumetta.Engine.Net;

/// <summary>
/// The file:// URL of a local path, each path segment escaped, so that characters a URL would read as
/// syntax ("%41", "#", "?") stay part of the file name.
/// </summary>
public static class FileUrl
{
    public static string FromPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path).Replace('\\', '/');
        var segments = full.Split('/');
        for (var i = 0; i < segments.Length; i++)
        {
            // A drive ("C:") stays as it is; everything else is data.
            var segment = segments[i];
            if (i == 0 && segment.Length == 2 && segment[1] == ':' && char.IsAsciiLetter(segment[0])) continue;
            segments[i] = Uri.EscapeDataString(segment);
        }
        var joined = string.Join('/', segments);
        return "file://" + (joined.StartsWith('/') ? joined : "/" + joined);
    }
}
