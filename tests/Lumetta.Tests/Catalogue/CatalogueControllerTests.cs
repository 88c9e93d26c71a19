/*
 * Drives the catalogue controller through loading an album page by page, from a local server whose
 * answers each test scripts. Scene sets up the server, the app harness and the controller, and
 * notes the list's length at every refresh, so the sequence in Counts shows which pages were
 * applied and in what order. Most tests start a load and run frames until a condition holds. The
 * test on pages that land together hands answers straight to the controller, to control which
 * frame they fall in. The rest cover bad pages, the downloads album, the random choice and the
 * target quality.
 */
using System.Text;
using Lumetta.Configuration;
using Lumetta.Engine;
using Lumetta.Tests.Hostile;
using Lumetta.Tests.Shared.Hostile;
using Lumetta.Tests.Support;
using Lumetta.Tests.Vimeo;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Catalogue;

/// <summary>The catalogue controller against a scripted album server.</summary>
[Collection("Engine")]
public sealed class CatalogueControllerTests
{
    private static string Video(int id) =>
        $$"""{"uri":"/videos/{{id}}","name":"Video {{id}}","duration":20,"pictures":{"sizes":[{"width":640,"height":360,"link":"http://127.0.0.1/t/{{id}}.jpg"}]},"files":[{"quality":"sd","type":"video/mp4","width":640,"height":360,"link":"http://127.0.0.1/v/{{id}}.mp4"}]}""";

    /// <summary>
    /// Builds one answer of the album list. The ids run upwards from firstId, so a video's id tells
    /// which page it came from, and the next link is null when hasNext is false, which ends the
    /// loading.
    /// </summary>
    private static string Page(int page, int count, int firstId, bool hasNext, bool withData = true)
    {
        var data = string.Join(",", Enumerable.Range(firstId, count).Select(Video));
        var next = hasNext ? $"\"/users/u/albums/a/videos?page={page + 1}\"" : "null";
        var body = new StringBuilder($"{{\"page\":{page},\"per_page\":36,\"paging\":{{\"next\":{next}}}");
        if (withData) body.Append($",\"data\":[{data}]");
        return body.Append('}').ToString();
    }

    private static int PageOf(HostileRequest request)
    {
        if (!request.Target.Contains("per_page=", StringComparison.Ordinal)) return 0;
        // The text "per_page=" contains "page=" itself, so the search begins after its nine
        // characters. All that follows is parsed as a number, so page has to be the last
        // parameter: "per_page=36&page=2" gives 2. A target without per_page gives 0.
        var at = request.Target.IndexOf("page=", request.Target.IndexOf("per_page=", StringComparison.Ordinal) + 9, StringComparison.Ordinal);
        return int.Parse(request.Target[(at + 5)..]);
    }

    private sealed class Scene : IDisposable
    {
        public Scene(Func<HostileRequest, HostileAnswer> route)
        {
            // The server comes first because its address goes into the app's settings.
            Server = new HostileServer(route);
            App = new AppHarness(new()
            {
                ["Vimeo:ApiUrl"] = Server.BaseUrl,
                ["Vimeo:Tokens:0"] = "t0",
                ["Vimeo:Tokens:1"] = "t1",
                ["Vimeo:Users:0"] = "u",
                ["Vimeo:Users:1"] = "u",
            });
            var playlist = new PlaylistObject("Playlist_AllEpisodes", null, [new PlaylistData(LanguageCode.EN, "a", "a")]);
            var obj = App.Host.CreateRoot("Catalogue");
            var api = obj.AddComponent<VimeoApi>();
            // The controller is handed over with its API and playlists already set, so they are in
            // place before the first step runs it.
            Controller = obj.AddComponent(new VarkVimeoController { Api = api, ConfigurationPlaylists = new ConfigurationPlaylists(playlist, [playlist]) });
            // The event is static, so it is reached through the type and not the instance.
            // Subscribing before the step means no refresh is missed.
            VarkVimeoController.EvtPlaylistRefresh += (_, list) => Counts.Add(list.Count);
            App.Host.Step();
        }

        public HostileServer Server { get; }
        public AppHarness App { get; }
        public VarkVimeoController Controller { get; }
        public List<int> Counts { get; } = [];
        public int AlbumRequests => Server.Requests.Count(r => r.Target.Contains("/albums/", StringComparison.Ordinal));

        public bool Run(Func<bool> condition, double seconds = 10) => App.Host.RunUntilRealtime(condition, seconds);

        public void Dispose()
        {
            // The app goes first, so that it is no longer sending requests when the server closes.
            App.Dispose();
            Server.Dispose();
        }
    }

