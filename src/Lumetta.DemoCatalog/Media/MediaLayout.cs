/*
 * Turns clip, poster and playlist names into absolute paths under one media root and holds the
 * sizes that go with them. The path members only combine strings, so a returned path says nothing
 * about whether the file exists. MediaManifest.IsCurrent compares a clip's entry with the length
 * of Renditions, so adding or removing a rendition makes entries measured with the old count
 * stale.
 */
namespace Lumetta.DemoCatalog.Media;

/// <summary>Where every generated file lives inside the media folder.</summary>
public sealed class MediaLayout(string root)
{
    public const string TrailerName = "Lumetta-Trailer.mp4";
    public const int TrailerSeconds = 52;
    public const int FrameRate = 30;
    public const int SegmentSeconds = 4;

    /// <summary>Progressive renditions (height, width), lowest first.</summary>
    public static IReadOnlyList<(int Height, int Width)> Renditions { get; } = [(240, 426), (360, 640), (540, 960), (720, 1280)];

    /// <summary>Heights of the HLS ladder.</summary>
    public static IReadOnlyList<int> HlsHeights { get; } = [240, 360, 720];

    /// <summary>Thumbnail widths (16:9).</summary>
    public static IReadOnlyList<int> ThumbnailWidths { get; } = [100, 200, 295, 640, 960, 1280];

    /// <summary>
    /// The division by 16.0 keeps the fraction, and halves round up: width 200 gives 1800 / 16.0 =
    /// 112.5 and so 113, where the default rounding to even would give 112.
    /// </summary>
    public static int ThumbnailHeight(int width) => (int)Math.Round(width * 9 / 16.0, MidpointRounding.AwayFromZero);

    /// <summary>
    /// Relies on Renditions being sorted lowest first.
    /// </summary>
    public static int MasterHeight => Renditions[^1].Height;

    /// <summary>
    /// Made absolute once, so a later change of the working directory does not move the files.
    /// </summary>
    public string Root { get; } = Path.GetFullPath(root);

    public string ManifestPath => Path.Combine(Root, "manifest.json");

    public string ClipFolder(string clip) => Path.Combine(Root, "clips", clip);

    public string Rendition(string clip, int height) => Path.Combine(ClipFolder(clip), $"{height}p.mp4");

    public string HlsFolder(string clip) => Path.Combine(ClipFolder(clip), "hls");

    public string HlsMaster(string clip) => Path.Combine(HlsFolder(clip), "master.m3u8");

    public string HlsFile(string clip, string variant, string file) => Path.Combine(HlsFolder(clip), variant, file);

    public string Thumbnail(string clip, int width, bool playButton) =>
        Path.Combine(Root, "thumbnails", $"{clip}_{width}{(playButton ? "_play" : "")}.jpg");

    public string Poster(string name) => Path.Combine(Root, "posters", name);

    public string PosterThumbnail(string name) => Path.Combine(Root, "posters", "thumbnails", "thumb_" + name);

    public string PlaylistTile(string name) => Path.Combine(Root, "playlists", name + ".jpg");

    public string Trailer => Path.Combine(Root, "trailer", TrailerName);
}
