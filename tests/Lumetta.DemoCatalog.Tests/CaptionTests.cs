/*
 * Exercises the demo catalogue's caption routes over HTTP, through a fixture shared by the test
 * collection. The tests read one known video's track list, then follow a track's link to its
 * WebVTT file. The list answers 401 without a valid token, while the file is fetched with none.
 * Made-up ids, languages and extensions must give 404, and the last test holds each listed track
 * against the API document's schema.
 */
using System.Text.Json.Nodes;
using Json.Schema;
using Lumetta.DemoCatalog.Tests.OpenApi;

namespace Lumetta.DemoCatalog.Tests;

/// <summary>Every demo video lists captions in three languages, behind the token, each a WebVTT file as long as the clip.</summary>
[Collection(CatalogCollection.Name)]
public sealed class CaptionTests(CatalogFixture fixture)
{
    [Fact]
    public async Task A_video_lists_active_captions_in_english_spanish_and_portuguese_its_own_language_first()
    {
        // No token is passed here, yet a null token gives 401 in the next test, so the fixture has
        // to supply a valid one itself.
        var (status, body) = await fixture.GetJsonAsync($"/videos/{Ids.FirstVideo0}/texttracks");

        Assert.Equal(200, status);
        var tracks = body["data"]!.AsArray().Select(t => t!.AsObject()).ToList();
        Assert.Equal(3, (int)body["total"]!);
        // Sequences compare in order, so this pins the video's own language, English, to first
        // place as well as the set of languages.
        Assert.Equal(["en", "es", "pt"], tracks.Select(t => (string)t["language"]!));
        Assert.All(tracks, t =>
        {
            Assert.True((bool)t["active"]!);
            Assert.Equal("captions", (string?)t["type"]);
            Assert.StartsWith(fixture.BaseUrl + "/media/captions/" + Ids.FirstVideo0 + "/", (string)t["link"]!, StringComparison.Ordinal);
        });
        Assert.Equal(["English", "Español", "Português"], tracks.Select(t => (string)t["name"]!));
    }

    [Theory]
    [InlineData(null, 401)]
    [InlineData("not-a-token", 401)]
    [InlineData(Ids.Token1, 200)]
    public async Task The_text_tracks_need_a_demo_token(string? token, int expected)
    {
        using var response = await fixture.SendAsync($"/videos/{Ids.FirstVideo0}/texttracks", token);
        Assert.Equal(expected, (int)response.StatusCode);
    }

    [Fact]
    public async Task An_unknown_video_has_no_text_tracks()
    {
        var (status, _) = await fixture.GetJsonAsync("/videos/999999999/texttracks");
        Assert.Equal(404, status);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    [InlineData("pt")]
    public async Task Each_caption_file_is_webvtt_with_cues_in_order_inside_the_clip(string language)
    {
        // The clip's length is the upper bound for every cue below.
        var (_, video) = await fixture.GetJsonAsync($"/videos/{Ids.FirstVideo0}?fields=duration");
        var (_, body) = await fixture.GetJsonAsync($"/videos/{Ids.FirstVideo0}/texttracks");
        var link = (string)body["data"]!.AsArray().First(t => (string?)t!["language"] == language)!["link"]!;

        // The link is used exactly as listed and without a token, so it must work by itself.
        using var response = await fixture.SendAsync(link, token: null);
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("text/vtt", response.Content.Headers.ContentType?.MediaType);
        Assert.StartsWith("WEBVTT\n\n", text, StringComparison.Ordinal);
        // Groups 1 to 4 hold the start's hours, minutes, seconds and milliseconds; groups 5 to 8
        // hold the end's.
        var stamps = System.Text.RegularExpressions.Regex.Matches(text, @"(\d\d):(\d\d):(\d\d)\.(\d\d\d) --> (\d\d):(\d\d):(\d\d)\.(\d\d\d)");
        // Without a minimum count, a file with no cues would pass the loop below unchecked.
        Assert.True(stamps.Count >= 3, text);
        var previousEnd = 0.0;
        foreach (System.Text.RegularExpressions.Match stamp in stamps)
        {
            // Seconds from the four groups starting at g: "00:01:02.500" gives 0 + 60 + 2 + 0.5 =
            // 62.5.
            double At(int g) => int.Parse(stamp.Groups[g].Value) * 3600 + int.Parse(stamp.Groups[g + 1].Value) * 60 + int.Parse(stamp.Groups[g + 2].Value) + int.Parse(stamp.Groups[g + 3].Value) / 1000.0;
            // A cue may start exactly when the previous one ends and may end exactly with the
            // clip, but it can't overlap or have no length.
            Assert.True(At(1) >= previousEnd && At(5) > At(1) && At(5) <= (int)video["duration"]!, stamp.Value);
            previousEnd = At(5);
        }
    }

    /// <summary>
    /// In order: an unknown video, a language not offered, a wrong extension, and a parent-folder
    /// step hidden behind an encoded slash.
    /// </summary>
    [Theory]
    [InlineData("/media/captions/999999999/en.vtt")]
    [InlineData("/media/captions/" + Ids.FirstVideo0 + "/de.vtt")]
    [InlineData("/media/captions/" + Ids.FirstVideo0 + "/en.srt")]
    [InlineData("/media/captions/" + Ids.FirstVideo0 + "/..%2Fen.vtt")]
    public async Task Only_known_caption_files_are_served(string path)
    {
        using var response = await fixture.SendAsync(path, token: null);
        Assert.Equal(404, (int)response.StatusCode);
    }

    [OpenApiFact]
    public async Task Every_text_track_is_a_text_track_of_the_document()
    {
        var (_, body) = await fixture.GetJsonAsync($"/videos/{Ids.FirstVideo0}/texttracks");
        // Looked up once and applied to each track; a failure prints the JSON of the track that
        // broke the schema.
        var schema = VimeoOpenApiDocument.Instance!.Component("text-track");
        foreach (var track in body["data"]!.AsArray())
            Assert.True(schema.Evaluate(track).IsValid, track!.ToJsonString());
    }
}
