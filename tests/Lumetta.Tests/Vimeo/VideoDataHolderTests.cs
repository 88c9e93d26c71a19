/*
 * Checks how Vimeo JSON, downloaded files and asset names turn into VideoDataHolder records, and
 * how a record answers for its addresses, its local path and its download. xUnit builds a new
 * instance for each test case, so the constructor and Dispose give each case its own server and
 * VimeoTestScope. Most tests feed text from VideoJson or a literal through VimeoUtils.ParseJson
 * into CreateFromVimeo and need no request. The two GetFromVimeo tests start the API first and
 * then run the host until the callback has added an answer. The static KnownVideoLookup outlives
 * an instance, so Dispose clears it.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Lumetta.Infra;
using Lumetta.Infra.Backend;
using Lumetta.Tests.Shared.Hostile;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Vimeo;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. These tests need that,
/// because KnownVideoLookup is static and a second test would see the first one's lookup.
/// </summary>
[Collection("Engine")]
public sealed class VideoDataHolderTests : IDisposable
{
    private readonly HostileServer _server;
    private readonly VimeoTestScope _scope;
    /// <summary>
    /// The server's handler reads this field at each request, so a test can replace the reply after
    /// the constructor has run, as long as it does so before the fetch.
    /// </summary>
    private Func<HostileRequest, HostileAnswer> _reply = _ => HostileAnswer.Json(VideoJson(42));

    /// <summary>
    /// The root address gets a fixed answer of its own, because starting the API sends a token
    /// check there. A test that sets a failing reply therefore affects the video request and leaves
    /// the start-up check alone.
    /// </summary>
    public VideoDataHolderTests()
    {
        _server = new HostileServer(request => request.Target == "/" ? HostileAnswer.Json("{}") : _reply(request));
        // A 720 × 1280 portrait screen: renditions up to 360 lines.
        _scope = new VimeoTestScope(_server.BaseUrl, screenWidth: 720, screenHeight: 1280);
    }

    /// <summary>
    /// A lookup left behind could hand a later test this test's record. The scope goes before the
    /// server, so the client side is shut down while its server still exists.
    /// </summary>
    public void Dispose()
    {
        VideoDataHolder.KnownVideoLookup = null;
        _scope.Dispose();
        _server.Dispose();
    }

    /// <summary>An album entry as the service sends it: pictures, progressive files and an HLS entry.</summary>
    private static string VideoJson(int id, string duration = "61") => $$"""
        {"uri":"/videos/{{id}}","name":"Episode {{id}}","duration":{{duration}},"description":null,
         "pictures":{"sizes":[{"width":100,"height":75,"link":"https://i.example/{{id}}_100.jpg"},{"width":640,"height":360,"link":"https://i.example/{{id}}_640.jpg"}]},
         "files":[{"quality":"hls","type":"video/mp4","link":"https://v.example/{{id}}.m3u8"},
                  {"quality":"hd","type":"video/mp4","height":720,"link":"https://v.example/{{id}}_720.mp4"},
                  {"quality":"sd","type":"video/mp4","height":360,"link":"https://v.example/{{id}}_360.mp4"},
                  {"quality":"sd","type":"video/mp4","height":240,"link":"https://v.example/{{id}}_240.mp4"}],
         "play":{"progressive":[{"height":540,"link":"https://v.example/{{id}}_p540.mp4"}]}
        }
        """;

    /// <summary>
    /// For text that yields a node. The test of entries that are not objects calls ParseJson
    /// itself, because System.Text.Json represents a JSON null as a null reference.
    /// </summary>
    private static JsonNode Parse(string json) => VimeoUtils.ParseJson(json)!;

    /// <summary>
    /// Measures the growth of the managed heap over 100 pages of 36 videos, 3600 records in all,
    /// and allows four times the length of one entry's text per record.
    /// </summary>
    [Fact]
    public void A_record_keeps_its_video_object_whole_in_about_the_size_of_its_text()
    {
        var records = new List<VideoDataHolder>();
        var before = GC.GetTotalMemory(forceFullCollection: true);
        for (var page = 0; page < 100; page++)
        {
            // The parsed page is dropped after its round, so it adds to the measured growth only
            // if the records hold on to its nodes. Page 99 covers ids 3564 to 3599.
            var data = Parse($"[{string.Join(",", Enumerable.Range(page * 36, 36).Select(id => VideoJson(id)))}]").AsArray();
            records.AddRange(data.Select(video => VideoDataHolder.CreateFromVimeo(video, true)!));
        }
        // The forced collection removes the JSON text and trees that nothing refers to any more,
        // which leaves what the records themselves hold.
        var perRecord = (GC.GetTotalMemory(forceFullCollection: true) - before) / (double)records.Count;

        // Kept as a parsed tree, each object took about ten times its text; an album may hold many thousands.
        Assert.InRange(perRecord, 0, 4 * VideoJson(1000).Length);
        // Reading the last record (99 × 36 + 35 = 3599) shows that its JSON is still readable, and
        // keeps the list reachable while the heap is measured.
        Assert.Equal("/videos/3599", records[^1].VideoData?["uri"]?.GetValue<string>());
    }

    [Fact]
    public void A_vimeo_video_becomes_a_record_that_streams_hls_and_downloads_the_fitting_progressive_file()
    {
        var json = Parse(VideoJson(123456789));

        var record = VideoDataHolder.CreateFromVimeo(json, true)!;

        Assert.Equal(VideoSource.Vimeo, record.Source);
        Assert.True(record.IsOnlineSource);
        Assert.Equal("123456789", record.VideoId);
        Assert.Equal("Episode 123456789", record.Name);
        Assert.Equal(61, record.DurationSeconds);
        // The entry offers pictures 100 and 640 wide, and the wider one is expected.
        Assert.Equal("https://i.example/123456789_640.jpg", record.Thumbnail);
        Assert.Equal("https://v.example/123456789.m3u8", record.VideoFilePath);
        // With at most 360 lines allowed, 720 and the 540 under "play" are too tall, and 360 wins
        // over 240. The HLS entry is used for playing, not here.
        Assert.Equal("https://v.example/123456789_360.mp4", record.VideoDownloadFilePath);
        Assert.True(record.VideoBelongsToAPlaylist);
        // DeepEquals compares content, so the record may keep its JSON in any form as long as it
        // reads back equal. The second argument prints the actual JSON when the check fails.
        Assert.True(JsonNode.DeepEquals(json, record.VideoData), record.VideoData?.ToJsonString());
        Assert.Equal(Path.Combine(Path.GetFullPath(DownloadController.BaseVideoCachePath), "123456789.mp4"), record.GetVideoLocalPath());
    }

    /// <summary>
    /// The resize comes before the record is made, because the address is chosen from the screen
    /// size. The expected 540 is half of the shorter side, 1080, as 360 is half of 720 on the
    /// portrait screen. That file is listed under "play", so both lists are searched.
    /// </summary>
    [Fact]
    public void The_rendition_follows_the_screen_the_host_reports()
    {
        _scope.Host.Resize(1920, 1080);

        var record = VideoDataHolder.CreateFromVimeo(Parse(VideoJson(1)), false)!;

        Assert.Equal("https://v.example/1_p540.mp4", record.VideoDownloadFilePath);
        Assert.False(record.VideoBelongsToAPlaylist);
    }

    /// <summary>
    /// The duration text goes into the JSON unquoted, so the second case is a JSON string and not a
    /// number. 1e400 is valid JSON but larger than a double can hold. 81.5 gives 82 whether halves
    /// round up or to even, so the case does not settle that choice.
    /// </summary>
    [Theory]
    [InlineData("81", 81, null)]
    [InlineData("\"81\"", 0, "\"81\"")]
    [InlineData("81.5", 82, null)]
    [InlineData("81.4", 81, null)]
    [InlineData("1e400", 0, "1e400")]
    [InlineData("null", 0, "")]
    public void A_fractional_duration_is_rounded_and_one_that_is_no_number_is_logged_and_left_at_zero(string duration, int expected, string? extracted)
    {
        var record = VideoDataHolder.CreateFromVimeo(Parse(VideoJson(9, duration)), true)!;

        Assert.Equal(expected, record.DurationSeconds);
        const string prefix = "[CreateFromVimeo] Error extracting duration data from Video JSON. Extracted data: ";
        // A null third value means that nothing may be logged. Otherwise the whole message must
        // match, so a JSON null has to end in an empty extract.
        if (extracted is null) Assert.False(_scope.Sink.Contains(prefix));
        else Assert.Contains(prefix + extracted, _scope.Sink.Messages);
    }

    [Fact]
    public void A_partial_video_object_still_makes_a_record_without_the_missing_parts()
    {
        var record = VideoDataHolder.CreateFromVimeo(Parse("{\"uri\":\"/videos/77\",\"duration\":10}"), true)!;

        Assert.Equal("77", record.VideoId);
        Assert.Null(record.Name);
        Assert.Null(record.Thumbnail);
        Assert.Null(record.VideoFilePath);
        Assert.Null(record.VideoDownloadFilePath);
        Assert.True(_scope.Sink.Contains("[GetVideoThumbnail] Couldn't find any thumbnail for video: 77"));
        Assert.True(_scope.Sink.Contains("VimeoPlayer: You do not have access to this video's files."));
    }

    /// <summary>
    /// One case for each JSON kind that must be refused: null, number, string and array. The array
    /// holds a valid video, which must not be unpacked.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("17")]
    [InlineData("\"text\"")]
    [InlineData("[{\"uri\":\"/videos/1\"}]")]
    public void An_album_entry_that_is_not_an_object_gives_no_record(string json)
    {
        Assert.Null(VideoDataHolder.CreateFromVimeo(VimeoUtils.ParseJson(json), true));
        Assert.True(_scope.Sink.Contains("[CreateFromVimeo] Video JSON is not an object: "));
    }

    [Fact]
    public void Without_a_progressive_file_the_download_address_is_the_play_address()
    {
        var record = VideoDataHolder.CreateFromVimeo(Parse("{\"uri\":\"/videos/3\",\"files\":[{\"type\":\"video/mp4\",\"quality\":\"hls\",\"link\":\"https://v.example/h.m3u8\"}]}"), true)!;

        Assert.Equal("https://v.example/h.m3u8", record.VideoFilePath);
        Assert.Equal("https://v.example/h.m3u8", record.VideoDownloadFilePath);
    }

    /// <summary>
    /// The download address falls back to the HLS address here, and saving that would store a
    /// playlist text under an .mp4 name. No frame is stepped after DownloadVideo, so the future
    /// must already hold the exception when the call returns.
    /// </summary>
    [Fact]
    public void An_hls_only_video_is_not_downloaded_as_if_it_were_a_file()
    {
        var record = VideoDataHolder.CreateFromVimeo(Parse("{\"uri\":\"/videos/3\",\"files\":[{\"type\":\"video/mp4\",\"quality\":\"hls\",\"link\":\"https://v.example/h.m3u8\"}]}"), true)!;
        var future = new Future();

        record.DownloadVideo(future);

        Assert.True(future.HasException);
        Assert.Equal("Video not available. VideoID: 3", future.Exception!.Message);
        Assert.False(File.Exists(record.GetVideoLocalPath()));
    }

    /// <summary>
    /// The test writes no file at this path, so the id, name and addresses must come from the path
    /// text. The duration is -1 here, while a Vimeo entry with an unreadable duration gets 0.
    /// </summary>
    [Fact]
    public void A_downloaded_file_unknown_to_the_catalogue_gets_a_local_record_named_after_its_id()
    {
        var path = Path.Combine(Path.GetFullPath(DownloadController.BaseVideoCachePath), "555.mp4");

        var record = VideoDataHolder.CreateLocalFromVideoPath(path, true);

        Assert.Equal(VideoSource.Local, record.Source);
        Assert.False(record.IsOnlineSource);
        Assert.Equal("555", record.VideoId);
        Assert.Equal("555", record.Name);
        Assert.Equal(-1, record.DurationSeconds);
        Assert.Equal("file://" + path, record.VideoFilePath);
        Assert.Equal(DownloadController.GetThumbnailLocalPath("555"), record.Thumbnail);
    }

    /// <summary>
    /// The known record is changed in place and returned, so the playlist that already holds it
    /// shows the local file without being touched. The name and the 61 seconds survive, while
    /// source, address and thumbnail are replaced.
    /// </summary>
    [Fact]
    public void A_downloaded_file_known_to_the_catalogue_turns_that_same_record_local()
    {
        var known = VideoDataHolder.CreateFromVimeo(Parse(VideoJson(808)), true)!;
        var playlist = new List<VideoDataHolder> { known };
        VideoDataHolder.KnownVideoLookup = id => id == "808" ? known : null;
        var path = Path.Combine(Path.GetFullPath(DownloadController.BaseVideoCachePath), "808.mp4");

        var record = VideoDataHolder.CreateLocalFromVideoPath(path, true);

        Assert.Same(known, record);
        Assert.Same(record, playlist[0]);
        Assert.Equal(VideoSource.Local, playlist[0].Source);
        Assert.Equal("file://" + path, playlist[0].VideoFilePath);
        Assert.Equal(DownloadController.GetThumbnailLocalPath("808"), playlist[0].Thumbnail);
        Assert.Equal("Episode 808", playlist[0].Name);
        Assert.Equal(61, playlist[0].DurationSeconds);
    }

    /// <summary>
    /// Taking ".mp4" off the file name leaves an empty id. The record is still returned, with no
    /// thumbnail, and does not count as downloaded.
    /// </summary>
    [Fact]
    public void A_file_without_a_name_is_logged_and_still_listed()
    {
        var record = VideoDataHolder.CreateLocalFromVideoPath("/tmp/videos/.mp4", false);

        Assert.Equal("", record.VideoId);
        Assert.Null(record.Thumbnail);
        Assert.False(record.IsDownloaded());
        Assert.True(_scope.Sink.Contains("[VideoDataHolder] Obtained null VideoId for video at path: /tmp/videos/.mp4"));
    }

    [Theory]
    [InlineData("/srv/media/")]
    [InlineData("/srv/media")]
    public void An_override_folder_joins_with_one_separator(string folder)
    {
        var record = VideoDataHolder.CreateFromVimeo(Parse(VideoJson(31)), true)!;

        Assert.Equal("/srv/media/31.mp4", record.GetVideoLocalPath(folder));
    }

    [Fact]
    public void A_local_copy_keeps_the_description_and_plays_the_given_path()
    {
        var online = VideoDataHolder.CreateFromVimeo(Parse(VideoJson(64)), false)!;

        var copy = VideoDataHolder.CreateLocalFromBaseVideoData(online, "/data/Videos-Cache/64.mp4");

        Assert.Equal(VideoSource.Local, copy.Source);
        Assert.Equal(("64", 61, "https://i.example/64_640.jpg", "Episode 64", false), (copy.VideoId, copy.DurationSeconds, copy.Thumbnail, copy.Name, copy.VideoBelongsToAPlaylist));
        Assert.Equal("/data/Videos-Cache/64.mp4", copy.VideoFilePath);
        Assert.Equal(VideoSource.Vimeo, online.Source);
    }

    [Fact]
    public void An_asset_video_plays_its_file_name_with_the_mp4_extension()
    {
        var trailer = VideoDataHolder.CreateCustomPlaylistItem("Lumetta-Trailer", 52, VideoSource.StreamingAssets);

        Assert.Equal((VideoSource.StreamingAssets, "Lumetta-Trailer", "Lumetta-Trailer", 52, false, "Lumetta-Trailer.mp4"),
            (trailer.Source, trailer.VideoId, trailer.Name, trailer.DurationSeconds, trailer.VideoBelongsToAPlaylist, trailer.VideoFilePath));
    }

    [Fact]
    public void The_downloads_folder_lists_only_its_own_mp4_files()
    {
        // Before the folder exists the list is null and not empty, so callers of GetCachedVideos
        // must handle null.
        Assert.Null(VideoDataHolder.GetCachedVideos());
        Assert.False(VideoDataHolder.HasCachedVideos());

        var folder = DownloadController.BaseVideoCachePath;
        // This creates the downloads folder together with its subfolder. A folder that holds
        // nothing but a directory still counts as having no videos.
        Directory.CreateDirectory(Path.Combine(folder, "nested"));
        Assert.False(VideoDataHolder.HasCachedVideos());
        foreach (var name in new[] { "1.mp4", "2.mp4", "notes.txt", "nested/3.mp4" }) File.WriteAllText(Path.Combine(folder, name), "x");

        // Sorted because the file system promises no order. notes.txt drops out by its extension
        // and nested/3.mp4 because subfolders are not searched.
        Assert.Equal(["1.mp4", "2.mp4"], VideoDataHolder.GetCachedVideos()!.Select(Path.GetFileName).Order());
        Assert.True(VideoDataHolder.HasCachedVideos());
    }

    [Fact]
    public void A_single_video_fetch_answers_with_the_record()
    {
        _scope.StartApi();
        var answers = new List<(string Id, VideoDataHolder? Record, string? Error)>();

        VideoDataHolder.GetFromVimeo("42", (id, record, error) => answers.Add((id, record, error)));
        Assert.True(_scope.RunUntil(() => answers.Count == 1));

        var (answeredId, video, failure) = answers[0];
        Assert.Equal("42", answeredId);
        Assert.Null(failure);
        Assert.Equal(("42", "https://v.example/42.m3u8"), (video!.VideoId, video.VideoFilePath));
        // Looks for one matching request and does not demand a single one, because the start-up
        // token check reaches the same server.
        Assert.Contains(_server.Requests, r => r.Target == "/videos/42?fields=" + VideoDataHolder.VideoFields);
    }

    /// <summary>
    /// Status 0 stands for a reset connection. The service's own error text is expected where the
    /// body has one. In the cases that expect the bare prefix, the rest of the message is left
    /// open.
    /// </summary>
    [Theory]
    [InlineData(404, "{\"error\":\"The requested video couldn't be found.\"}", "[VimeoError] The requested video couldn't be found.")]
    [InlineData(500, "<html>Internal error</html>", "[VimeoError] ")]
    [InlineData(200, "{\"data\":[", "[VimeoError] ")]
    [InlineData(200, "{}", "[VimeoError] No video in the response.")]
    [InlineData(200, "[]", "[VimeoError] ")]
    [InlineData(0, "", "[VimeoError] ")]
    public void A_failed_single_video_fetch_answers_with_an_error_and_no_record(int status, string body, string errorStart)
    {
        _reply = _ => status == 0 ? HostileAnswer.Reset() : HostileAnswer.Json(body, status);
        _scope.StartApi();
        var answers = new List<(VideoDataHolder? Record, string? Error)>();

        VideoDataHolder.GetFromVimeo("42", (_, record, error) => answers.Add((record, error)));
        Assert.True(_scope.RunUntil(() => answers.Count == 1));
        // RunUntil stops at the first answer, so three more frames give a wrongly repeated
        // callback the chance to show up before Assert.Single.
        _scope.Host.StepFrames(3);

        var (record, error) = Assert.Single(answers);
        Assert.Null(record);
        Assert.StartsWith(errorStart, error);
        Assert.True(_scope.Sink.Contains("[VideoDataHolder.GetFromVimeo] "));
    }

    /// <summary>
    /// Calls the response handler directly, with no API or server involved. The body is a valid
    /// video, so the Album kind alone must cause the error.
    /// </summary>
    [Fact]
    public void A_response_of_another_kind_is_reported_as_an_error()
    {
        var answers = new List<string?>();

        VideoDataHolder.OnVideoResponse("42", VimeoRequestKind.Album, VideoJson(42), (_, _, error) => answers.Add(error));

        Assert.Equal(["[VimeoError] [VideoDataHolder.GetFromVimeo] Oops, something went wrong, got wrong ResponseKind: Album"], answers);
    }

    [Fact]
    public void Applying_an_album_page_of_36_videos_is_quick()
    {
        var page = "{\"page\":1,\"paging\":{\"next\":null},\"data\":[" + string.Join(",", Enumerable.Range(1, 36).Select(i => VideoJson(i))) + "]}";
        List<VideoDataHolder> Apply()
        {
            var data = VimeoUtils.Member(VimeoUtils.ParseJson(page), "data")!.AsArray();
            return data.Select(entry => VideoDataHolder.CreateFromVimeo(entry, true)!).ToList();
        }

        // This first run checks the count and also takes the one-time cost of JIT compilation out
        // of the timing below.
        Assert.Equal(36, Apply().Count);
        var watch = Stopwatch.StartNew();
        const int rounds = 20;
        for (var i = 0; i < rounds; i++) Apply();

        // The limit is on the average: 20 rounds at 25 ms allow 500 ms in total. Each round parses
        // the page text again, so parsing is part of the figure.
        Assert.True(watch.Elapsed.TotalMilliseconds / rounds < 25, $"one page took {watch.Elapsed.TotalMilliseconds / rounds:F1} ms");
    }
}
