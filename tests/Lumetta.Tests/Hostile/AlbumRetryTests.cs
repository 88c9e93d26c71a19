/*
 * Checks how the catalogue recovers when the first album page fails, against a local server that
 * answers badly a set number of times and then well. Scene ties the two together: it starts the
 * server, points the application at it and notes the time of each album request. The tests wait
 * for the application's state to change and then judge the number of requests and the gaps between
 * them.
 */
using Lumetta.Engine;
using Lumetta.GUI;
using Lumetta.Tests.Shared.Hostile;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Hostile;

/// <summary>A first album page that fails is asked for again, with growing pauses, while the grid says so.</summary>
[Collection("Engine")]
public sealed class AlbumRetryTests
{
    /// <summary>
    /// Two videos and no next page, so a list of two means that the good answer has arrived and no
    /// further page is requested.
    /// </summary>
    private const string GoodPage = """{"total":2,"page":1,"per_page":36,"paging":{"next":null},"data":[{"uri":"/videos/11","name":"A","duration":5},{"uri":"/videos/12","name":"B","duration":5}]}""";

    public static TheoryData<string> FirstAnswers => new() { "401", "JSON array", "no answer", "500 HTML", "HTML 200" };

    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// Written by the server's handler and read by the test, so each access takes the lock.
        /// </summary>
        private readonly List<double> _albumRequestTimes = [];

        public Scene(string badAnswer, int badRequests)
        {
            Server = new HostileServer(request =>
            {
                if (request.Path == "/generate_204") return HostileAnswer.Bytes([], "text/plain", 204);
                if (!request.Path.Contains("/albums/", StringComparison.Ordinal)) return HostileAnswer.Json("{}");
                // Noted before the answer is chosen, so the count includes the request at hand:
                // with badRequests at 3, requests 1 to 3 fail and the fourth gets the good page.
                lock (_albumRequestTimes) _albumRequestTimes.Add(Time.UnscaledTime);
                return AlbumRequests <= badRequests ? HostileAnswers.Route(badAnswer)(request) : HostileAnswer.Json(GoodPage);
            });
            // Built after the server, whose address it needs. The timeout of one second keeps the
            // case without an answer short.
            App = new AppHarness(new()
            {
                ["Reachability:Endpoint"] = Server.BaseUrl + "/generate_204",
                ["Vimeo:ApiUrl"] = Server.BaseUrl,
                ["Vimeo:Tokens:0"] = "t0",
                ["Vimeo:Tokens:1"] = "t1",
                ["Vimeo:Users:0"] = "u",
                ["Vimeo:Users:1"] = "u",
                ["Vimeo:TimeoutSeconds"] = "1",
            });
            App.StartMainScene(maxRealSeconds: 30);
        }

        public HostileServer Server { get; }
        public AppHarness App { get; }

        public int AlbumRequests
        {
            get { lock (_albumRequestTimes) return _albumRequestTimes.Count; }
        }

        /// <summary>
        /// One value fewer than there were requests: each request's time is taken from that of the
        /// next.
        /// </summary>
        public double[] Pauses()
        {
            lock (_albumRequestTimes) return _albumRequestTimes.Zip(_albumRequestTimes.Skip(1), (a, b) => b - a).ToArray();
        }

        public NoVideosNoticeGUI Notice => App.Host.Roots.SelectMany(r => r.GetComponentsInChildren<NoVideosNoticeGUI>(includeInactive: true)).Single();

        public void Dispose()
        {
            // The application goes first, so that it does not send requests to a server already
            // closed.
            App.Dispose();
            Server.Dispose();
        }
    }

    [Theory]
    [MemberData(nameof(FirstAnswers))]
    public void A_failed_first_page_is_asked_again_with_growing_pauses_and_the_grid_says_no_videos_meanwhile(string answer)
    {
        using var scene = new Scene(answer, badRequests: 3);

        Assert.True(scene.App.Host.RunUntilRealtime(() => VarkVimeoController.Instance!.AlbumUnavailable, 20));
        scene.App.Host.StepFrames(2);
        Assert.True(scene.Notice.IsShown);

        Assert.True(scene.App.Host.RunUntilRealtime(() => VarkVimeoController.Instance!.CurrentVideoList.Count == 2, 60), $"{scene.AlbumRequests} album requests");
        scene.App.Host.StepFrames(2);

        // Three failures and one success; more would mean that requests continued after the good
        // page.
        Assert.Equal(4, scene.AlbumRequests);
        Assert.False(VarkVimeoController.Instance!.AlbumUnavailable);
        Assert.False(scene.Notice.IsShown);
        var pauses = scene.Pauses();
        // Each gap is the pause (5, 10, 20 s) plus the failed request's own time.
        var shown = string.Join(", ", pauses.Select(p => p.ToString("0.0")));
        // The tenth of a second allows for the coarseness of times taken from the frame clock.
        for (var i = 0; i < 3; i++) Assert.True(pauses[i] >= AlbumRetryPolicy.PauseAfter(i + 1) - 0.1, shown);
        Assert.True(pauses[2] > pauses[1] && pauses[1] > pauses[0], shown);
    }

    [Fact]
    public void The_retry_button_asks_at_once()
    {
        using var scene = new Scene("401", badRequests: 1);
        Assert.True(scene.App.Host.RunUntilRealtime(() => scene.Notice.IsShown, 20));

        scene.Notice.onButtonClick_Retry();

        Assert.True(scene.App.Host.RunUntilRealtime(() => VarkVimeoController.Instance!.CurrentVideoList.Count == 2, 10));
        // The first automatic pause is 5 seconds, so a gap below one second can only come from the
        // button.
        Assert.True(scene.Pauses()[0] < 1, $"{scene.Pauses()[0]} s");
    }
}
