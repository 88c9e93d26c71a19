/*
 * Checks the helpers that pick an id, a thumbnail and a playable file out of Vimeo's JSON, using
 * small literal documents and no host or network. File choice depends on three things the tests
 * vary: whether the file is for download, whether an HLS link is wanted, and the screen size,
 * which sets the height limit. A capturing sink is attached to the static log for the length of
 * each test, so warnings can be checked along with results.
 */
using System.Text.Json.Nodes;
using Lumetta.Engine.Diagnostics;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Vimeo;

/// <summary>
/// Shares the collection with other classes that use the static log; lines they wrote in parallel
/// would land in this sink and upset the counts.
/// </summary>
[Collection("Engine")]
public sealed class VimeoUtilsTests : IDisposable
{
    private const string AccessError = "VimeoPlayer: You do not have access to this video's files. You must be a Vimeo Pro or Business customer and use videos from your own account.";

    private readonly CapturingLogSink _sink = new();

    public VimeoUtilsTests() => Log.AddSink(_sink);

    public void Dispose() => Log.RemoveSink(_sink);

    /// <summary>
    /// Meant for literals known to be valid JSON, since the result is taken to be non-null.
    /// </summary>
    private static JsonNode Parse(string json) => VimeoUtils.ParseJson(json)!;

    /// <summary>"play.progressive" entries of the given heights, each linked as "p{height}".</summary>
    private static string Progressive(params int[] heights) =>
        "[" + string.Join(",", heights.Select(h => $"{{\"height\":{h},\"link\":\"p{h}\"}}")) + "]";

    /// <summary>
    /// A trailing slash is ignored, a numeric uri is read as text, and "+" is not decoded to a
    /// space. A null or missing uri gives an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("{\"uri\":\"/videos/123456789\"}", "123456789")]
    [InlineData("{\"uri\":\"/videos/987/\"}", "987")]
    [InlineData("{\"uri\":42}", "42")]
    [InlineData("{\"uri\":\"/videos/1+2\"}", "1+2")]
    [InlineData("{\"uri\":null}", "")]
    [InlineData("{}", "")]
    public void The_id_is_what_remains_of_the_uri(string json, string id)
    {
        Assert.Equal(id, VimeoUtils.GetVideoId(Parse(json)));
    }

    /// <summary>
    /// With widths 100 and 1280 there is no 640, so the first entry is taken, not the nearest or
    /// the widest.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100, 200, 640, 1280 }, "w640")]
    [InlineData(new[] { 100, 1280 }, "w100")]
    [InlineData(new[] { 1280, 640, 320 }, "w640")]
    public void The_thumbnail_is_the_640_wide_picture_else_the_first(int[] widths, string link)
    {
        var json = "{\"uri\":\"/videos/1\",\"pictures\":{\"sizes\":[" + string.Join(",", widths.Select(w => $"{{\"width\":{w},\"link\":\"w{w}\"}}")) + "]}}";

        Assert.Equal(link, VimeoUtils.GetVideoThumbnail(Parse(json)));
    }

    /// <summary>
    /// A missing, null, empty or wrongly typed list ends the same way. The 7 in the warning is the
    /// id taken from the uri.
    /// </summary>
    [Theory]
    [InlineData("{\"uri\":\"/videos/7\"}")]
    [InlineData("{\"uri\":\"/videos/7\",\"pictures\":null}")]
    [InlineData("{\"uri\":\"/videos/7\",\"pictures\":{\"sizes\":[]}}")]
    [InlineData("{\"uri\":\"/videos/7\",\"pictures\":{\"sizes\":\"none\"}}")]
    public void Without_pictures_there_is_no_thumbnail_and_a_warning(string json)
    {
        Assert.Null(VimeoUtils.GetVideoThumbnail(Parse(json)));
        Assert.Contains("[GetVideoThumbnail] Couldn't find any thumbnail for video: 7", _sink.Messages);
    }

    /// <summary>
    /// The limit is half the shorter side, whichever way the screen is turned: 720 by 1280 gives
    /// 360, and a file of exactly 360 still fits. For 400 by 800 the limit is 200, below the
    /// smallest file of 240, so there is no link.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, "p360")]
    [InlineData(1280, 720, "p360")]
    [InlineData(1080, 1920, "p540")]
    [InlineData(2160, 3840, "p1080")]
    [InlineData(400, 800, null)]
    public void The_file_is_the_tallest_progressive_not_taller_than_half_the_short_side(int width, int height, string? link)
    {
        // Listed out of order: the choice does not depend on the service's order.
        var video = Parse($"{{\"play\":{{\"progressive\":{Progressive(360, 1080, 240, 720, 540)}}},\"files\":[]}}");

        Assert.Equal(link, VimeoUtils.GetVideoFilePath(video, getDownloadable: true, getHlsLinkForStreaming: false, width, height));
        // Streaming is asked for, but no HLS entry is listed, so the progressive choice applies.
        Assert.Equal(link, VimeoUtils.GetVideoFilePath(video, getDownloadable: false, getHlsLinkForStreaming: true, width, height));
    }

