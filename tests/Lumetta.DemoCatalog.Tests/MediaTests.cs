/*
 * Checks the media routes of the shared server: unknown names give 404, the catalogue's pictures
 * arrive as JPEG, and the trailer's answer agrees with the file on disk. Requests carry no token,
 * since media, unlike the API routes, must be readable without one. The picture paths are built
 * mostly from fixture.Data, and the trailer is measured with Ffprobe.
 */
using System.Net;

namespace Lumetta.DemoCatalog.Tests;

[Collection(CatalogCollection.Name)]
public sealed class MediaTests(CatalogFixture fixture)
{
    /// <summary>
    /// An encoded %2F reaches the server as written, whereas the client folds plain ".." segments
    /// before sending: /media/clips/clip01/../../manifest.json goes out as /media/manifest.json.
    /// Other rows use names of the right form that aren't in the catalogue, such as clip13 or
    /// 1080p.
    /// </summary>
    [Theory]
    [InlineData("/media/clips/clip01/..%2F..%2Fmanifest.json")]
    [InlineData("/media/clips/clip01%2F..%2F..%2F..%2Fcatalog.json/720p.mp4")]
    [InlineData("/media/clips/..%2Fclips%2Fclip01/720p.mp4")]
    [InlineData("/media/clips/clip01/hls/..%2F..%2F..%2Fmanifest.json/index.m3u8")]
    [InlineData("/media/clips/clip01/hls/720p/..%2F..%2F720p.mp4")]
    [InlineData("/media/clips/clip01/hls/720p/%2Fetc%2Fpasswd")]
    [InlineData("/media/thumbnails/..%2Fmanifest.json")]
    [InlineData("/media/thumbnails/clip01_640.jpg.txt")]
    [InlineData("/media/posters/..%2F..%2Fmanifest.json")]
    [InlineData("/media/posters/thumbnails/thumb_..%2F..%2Fmanifest.json")]
    [InlineData("/media/playlists/..%2Fmanifest.json")]
    [InlineData("/media/trailer/..%2F..%2Fmanifest.json")]
    [InlineData("/media/clips/clip01/../../manifest.json")]
    [InlineData("/media/manifest.json")]
    [InlineData("/media/clips/clip13/720p.mp4")]
    [InlineData("/media/clips/clip01/1080p.mp4")]
    [InlineData("/media/clips/clip01/720p.mp4.part-0123abcd.mp4")]
    [InlineData("/media/posters/nobody.jpg")]
    public async Task Only_known_media_names_are_served(string path)
    {
        using var response = await fixture.SendAsync(path, token: null);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Posters_their_thumbnails_and_the_playlist_tiles_are_served()
    {
        // Each poster gives two paths, its own and its thumb_ one. Playlist thumbnails are stored
        // without an extension, so .jpg is added.
        var paths = fixture.Data.Posters
            .SelectMany(p => new[] { $"/media/posters/{p.Name}", $"/media/posters/thumbnails/thumb_{p.Name}" })
            .Concat(fixture.Data.Playlists.Select(p => $"/media/playlists/{p.Thumbnail}.jpg"))
            .Append("/media/playlists/playlist_downloads.jpg")
            .ToList();

        // The fixed count guards against an empty list, with which the loop would pass without
        // requesting a poster.
        Assert.Equal(8, fixture.Data.Posters.Count);
        foreach (var path in paths)
        {
            using var response = await fixture.SendAsync(path, token: null);
            // Passing the path as the message names the picture that failed.
            Assert.True(response.StatusCode == HttpStatusCode.OK, path);
            Assert.Equal("image/jpeg", response.Content.Headers.ContentType?.MediaType);
        }
    }

    [Fact]
    public async Task The_trailer_lasts_fifty_two_seconds_at_720_lines()
    {
        // HEAD returns the headers without the body, so the length can be compared with the file's
        // size without downloading the video.
        using var response = await fixture.SendAsync("/media/trailer/Lumetta-Trailer.mp4", token: null, HttpMethod.Head);
        var probe = await Ffprobe.ProbeAsync(fixture.Layout.Trailer);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(new FileInfo(fixture.Layout.Trailer).Length, response.Content.Headers.ContentLength);
        // Both values are rounded to one decimal before comparing: 52.04 passes, 52.06 does not.
        Assert.Equal(52, probe.Duration, precision: 1);
        Assert.Equal(720, probe.Height);
    }
}
