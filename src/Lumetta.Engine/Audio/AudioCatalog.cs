using Lumetta.Engine.Diagnostics;

namespace Lumetta.Engine.Audio;

/// <summary>
/// Finds the file of an audio id in the assets folder: the first of id.wav, id.ogg, id.mp3. Names match
/// case-sensitively on every platform. The folder is listed once, on first use.
/// </summary>
public sealed class AudioCatalog
{
    private static readonly string[] Extensions = [".wav", ".ogg", ".mp3"];

    private readonly Lazy<HashSet<string>> _fileNames;

    public AudioCatalog(string assetsAudioDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetsAudioDir);
        AudioDirectory = Path.GetFullPath(assetsAudioDir);
        _fileNames = new Lazy<HashSet<string>>(ListFiles);
    }

    public string AudioDirectory { get; }

    /// <summary>The full path of the id's file, or null when there is none or the id is not a plain name.</summary>
    public string? Resolve(string id)
    {
        if (!IsPlainName(id))
        {
            Log.Warning($"Audio id '{id}' is not a plain name; ignored.");
            return null;
        }
        var names = _fileNames.Value;
        foreach (var extension in Extensions)
        {
            var fileName = id + extension;
            if (names.Contains(fileName)) return Path.Combine(AudioDirectory, fileName);
        }
        return null;
    }

    private static bool IsPlainName(string? id) =>
        !string.IsNullOrWhiteSpace(id) &&
        id.IndexOfAny(['/', '\\', ':', '\0']) < 0 &&
        !id.Contains("..", StringComparison.Ordinal);

    private HashSet<string> ListFiles()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            foreach (var path in Directory.EnumerateFiles(AudioDirectory))
                names.Add(Path.GetFileName(path));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot list the audio folder {AudioDirectory}: {exception.Message}");
        }
        return names;
    }
}
