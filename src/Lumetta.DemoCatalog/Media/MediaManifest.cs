using System.Text.Json;

namespace Lumetta.DemoCatalog.Media;

/// <summary>What ffprobe measured of the generated clips, cached as manifest.json in the media folder.</summary>
public sealed record MediaManifest(IReadOnlyDictionary<string, ClipMedia> Clips)
{
    private static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web) { WriteIndented = true };

    public static MediaManifest Empty { get; } = new(new Dictionary<string, ClipMedia>());

    /// <summary>The manifest at <paramref name="path"/>, or empty when it is missing or unreadable.</summary>
    public static MediaManifest Load(string path)
    {
        try
        {
            if (!File.Exists(path))
                return Empty;
            using var stream = File.OpenRead(path);
            return JsonSerializer.Deserialize<MediaManifest>(stream, Options) ?? Empty;
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            return Empty;
        }
    }

    /// <summary>Writes the manifest atomically (temporary file, then rename).</summary>
    public void Save(string path)
    {
        var temp = TempFiles.NameFor(path);
        using (var stream = File.Create(temp))
        {
            JsonSerializer.Serialize(stream, this, Options);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    public MediaManifest With(string clip, ClipMedia media)
    {
        var clips = new Dictionary<string, ClipMedia>(Clips) { [clip] = media };
        return new MediaManifest(clips);
    }

    /// <summary>Whether the entry of <paramref name="clip"/> still describes the files on disk.</summary>
    public bool IsCurrent(string clip, MediaLayout layout)
    {
        if (!Clips.TryGetValue(clip, out var media) || media.Renditions.Count != MediaLayout.Renditions.Count)
            return false;
        foreach (var rendition in media.Renditions)
        {
            var file = new FileInfo(layout.Rendition(clip, rendition.Height));
            if (!file.Exists || file.Length != rendition.Size)
                return false;
        }
        return true;
    }
}