    [Fact]
    public void Hls_streams_when_listed_and_downloads_always_come_from_progressive_files()
    {
        var video = Parse("""
            {"files":[
              {"type":"video/mp4","quality":"sd","height":360,"link":"f360"},
              {"type":"video/webm","quality":"sd","height":540,"link":"webm540"},
              {"type":"video/mp4","quality":"HLS","height":240,"link":"hls","link_secure":"hls-secure"},
              {"type":"video/mp4","quality":"hd","height":720,"link":"f720"}
            ],"play":{"progressive":[{"height":240,"link":"p240"}]}}
            """);

        // The entry's quality is written "HLS" in capitals and is still recognised, and its
        // link_secure is preferred to its link.
        Assert.Equal("hls-secure", VimeoUtils.GetVideoFilePath(video, false, true, 720, 1280));
        // The limit is 360 here, so f360 from "files" is chosen over the lower p240 from "play".
        Assert.Equal("f360", VimeoUtils.GetVideoFilePath(video, true, false, 720, 1280));
        // Without HLS wanted, even a low HLS entry is not a progressive candidate.
        Assert.Equal("p240", VimeoUtils.GetVideoFilePath(video, true, false, 500, 500));
        // With neither download nor HLS wanted, the limit of 720 lets the 720 entry through.
        Assert.Equal("f720", VimeoUtils.GetVideoFilePath(video, false, false, 1440, 2560));
    }

    /// <summary>
    /// A null link_secure counts as absent. An entry with neither address gives null even though
    /// its height fits.
    /// </summary>
    [Theory]
    [InlineData("{\"height\":360,\"link\":\"plain\",\"link_secure\":null}", "plain")]
    [InlineData("{\"height\":360,\"link\":\"plain\",\"link_secure\":\"secure\"}", "secure")]
    [InlineData("{\"height\":360}", null)]
    public void The_address_is_link_secure_when_present_else_link(string entry, string? link)
    {
        var video = Parse($"{{\"files\":[],\"play\":{{\"progressive\":[{entry}]}}}}");

        Assert.Equal(link, VimeoUtils.GetVideoFilePath(video, true, false, 720, 1280));
    }

    /// <summary>
    /// Both entries sit exactly at the limit of 360, so only their position decides; a later entry
    /// replaces an equal one.
    /// </summary>
    [Fact]
    public void Among_equal_heights_the_last_listed_wins()
    {
        var video = Parse("{\"files\":[{\"type\":\"video/mp4\",\"height\":360,\"link\":\"first\"},{\"type\":\"video/mp4\",\"height\":360,\"link\":\"second\"}]}");

        Assert.Equal("second", VimeoUtils.GetVideoFilePath(video, true, false, 720, 1280));
    }

    /// <summary>
    /// A missing "files" list blocks the download and logs the access error. Streaming needs only
    /// "play", so the second call finds p360 and the error count stays at 1.
    /// </summary>
    [Fact]
    public void Without_files_nothing_downloads_but_play_still_streams()
    {
        var video = Parse($"{{\"uri\":\"/videos/5\",\"play\":{{\"progressive\":{Progressive(720, 360)}}}}}");

        Assert.Null(VimeoUtils.GetVideoFilePath(video, true, false, 720, 1280));
        Assert.Equal(1, _sink.Count(AccessError));
        Assert.Equal("p360", VimeoUtils.GetVideoFilePath(video, false, true, 720, 1280));
        Assert.Equal(1, _sink.Count(AccessError));
    }

    /// <summary>
    /// Wrong types are skipped without an exception. In the last case a height of 1e30 exceeds the
    /// limit of 360 while -5 is under it, so "negative" is the one link that may come back.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"play\":null,\"files\":null}")]
    [InlineData("{\"play\":[1,2],\"files\":\"none\"}")]
    [InlineData("{\"play\":{\"progressive\":[null,7,\"x\",{\"height\":\"tall\",\"link\":5}]},\"files\":[null,1,{\"type\":7},{\"type\":\"video/mp4\",\"height\":null}]}")]
    [InlineData("{\"files\":[{\"type\":\"video/mp4\",\"height\":1e30,\"link\":\"huge\"},{\"type\":\"video/mp4\",\"height\":-5,\"link\":\"negative\"}]}")]
    public void Odd_video_objects_give_no_file_or_a_harmless_one_and_never_throw(string json)
    {
        var video = Parse(json);

        var streaming = VimeoUtils.GetVideoFilePath(video, false, true, 720, 1280);
        var download = VimeoUtils.GetVideoFilePath(video, true, false, 720, 1280);

        Assert.True(streaming is null or "negative");
        Assert.True(download is null or "negative");
    }

    /// <summary>
    /// Refusal covers more than broken syntax: a repeated key is rejected, and an array or null is
    /// valid JSON but not an object. The value is then null and the error is filled in.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"data\":[")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("{\"uri\":\"/videos/1\",\"uri\":\"/videos/2\"}")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    public void Bodies_that_are_not_a_json_object_are_refused_with_a_reason(string body)
    {
        Assert.False(VimeoUtils.TryParseObject(body, out var value, out var error));
        Assert.Null(value);
        Assert.NotNull(error);
    }

    /// <summary>
    /// Fractions are cut off, not rounded, so 7.9 gives 7. Text that is not a number and booleans
    /// give 0, and a number too large for an int is held at int.MaxValue instead of overflowing.
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData("7.9", 7)]
    [InlineData("\"12\"", 12)]
    [InlineData("\"tall\"", 0)]
    [InlineData("true", 0)]
    [InlineData("1e30", int.MaxValue)]
    public void Integers_read_from_numbers_and_numeric_strings(string json, int expected)
    {
        Assert.Equal(expected, VimeoUtils.ReadInt(Parse($"{{\"v\":{json}}}")["v"]));
    }
}
