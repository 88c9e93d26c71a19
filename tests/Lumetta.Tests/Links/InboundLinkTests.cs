/*
 * Follows links from their arrival to the video they play. Links enter either through
 * DynamicLinks.Receive or as inbound requests on the runtime, and those naming a video are raised
 * as an event that Start records. A listed video is played straight from the catalogue, while
 * another one is first fetched. The harness is kept in a field so that Dispose can end it after
 * each test.
 */
using Lumetta.GUI;
using Lumetta.Infra;
using Lumetta.Infra.Firebase;
using Lumetta.Infra.Links;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Links;

/// <summary>Links received from outside: which ones name a video, and when they are passed on.</summary>
[Collection("Engine")]
public sealed class InboundLinkTests : IDisposable
{
    private const string VideoUrl = "https://www.lumetta.app/?v=";
    private AppHarness? _app;
    /// <summary>
    /// Holds the raised links in order, each with whether the game controller was initialized at
    /// that moment.
    /// </summary>
    private readonly List<(string VideoId, string Link, bool Initialized)> _raised = [];

    public void Dispose() => _app?.Dispose();

    private AppHarness Start(bool demo = false)
    {
        _app = new AppHarness(demoCatalog: demo);
        // Subscribed before the main scene starts, so a link passed on during startup is recorded
        // as well. A missing controller counts as not initialized.
        FirebaseController.EvtPlayVideoLinkReceived += (id, link) => _raised.Add((id, link, GameController.Instance?.Initialized == true));
        return _app;
    }

    private AppHarness StartWithCatalogue()
    {
        var app = Start(demo: true);
        app.StartMainScene();
        Assert.True(app.Host.RunUntilRealtime(() => VarkVimeoController.Instance!.CurrentVideoList.Count > 0, 20), "the catalogue did not load");
        return app;
    }

    /// <summary>
    /// The identifier is cut out but not decoded, so a%20b stays as it is. A link that ends at the
    /// equals sign still counts as a video link, with an empty identifier.
    /// </summary>
    [Theory]
    [InlineData(VideoUrl + "abc&utm_source=x", "abc")]
    [InlineData(VideoUrl + "583104103", "583104103")]
    [InlineData(VideoUrl, "")]
    [InlineData(VideoUrl + "a%20b&x=1&y=2", "a%20b")]
    public void A_video_link_passes_on_the_identifier_up_to_the_first_ampersand(string link, string expectedId)
    {
        var app = Start();
        app.StartMainScene();

        DynamicLinks.Receive(link);
        app.Host.Step();

        // The whole link travels with the identifier, including what follows the ampersand.
        Assert.Equal([(expectedId, link, true)], _raised);
        app.AssertLogged("[FirebaseController] OnDynamicLinkReceived. Deep Link: " + link);
    }

    /// <summary>
    /// The last row differs from a video link in the letter case of scheme and host, so the
    /// comparison is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("https://www.lumetta.app/?p=poster_01.png")]
    [InlineData("https://www.lumetta.app/")]
    [InlineData("https://other.example/?v=123")]
    [InlineData("HTTPS://WWW.LUMETTA.APP/?v=123")]
    public void A_link_that_is_not_a_video_link_is_logged_and_dropped(string link)
    {
        var app = Start();
        app.StartMainScene();

        DynamicLinks.Receive(link);
        app.Host.StepSeconds(0.1);

        Assert.Empty(_raised);
        app.AssertLogged("[FirebaseController] Ignoring Dynamic Link Received: it's not a video!");
    }

    [Fact]
    public void A_link_from_the_command_line_is_passed_on_once_when_the_program_is_ready()
    {
        var app = Start();
        // Added before the main scene exists, so the link has to be held back. The true in the
        // expected tuple shows that it was passed on after initialization.
        app.Runtime.InboundRequests.Add(new InboundRequest(InboundRequestKind.Link, VideoUrl + "42"));

        app.StartMainScene();
        // The extra time would reveal a second delivery of the same link.
        app.Host.StepSeconds(0.2);

        Assert.Equal([("42", VideoUrl + "42", true)], _raised);
    }

    /// <summary>
    /// The query is moved behind the web address and a slash; without a query only the address and
    /// the slash remain. The scheme matches in any letter case, and a web link comes back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("lumetta://open/?v=42&utm_source=x", VideoUrl + "42&utm_source=x")]
    [InlineData("LUMETTA:?v=42", VideoUrl + "42")]
    [InlineData("lumetta://open", "https://www.lumetta.app/")]
    [InlineData("https://www.lumetta.app/?v=42", VideoUrl + "42")]
    public void A_link_of_the_program_s_own_scheme_stands_for_the_web_link(string link, string expected)
    {
        Assert.Equal(expected, LumettaSchemeLink.ToWebLink(link, "https://www.lumetta.app"));
    }

