/*
 * Maps read-only routes for clips, HLS playlists and segments, thumbnails, posters, playlist tiles
 * and the trailer. Map first collects the known names into sets, which the route handlers then
 * share. A handler checks its route values against those sets or a name pattern, asks MediaLayout
 * for the path and passes it to Serve. Serve answers 404 for a file that is not on disk, so a
 * known name whose file does not exist yet is handled like an unknown one.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Lumetta.DemoCatalog.Data;
using Lumetta.DemoCatalog.Media;

namespace Lumetta.DemoCatalog.Api;

/// <summary>
/// The media files, without authentication like a CDN. Only names the catalogue knows are served:
/// every path segment is matched against the known clips, heights, widths, variants and file names,
/// so nothing outside the media folder can be reached. Files are streamed with range support.
/// </summary>
internal static partial class MediaEndpoints
{
    /// <summary>
    /// HEAD lets a player learn a file's length and range support without fetching the body.
    /// </summary>
    private static readonly string[] GetOrHead = [HttpMethods.Get, HttpMethods.Head];

    public static void Map(IEndpointRouteBuilder app, MediaLayout layout, CatalogData catalog)
    {
        // The sets are filled once, when the routes are mapped, so names added to the catalogue
        // later are not served. Comparison is ordinal: "Clip01" does not match "clip01".
        var clips = ClipRecipes.All.Select(r => r.Id).ToHashSet(StringComparer.Ordinal);
        var heights = MediaLayout.Renditions.Select(r => r.Height).ToHashSet();
        var variants = MediaLayout.HlsHeights.Select(h => $"{h}p").ToHashSet(StringComparer.Ordinal);
        var widths = MediaLayout.ThumbnailWidths.ToHashSet();
        var posters = catalog.Posters.Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        var tiles = MediaGenerator.PlaylistTiles(catalog).Select(t => t + ".jpg").ToHashSet(StringComparer.Ordinal);

        app.MapMethods("/media/clips/{clip}/{file}", GetOrHead, (string clip, string file) =>
        {
            // "720p.mp4" yields 720, which must also be a known height. The path is built from the
            // parsed number, not from the text of the request.
            var match = RenditionName().Match(file);
            return clips.Contains(clip) && match.Success
                && int.TryParse(match.Groups[1].ValueSpan, CultureInfo.InvariantCulture, out var height) && heights.Contains(height)
                ? Serve(layout.Rendition(clip, height))
                : Results.NotFound();
        });

        app.MapMethods("/media/clips/{clip}/hls/master.m3u8", GetOrHead, (string clip) =>
            clips.Contains(clip) ? Serve(layout.HlsMaster(clip)) : Results.NotFound());

        // The segment name is checked for its form only; a well-formed number that has no segment
        // gets its 404 from Serve.
        app.MapMethods("/media/clips/{clip}/hls/{variant}/{file}", GetOrHead, (string clip, string variant, string file) =>
            clips.Contains(clip) && variants.Contains(variant) && HlsName().IsMatch(file)
                ? Serve(layout.HlsFile(clip, variant, file))
                : Results.NotFound());

        app.MapMethods("/media/thumbnails/{file}", GetOrHead, (string file) =>
        {
            // "clip01_640_play.jpg" splits into clip01, 640 and a matched third group, which
            // selects the picture with the play button. Without "_play" the third group fails and
            // the plain picture is served.
            var match = ThumbnailName().Match(file);
            return match.Success && clips.Contains(match.Groups[1].Value)
                && int.TryParse(match.Groups[2].ValueSpan, CultureInfo.InvariantCulture, out var width) && widths.Contains(width)
                ? Serve(layout.Thumbnail(match.Groups[1].Value, width, match.Groups[3].Success))
                : Results.NotFound();
        });

        app.MapMethods("/media/posters/{file}", GetOrHead, (string file) =>
            posters.Contains(file) ? Serve(layout.Poster(file)) : Results.NotFound());

        // The prefix is cut off before the lookup, so "thumb_a.jpg" is served only if "a.jpg" is a
        // known poster.
        app.MapMethods("/media/posters/thumbnails/{file}", GetOrHead, (string file) =>
            file.StartsWith("thumb_", StringComparison.Ordinal) && posters.Contains(file["thumb_".Length..])
                ? Serve(layout.PosterThumbnail(file["thumb_".Length..]))
                : Results.NotFound());

        // Cutting four characters removes ".jpg"; each name in the set ends with it, so the slice
        // cannot run short.
        app.MapMethods("/media/playlists/{file}", GetOrHead, (string file) =>
            tiles.Contains(file) ? Serve(layout.PlaylistTile(file[..^4])) : Results.NotFound());

        app.MapMethods("/media/trailer/{file}", GetOrHead, (string file) =>
            file == MediaLayout.TrailerName ? Serve(layout.Trailer) : Results.NotFound());
    }

    private static IResult Serve(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
            return Results.NotFound();
        // The write time lets clients make conditional requests, and range processing lets a
        // player seek without loading the whole file.
        return Results.File(info.FullName, ContentType(path), lastModified: info.LastWriteTimeUtc, enableRangeProcessing: true);
    }

    private static string ContentType(string path) => Path.GetExtension(path) switch
    {
        ".mp4" => "video/mp4",
        ".m3u8" => "application/vnd.apple.mpegurl",
        ".ts" => "video/mp2t",
        ".jpg" => "image/jpeg",
        _ => "application/octet-stream",
    };

    /// <summary>
    /// The patterns end in \z because $ would also accept a name followed by a line feed.
    /// </summary>
    [GeneratedRegex(@"^(\d{3})p\.mp4\z")]
    private static partial Regex RenditionName();

    [GeneratedRegex(@"^(index\.m3u8|seg\d{3,5}\.ts)\z")]
    private static partial Regex HlsName();

    [GeneratedRegex(@"^(clip\d{2})_(\d{2,4})(_play)?\.jpg\z")]
    private static partial Regex ThumbnailName();
}
