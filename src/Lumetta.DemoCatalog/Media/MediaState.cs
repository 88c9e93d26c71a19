namespace Lumetta.DemoCatalog.Media;

/// <summary>The media folder as the service sees it: its layout and the latest manifest.</summary>
public sealed class MediaState(MediaLayout layout)
{
    private volatile MediaManifest _manifest = MediaManifest.Load(layout.ManifestPath);

    public MediaLayout Layout { get; } = layout;

    public MediaManifest Manifest
    {
        get => _manifest;
        set => _manifest = value;
    }

    /// <summary>The measured facts of a clip when its files are on disk and measured, else null.</summary>
    public ClipMedia? Find(string clip) => _manifest.Clips.GetValueOrDefault(clip);
}