    [Fact]
    public void A_lumetta_scheme_link_handed_over_plays_like_the_web_link()
    {
        var app = Start();
        app.StartMainScene();

        app.Runtime.InboundRequests.Add(new InboundRequest(InboundRequestKind.Link, "lumetta://open/?v=77"));
        app.Host.Step();

        // The event carries the converted web link and not the one that was handed over.
        Assert.Equal([("77", VideoUrl + "77", true)], _raised);
    }

    [Fact]
    public void Two_links_in_one_frame_are_passed_on_in_the_order_received()
    {
        var app = Start();
        app.StartMainScene();

        app.Runtime.InboundRequests.Add(new InboundRequest(InboundRequestKind.Link, VideoUrl + "first"));
        app.Runtime.InboundRequests.Add(new InboundRequest(InboundRequestKind.Link, VideoUrl + "second"));
        // A single step has to deliver both, so neither link may replace the other or wait for a
        // later frame.
        app.Host.Step();

        Assert.Equal(["first", "second"], _raised.Select(r => r.VideoId));
    }

    /// <summary>
    /// The expected index is that of the first match, and the test looks one place further. For abc
    /// the matches are at 1 and 2, so the item at 2 must be found; -1 stands for no match.
    /// </summary>
    [Theory]
    [InlineData("abc", 1)]
    [InlineData("ABC", 1)]
    [InlineData("Abc", 1)]
    [InlineData("abd", -1)]
    public void The_list_lookup_ignores_letter_case_and_the_last_match_wins(string asked, int expectedIndex)
    {
        var list = new[] { "other", "abc", "ABC", "x" }.Select(id => VideoDataHolder.CreateCustomPlaylistItem(id, 10)).ToList();
        var found = GameController.FindListedVideo(list, asked);
        if (expectedIndex < 0) Assert.Null(found);
        else Assert.Same(list[expectedIndex + 1], found);
    }

    [Fact]
    public void A_listed_video_plays_from_the_list_without_a_Vimeo_request_and_is_recorded()
    {
        var app = StartWithCatalogue();
        var id = VarkVimeoController.Instance!.CurrentVideoList[3].VideoId!;

        DynamicLinks.Receive(VideoUrl + id);
        app.Host.Step();

        Assert.Equal(id, VideoPlayerController.Instance!.CurrentVideoId);
        // This entry is written when a video is fetched on its own, so its absence shows that the
        // list was enough.
        app.AssertNotLogged("[PlayCustomVideoCoRoutine]");
        app.AssertLogged($"Received dynamic link {VideoUrl + id}. Playing Video: {id}");
        Assert.Contains(app.Events(), e => (string?)e["name"] == "DynamicLink_Open_Video" && (string?)e["parameters"]!["VideoID"] == id);
    }

    [Fact]
    public void An_unlisted_video_is_fetched_from_Vimeo_and_played()
    {
        var app = StartWithCatalogue();
        // The other demo account's videos are not in this installation's list, yet Vimeo knows them.
        var unlisted = VarkVimeoController.Instance!.CurrentVideoList.Any(v => v.VideoId == "614277105") ? "583104105" : "614277105";
        // Makes sure that the video is really unlisted, since a listed one would play without the
        // fetch under test.
        Assert.Null(GameController.FindListedVideo(VarkVimeoController.Instance.CurrentVideoList, unlisted));

        DynamicLinks.Receive(VideoUrl + unlisted);
        // The fetch takes an unknown number of frames, so the wait is for the player to report
        // this very video as playing.
        Assert.True(app.Host.RunUntilRealtime(() => VideoPlayerController.Instance is { IsVideoPlaying: true, CurrentVideoId: var playing } && playing == unlisted, 10),
            "the fetched video did not play");

        app.AssertLogged($"[PlayCustomVideoCoRoutine] JSON Data for Video Id \"{unlisted}\"");
        Assert.False(PanelController.Instance!.LoadingController!.IsLoading);
    }

    [Fact]
    public void An_unknown_video_leaves_an_error_in_the_log_and_the_loading_indicator_hidden()
    {
        var app = StartWithCatalogue();

        DynamicLinks.Receive(VideoUrl + "999");
        // The log entry marks the end of the failed request; checked earlier, the loading
        // indicator might still be showing.
        Assert.True(app.Host.RunUntilRealtime(() => app.IndexOfLog("ERROR playing custom Video Id \"999\"") >= 0, 10));

        Assert.Null(VideoPlayerController.Instance!.CurrentVideoId);
        Assert.False(PanelController.Instance!.LoadingController!.IsLoading);
    }
}
