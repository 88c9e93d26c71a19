/*
 * Exercises the catalog server's video answers over HTTP and then follows the links they contain.
 * The first tests check the JSON alone: the 404 body, the fields filter and the full shape of each
 * video on an album page. The later ones take links from one video's JSON and fetch them, so
 * sizes, hashes, ranges, pictures and the HLS playlists must agree with what was advertised. The
 * last test compares the JSON with a probe of the rendition on disk.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Lumetta.DemoCatalog.Tests;

[Collection(CatalogCollection.Name)]
public sealed class VideoTests(CatalogFixture fixture)
{
    /// <summary>
    /// Serves both as the query and, in the fields test, as the first case whose expected members
    /// are listed in full.
    /// </summary>
    private const string AppFields = "name,uri,duration,width,height,spatial,play,files,description";

    /// <summary>
    /// A lower bound, not an exact list: the page test checks that the keys are present, so further
    /// members and null values pass.
    /// </summary>
    private static readonly string[] RequiredMembers =
    [
        "uri", "name", "description", "duration", "width", "height", "pictures", "files", "play", "link",
        "created_time", "modified_time", "release_time", "status", "type", "user", "privacy", "spatial",
    ];

    [Theory]
    [InlineData("999999999")]
    [InlineData("12")]
    [InlineData("abc")]
    public async Task An_unknown_video_is_404(string id)
    {
        var (status, body) = await fixture.GetJsonAsync($"/videos/{id}?fields={AppFields}");

        Assert.Equal(404, status);
        Assert.Equal("The requested video couldn't be found.", (string?)body["error"]);
        Assert.Equal(5000, (int)body["error_code"]!);
    }

    /// <summary>
    /// The cases cover the full list, a single name, blanks around names, and a dotted path mixed
    /// with an unknown name, which is dropped without an error.
    /// </summary>
    [Theory]
    [InlineData(AppFields, new[] { "name", "uri", "duration", "width", "height", "spatial", "play", "files", "description" })]
    [InlineData("name", new[] { "name" })]
    [InlineData(" name , duration ", new[] { "name", "duration" })]
    [InlineData("uri,pictures.sizes.link,no_such_field", new[] { "uri", "pictures" })]
    public async Task Fields_returns_only_the_members_asked_for(string fields, string[] expected)
    {
        // Escaping keeps the blanks and commas of the list intact inside the query string.
        var (status, body) = await fixture.GetJsonAsync($"/videos/{Ids.FirstVideo0}?fields={Uri.EscapeDataString(fields)}");

        Assert.Equal(200, status);
        // Both sides are sorted, so the order of members in the answer is free.
        Assert.Equal(expected.Order(), body.AsObject().Select(m => m.Key).Order());
        // Only the case with pictures.sizes.link gets past this check. There the path must prune
        // at each level: pictures keeps only sizes, and each size keeps only link.
        if (body["pictures"] is { } pictures)
        {
            Assert.Equal(["sizes"], pictures.AsObject().Select(m => m.Key));
            Assert.All(pictures["sizes"]!.AsArray(), s => Assert.Equal(["link"], s!.AsObject().Select(m => m.Key)));
        }
    }

    [Fact]
    public async Task Every_video_of_a_page_is_a_complete_vimeo_object_with_absolute_links()
    {
        var (_, page) = await fixture.GetJsonAsync(Ids.AlbumVideos(Ids.User0, Ids.AllEpisodesEn0, 1));

        foreach (var video in page["data"]!.AsArray().Select(v => v!.AsObject()))
        {
            Assert.All(RequiredMembers, m => Assert.True(video.ContainsKey(m), $"missing {m}"));
            Assert.Matches("^/videos/[1-9][0-9]{8}$", (string)video["uri"]!);
            Assert.Equal("available", (string?)video["status"]);
            Assert.Equal("video", (string?)video["type"]);
            Assert.InRange((int)video["duration"]!, 15, 40);

            var sizes = video["pictures"]!["sizes"]!.AsArray();
            Assert.Equal([100, 200, 295, 640, 960, 1280], sizes.Select(s => (int)s!["width"]!));
            Assert.Equal([56, 113, 166, 360, 540, 720], sizes.Select(s => (int)s!["height"]!));

            var files = video["files"]!.AsArray().Select(f => f!).ToList();
            // Splits off the adaptive entry, because the checks on height, size and frame rate
            // below apply to plain MP4 files only.
            var progressive = files.Where(f => (string?)f["quality"] != "hls").ToList();
            Assert.Equal([720, 540, 360, 240], progressive.Select(f => (int)f["height"]!));
            Assert.Equal(["hd", "sd", "sd", "sd"], progressive.Select(f => (string)f["quality"]!));
            Assert.Equal(["720p", "540p", "360p", "240p"], progressive.Select(f => (string)f["rendition"]!));
            Assert.All(progressive, f =>
            {
                Assert.Equal("video/mp4", (string?)f["type"]);
                Assert.Equal((string?)f["link"], (string?)f["link_secure"]);
                Assert.True((long)f["size"]! > 0);
                Assert.Equal(30, (double)f["fps"]!);
                // Integer division cuts the width down: 720 gives 1280, while 240 gives 3840 / 9 =
                // 426.
                Assert.Equal((int)f["height"]! * 16 / 9, (int)f["width"]!);
            });
            var hls = Assert.Single(files, f => (string?)f["quality"] == "hls");
            Assert.Equal("video/mp4", (string?)hls["type"]);
            Assert.False(hls.AsObject().ContainsKey("height"), "the adaptive entry must not look like a download");
            Assert.EndsWith("/hls/master.m3u8", (string)hls["link"]!);

            var play = video["play"]!;
            // The same links must appear in files and play, in the same order from the largest
            // height to the smallest.
            Assert.Equal(progressive.Select(f => (string)f["link"]!), play["progressive"]!.AsArray().Select(p => (string)p!["link"]!));
            Assert.Equal((string?)hls["link"], (string?)play["hls"]!["link"]);

            var links = sizes.Select(s => (string)s!["link"]!).Concat(files.Select(f => (string)f["link"]!)).Append((string)video["link"]!);
            Assert.All(links, l => Assert.StartsWith(fixture.BaseUrl + "/", l));
        }
    }

    [Fact]
    public async Task The_advertised_files_are_served_with_their_size_and_ranges()
    {
        var (_, video) = await fixture.GetJsonAsync($"/videos/{Ids.FirstVideo0}");

        foreach (var file in video["play"]!["progressive"]!.AsArray())
        {
            var link = (string)file!["link"]!;
            var size = (long)file["size"]!;
            // A HEAD request reads the length and type without loading the file.
            using var head = await fixture.SendAsync(link, token: null, HttpMethod.Head);
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
            Assert.Equal(size, head.Content.Headers.ContentLength);
            Assert.Equal("video/mp4", head.Content.Headers.ContentType?.MediaType);

            using var request = new HttpRequestMessage(HttpMethod.Get, link);
            // An open-ended range from size - 100 asks for the last 100 bytes. Offsets count from
            // zero, so for a size of 5000 the answer must read bytes 4900-4999/5000.
            request.Headers.Range = new(size - 100, null);
            using var tail = await fixture.Client.SendAsync(request);
            Assert.Equal(HttpStatusCode.PartialContent, tail.StatusCode);
            Assert.Equal($"bytes {size - 100}-{size - 1}/{size}", tail.Content.Headers.ContentRange?.ToString());
            Assert.Equal(100, (await tail.Content.ReadAsByteArrayAsync()).Length);
        }

        // The hash needs the whole body, so it is checked on the 240p file alone.
        var smallest = video["files"]!.AsArray().Single(f => (string?)f!["rendition"] == "240p")!;
        var bytes = await fixture.Client.GetByteArrayAsync((string)smallest["link"]!);
        Assert.Equal((string?)smallest["md5"], Convert.ToHexStringLower(MD5.HashData(bytes)));

        foreach (var size in video["pictures"]!["sizes"]!.AsArray())
        {
            foreach (var member in new[] { "link", "link_with_play_button" })
            {
                using var picture = await fixture.SendAsync((string)size![member]!, token: null);
                Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
                Assert.Equal("image/jpeg", picture.Content.Headers.ContentType?.MediaType);
            }
        }

        using var page = await fixture.SendAsync((string)video["link"]!, token: null);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains((string)video["name"]!, await page.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_hls_ladder_is_served()
    {
        var (_, video) = await fixture.GetJsonAsync($"/videos/{Ids.FirstVideo0}?fields=play");
        var master = new Uri((string)video["play"]!["hls"]!["link"]!);

        var text = await fixture.Client.GetStringAsync(master);
        // Trimming removes a carriage return that would otherwise defeat the suffix test. What
        // remains are the lines naming variant playlists.
        var variants = text.Split('\n').Select(l => l.Trim()).Where(l => l.EndsWith(".m3u8")).ToList();

        Assert.StartsWith("#EXTM3U", text);
        Assert.True(variants.Count >= 2);
        foreach (var variant in variants)
        {
            // A variant may be a relative path, so it is resolved against the master's address;
            // the segment below is resolved against its own playlist in the same way.
            var playlistUri = new Uri(master, variant);
            var playlist = await fixture.Client.GetStringAsync(playlistUri);
            var segments = playlist.Split('\n').Select(l => l.Trim()).Where(l => l.EndsWith(".ts")).ToList();
            // The end tag marks a complete playlist, to which a player need not return for more
            // segments.
            Assert.Contains("#EXT-X-ENDLIST", playlist);
            Assert.NotEmpty(segments);
            using var segment = await fixture.SendAsync(new Uri(playlistUri, segments[0]).ToString(), token: null);
            Assert.Equal(HttpStatusCode.OK, segment.StatusCode);
            Assert.Equal("video/mp2t", segment.Content.Headers.ContentType?.MediaType);
        }
    }

    [Theory]
    [InlineData(Ids.FirstVideo0, 720)]
    [InlineData("583104105", 360)] // episode 5: the sixth clip
    public async Task The_advertised_length_and_height_are_those_of_the_file(string id, int height)
    {
        var (_, video) = await fixture.GetJsonAsync($"/videos/{id}?fields={AppFields}");
        // The nullable cast lets the adaptive entry, which has no height, simply fail to match
        // instead of throwing.
        var file = video["files"]!.AsArray().Single(f => (int?)f!["height"] == height)!;
        // The clip id is the folder just above the file name in the link: for a path ending in
        // /x/y.mp4 the second segment from the end is "x/", trimmed to "x".
        var clip = new Uri((string)file["link"]!).Segments[^2].TrimEnd('/');

        var probe = await Ffprobe.ProbeAsync(fixture.Layout.Rendition(clip, height));

        Assert.Equal(height, probe.Height);
        // Math.Round sends exact halves to the even number, so a probed 20.5 seconds must be
        // advertised as 20.
        Assert.Equal((int)Math.Round(probe.Duration), (int)video["duration"]!);
    }
}