    [Theory]
    [InlineData(36, new[] { 36 }, 1)]
    [InlineData(0, new[] { 0 }, 1)]
    [InlineData(80, new[] { 36, 72, 80 }, 3)]
    public void Pages_are_applied_in_order_and_the_next_one_is_asked_for_only_when_named(int total, int[] expected, int requests)
    {
        using var scene = new Scene(r =>
        {
            var page = PageOf(r);
            // For a total of 80 the pages hold 36, 36 and 8 videos: page 3 computes 80 - 72 = 8.
            // Since 3 * 36 is not below 80, that page names no next one. A total of 0 still gives
            // one page, which is empty.
            var count = Math.Clamp(total - (page - 1) * 36, 0, 36);
            return HostileAnswer.Json(Page(page, count, 1000 + (page - 1) * 36, page * 36 < total));
        });
        var init = new Lumetta.Infra.Future();

        scene.Controller.StartCoroutine(scene.Controller.TryInit(init));
        Assert.True(scene.Run(() => scene.Counts.Count == expected.Length && init.IsFinished));
        // The extra frames give an unwanted further request or refresh time to show up before the
        // counts are compared.
        scene.App.Host.StepFrames(10);

        Assert.Equal(expected, scene.Counts);
        Assert.Equal(requests, scene.AlbumRequests);
        // An empty album is a valid answer, so the controller counts as initialized even with no
        // videos.
        Assert.True(scene.Controller.Initialized);
        if (total > 0) Assert.Equal("1000", scene.Controller.CurrentVideoList[0].VideoId);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pages_landing_in_one_frame_are_taken_one_a_frame_in_order_and_a_first_page_takes_the_waiting_ones_first(bool inBackground)
    {
        // The server has nothing to offer, so the pages in the list can only be those handed over
        // below.
        using var scene = new Scene(_ => HostileAnswer.Json("{}", 404));
        var controller = scene.Controller;
        controller.ReadsPagesInBackground = inBackground;

        // The first page asked for and four answers within one frame, as over a fast connection; none names a
        // next page, and one of them cannot be read: a video in it names a member twice.
        controller.RequestAlbumVideosByAlbumId("a", null, 1);
        controller.OnAlbumResponse(VimeoRequestKind.Album, Page(1, 36, 100, hasNext: false));
        controller.OnAlbumResponse(VimeoRequestKind.Album, Page(2, 36, 200, hasNext: false));
        // The replacement gives every video of this page a second duration member, which makes the
        // reader refuse the whole page.
        controller.OnAlbumResponse(VimeoRequestKind.Album, Page(9, 2, 900, hasNext: false).Replace("\"duration\":20", "\"duration\":20,\"duration\":21"));
        controller.OnAlbumResponse(VimeoRequestKind.Album, Page(3, 36, 300, hasNext: false));
        controller.OnAlbumResponse(VimeoRequestKind.Album, Page(4, 36, 400, hasNext: false));

        Assert.Equal([36], scene.Counts);
        // Read as it lands, the broken answer is reported at once and never waits.
        const string refused = "[VarkVimeoController] [Album] Error parsing JSON response: {\"page\":9";
        // Read in the background, the broken page waits with the other three and is not yet
        // reported. Read as it lands, it is already logged and only pages 2, 3 and 4 wait.
        Assert.Equal(inBackground ? 4 : 3, controller.PagesWaiting);
        Assert.Equal(inBackground ? 0 : 1, scene.App.Log_.Count(refused));
        var taken = new List<int>();
        while (controller.PagesWaiting > 0)
        {
            scene.App.Host.Step();
            taken.Add(scene.Counts[^1]);
            // The first page gave one refresh before the loop, so after n frames there may be at
            // most n + 1.
            Assert.True(scene.Counts.Count <= taken.Count + 1, "one page a frame");
        }
        // The repeated 72 is the frame spent on the broken page, which leaves the list as it was.
        // The good pages each add 36.
        Assert.Equal(inBackground ? [72, 72, 108, 144] : [72, 108, 144], taken);
        Assert.Equal(1, scene.App.Log_.Count(refused));
        // Every 36th video is the first of its page, so the ids 100, 200, 300 and 400 prove that
        // the pages were joined in order.
        Assert.Equal(Enumerable.Range(1, 4).Select(p => (p * 100).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            controller.CurrentVideoList.Where((_, i) => i % 36 == 0).Select(v => v.VideoId));

        // Pages of a frame after one without a page: read as they land, the first is taken at once; read in the
        // background, both wait. A first page asked for again comes behind them: they are taken before it, then
        // it starts the list over.
        scene.App.Host.Step();
        controller.OnAlbumResponse(VimeoRequestKind.Album, Page(5, 36, 500, hasNext: false));
        controller.OnAlbumResponse(VimeoRequestKind.Album, Page(6, 36, 600, hasNext: false));
        Assert.Equal(inBackground ? 2 : 1, controller.PagesWaiting);
        controller.RequestAlbumVideosByAlbumId("a", null, 1);
        controller.OnAlbumResponse(VimeoRequestKind.Album, Page(1, 36, 900, hasNext: false));

        Assert.Equal(0, controller.PagesWaiting);
        // The waiting pages 5 and 6 bring the list from 144 to 180 and 216 before the new first
        // page resets it to 36.
        Assert.Equal([180, 216, 36], scene.Counts.TakeLast(3));
        Assert.Equal("900", controller.CurrentVideoList[0].VideoId);
    }

    /// <summary>
    /// The rows are text that is no JSON, a member named twice, an error reported by the service,
    /// and a page without its data member. Each has its own log line.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "[VarkVimeoController] [Album] Error parsing JSON response: { not json")]
    [InlineData("{\"page\":1,\"page\":2,\"data\":[]}", "[VarkVimeoController] [Album] Error parsing JSON response: {\"page\":1,\"page\":2")]
    [InlineData("{\"error\":\"The requested album couldn't be found.\"}", "Album \"a\" could not be found!")]
    [InlineData("{\"page\":1,\"paging\":{\"next\":null}}", "Null video data for requested Album Id: a")]
    public void A_bad_first_page_is_logged_and_changes_nothing(string body, string logLine)
    {
        using var scene = new Scene(_ => HostileAnswer.Json(body));
        var init = new Lumetta.Infra.Future();

        scene.Controller.StartCoroutine(scene.Controller.TryInit(init));
        // The future must finish on failure too, or whoever waits for the start would wait for
        // ever. Success is told by Initialized, not by the future.
        Assert.True(scene.Run(() => init.IsFinished));

        Assert.True(scene.App.Log_.Contains(logLine), string.Join("\n", scene.App.Log_.Messages));
        Assert.Empty(scene.Counts);
        Assert.False(scene.Controller.Initialized);
        Assert.Empty(scene.Controller.CurrentVideoList);
    }

    [Theory]
    [InlineData("reset")]
    [InlineData("500")]
    [InlineData("json")]
    public void A_failing_second_page_keeps_the_first(string failure)
    {
        // Page 1 names a next page, so the controller is sure to ask for the second one, which
        // fails in the way the row names.
        using var scene = new Scene(r => PageOf(r) <= 1
            ? HostileAnswer.Json(Page(1, 36, 1, hasNext: true))
            : failure switch
            {
                "reset" => HostileAnswer.Reset(),
                "500" => HostileAnswer.Json("{\"error\":\"Something strange occurred.\"}", 500),
                _ => HostileAnswer.Json("[1,2"),
            });

        scene.Controller.StartCoroutine(scene.Controller.TryInit());
        Assert.True(scene.Run(() => scene.AlbumRequests == 2 && scene.Counts.Count == 1));
        // The server counts a request before the controller has dealt with the answer. The extra
        // second lets the failure arrive, so that any harm to the list would be seen.
        scene.App.Host.StepSeconds(1);

        Assert.Equal([36], scene.Counts);
        Assert.Equal(36, scene.Controller.CurrentVideoList.Count);
    }

    [Fact]
    public void The_downloads_album_needs_no_request_and_gives_way_to_a_real_album()
    {
        using var scene = new Scene(r => HostileAnswer.Json(Page(1, 5, 1, hasNext: false)));
        var callbacks = new List<(VimeoRequestKind, string)>();

        scene.Controller.RequestAlbumVideosByAlbumId(VarkVimeoController.DownloadedVideosAlbumId, (k, b) => callbacks.Add((k, b)), 1);

        // Nothing is stepped in between: the callback, with an empty body, and the refresh with 0
        // videos have both happened when the call returns. It does not make the controller
        // initialized.
        Assert.Equal(0, scene.AlbumRequests);
        Assert.Equal([(VimeoRequestKind.Album, "")], callbacks);
        Assert.Equal([0], scene.Counts);
        Assert.False(scene.Controller.Initialized);

        scene.Controller.RequestAlbumVideosByAlbumId("a", null, 1);
        Assert.True(scene.Run(() => scene.Counts.Count == 2));
        Assert.Equal(5, scene.Controller.CurrentVideoList.Count);
        Assert.Equal("a", scene.Controller.CurrentAlbumId);
    }

    [Fact]
    public void A_random_video_comes_from_the_current_list()
    {
        using var scene = new Scene(_ => HostileAnswer.Json(Page(1, 1, 7, hasNext: false)));
        // With an empty list the result is null, not an exception. The album loaded next has a
        // single video, which makes the random choice certain.
        Assert.Null(scene.Controller.GetRandomVideoFromPlaylist());

        scene.Controller.RequestAlbumVideosByAlbumId("a", null, 1);
        Assert.True(scene.Run(() => scene.Counts.Count == 1));

        Assert.Equal("7", scene.Controller.GetRandomVideoFromPlaylist()!.VideoId);
        Assert.False(scene.Controller.TryGetNotWatchedVideoFromPlaylist(out _));
    }

    /// <summary>
    /// The shorter side counts, whichever way the screen is turned: 600 by 1024 is judged by 600,
    /// and 1920 by 1080 by 1080. The limit lies between 600, which still gives 360, and 601, which
    /// gives 720.
    /// </summary>
    [Theory]
    [InlineData(600, 1024, 360)]
    [InlineData(601, 1024, 720)]
    [InlineData(1920, 1080, 720)]
    public void Target_quality_follows_the_short_side_of_the_screen(int width, int height, int expected)
    {
        using var scene = new Scene(_ => HostileAnswer.Json("{}", 404));
        scene.App.Host.Resize(width, height);
        Assert.Equal(expected, VarkVimeoController.TargetVideoQuality);
    }
}
