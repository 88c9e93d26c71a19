using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Lumetta.Engine.Platform;
using Lumetta.GUI;
using Lumetta.Infra.Firebase;
using Lumetta.Services.Links;
using Lumetta.Tests.Shared.Hostile;
using Lumetta.Tests.Support;
using Lumetta.Tests.Vimeo;

namespace Lumetta.Tests.Links;

/// <summary>Share links: the links service's answers, and what the share panel is given for each.</summary>
[Collection("Engine")]
public sealed class ShortLinkTests : IDisposable
{
    private const string Success = """{"shortLink":"https://lumetta.page.link/AbCd","previewLink":"https://lumetta.page.link/AbCd?d=1"}""";
    private const string WithWarnings = """{"shortLink":"https://lumetta.page.link/WxYz","warning":[{"warningCode":"UNRECOGNIZED_PARAM","warningMessage":"Unrecognized param 'x'."},{"warningCode":"NOT_IN_PROJECT","warningMessage":"Not in project."}]}""";
    private const string Failure = """{"error":{"code":400,"message":"Bad link","status":"INVALID_ARGUMENT"}}""";

    private AppHarness? _app;

    public void Dispose() => _app?.Dispose();

    private static DynamicLinkComponents Components => new() { Link = "https://www.lumetta.app/?v=42", DomainUriPrefix = "https://lumetta.page.link" };

    private static HostileAnswer ReplyFor(string mode) => mode switch
    {
        "success" => HostileAnswer.Json(Success),
        "warnings" => HostileAnswer.Json(WithWarnings),
        "failure" => HostileAnswer.Json(Failure, 500),
        "no-link" => HostileAnswer.Json("""{"previewLink":"x"}"""),
        "not-http" => HostileAnswer.Json("""{"shortLink":"javascript:alert(1)"}"""),
        "reset" => HostileAnswer.Reset(),
        _ => HostileAnswer.Stall("{"),
    };

    [Theory]
    [InlineData("success", "https://lumetta.page.link/AbCd", 0)]
    [InlineData("warnings", "https://lumetta.page.link/WxYz", 2)]
    public async Task The_client_reads_the_short_link_and_its_warnings(string mode, string expected, int warnings)
    {
        using var server = new HostileServer(_ => ReplyFor(mode));
        var client = new DynamicLinksRestClient(new HttpClient(), server.BaseUrl, "key-1", TimeSpan.FromSeconds(5));

        var link = await client.ShortenAsync(Components, CancellationToken.None);

        Assert.Equal(expected, link.Url);
        Assert.Equal(warnings, link.Warnings.Count);
        if (warnings > 0) Assert.Equal("UNRECOGNIZED_PARAM: Unrecognized param 'x'.", link.Warnings[0]);
        var request = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/v1/shortLinks?key=key-1"), (request.Method, request.Target));
    }

    [Theory]
    [InlineData("failure", "Bad link")]
    [InlineData("no-link", "no http(s) \"shortLink\"")]
    [InlineData("not-http", "no http(s) \"shortLink\"")]
    [InlineData("reset", "")]
    public async Task A_failed_answer_fails_the_request(string mode, string message)
    {
        using var server = new HostileServer(_ => ReplyFor(mode));
        var client = new DynamicLinksRestClient(new HttpClient(), server.BaseUrl, "", TimeSpan.FromSeconds(5));

        var failure = await Assert.ThrowsAsync<HttpRequestException>(() => client.ShortenAsync(Components, CancellationToken.None));

        Assert.Contains(message, failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_service_that_does_not_answer_in_time_cancels_the_request()
    {
        using var server = new HostileServer(_ => ReplyFor("stall"));
        var client = new DynamicLinksRestClient(new HttpClient(), server.BaseUrl, "", TimeSpan.FromSeconds(0.5));
        var started = DateTime.UtcNow;

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => client.ShortenAsync(Components, CancellationToken.None));

        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.4, 5);
    }

    [Theory]
    [InlineData("success", "https://lumetta.page.link/AbCd", "[FirebaseController] Generated short link: https://lumetta.page.link/AbCd")]
    [InlineData("warnings", "https://lumetta.page.link/WxYz", "[FirebaseController] Warnings on Generating Short Link: UNRECOGNIZED_PARAM: Unrecognized param 'x'.\nNOT_IN_PROJECT: Not in project.\n")]
    [InlineData("failure", null, "[FirebaseController] GetShortLinkAsync encountered an error: ")]
    [InlineData("stall", null, "[FirebaseController] GetShortLinkAsync was canceled.")]
    public void A_shared_video_gets_the_short_link_or_falls_back_to_the_long_one(string mode, string? expected, string logged)
    {
        using var server = new HostileServer(_ => ReplyFor(mode));
        var app = _app = new AppHarness(new() { ["Links:ShortenerUrl"] = server.BaseUrl, ["Links:TimeoutSeconds"] = "1" }, platform: RuntimePlatform.LinuxPlayer);
        app.StartMainScene();
        var firebase = FirebaseController.Instance!;
        var longLink = firebase.BuildLinkComponents("42", ShareableContentKind.Video).LongDynamicLink;

        firebase.ShareVideoLink("SHARE_VIDEO_MSG_CONTENT", "42", null);
        Assert.True(PanelController.Instance!.LoadingController!.IsLoading);
        Assert.True(app.Host.RunUntilRealtime(() => app.Host.FindFirst<SharePanelModalGUI>() is { Link.Length: > 0 }, 10), "the share panel did not open");

        var panel = app.Host.FindFirst<SharePanelModalGUI>()!;
        Assert.Equal(expected ?? longLink, panel.Link);
        Assert.Equal("Look at this Lumetta video! " + panel.Link, panel.MessageText!.Content);
        app.AssertLogged(logged);
        app.AssertLogged("[FirebaseController] Sharing Link: " + longLink);
        Assert.False(PanelController.Instance.LoadingController.IsLoading);
    }

    [Fact]
    public void The_long_link_carries_every_component_and_the_campaign()
    {
        var app = _app = new AppHarness(platform: RuntimePlatform.IPhonePlayer);
        app.StartMainScene();

        var components = FirebaseController.Instance!.BuildLinkComponents("poster_01.png", ShareableContentKind.Poster);

        Assert.Equal("https://www.lumetta.app/?p=poster_01.png", components.Link);
        Assert.Equal("lumetta-share_poster_iTunes", components.CampaignToken);
        Assert.Equal(
            "https://lumetta.page.link/?link=https%3A%2F%2Fwww.lumetta.app%2F%3Fp%3Dposter_01.png&apn=com.lumetta.kids&amv=16&ibi=com.lumetta.kids&isi=1474721650"
            + "&utm_campaign=lumetta-share&utm_content=poster&utm_source=iTunes&pt=119436702&ct=lumetta-share_poster_iTunes",
            components.LongDynamicLink);
        var info = components.ToDynamicLinkInfo();
        Assert.Equal("https://lumetta.page.link", (string?)info["domainUriPrefix"]);
        Assert.Equal("1474721650", (string?)info["iosInfo"]!["iosAppStoreId"]);
        Assert.Equal("poster", (string?)info["analyticsInfo"]!["googlePlayAnalytics"]!["utmContent"]);
    }

    [Fact]
    public void On_Android_every_share_carries_the_fallback_link_and_asks_no_service()
    {
        using var server = new HostileServer(_ => ReplyFor("success"));
        var app = _app = new AppHarness(new() { ["Links:ShortenerUrl"] = server.BaseUrl }, platform: RuntimePlatform.Android);
        app.StartMainScene();

        FirebaseController.Instance!.ShareVideoLink("SHARE_VIDEO_MSG_CONTENT", "42", null);
        app.Host.Step();

        var panel = app.Host.FindFirst<SharePanelModalGUI>()!;
        Assert.Equal("https://lumetta.onelink.me/Xk2D/share", panel.Link);
        Assert.Empty(server.Requests);
        Assert.False(PanelController.Instance!.LoadingController!.IsLoading);
    }

    [Fact]
    public void Without_Firebase_the_long_link_is_shared_and_the_loading_indicator_does_not_stay_on()
    {
        using var server = new HostileServer(_ => ReplyFor("success"));
        var app = _app = new AppHarness(new() { ["Links:ShortenerUrl"] = server.BaseUrl, ["Firebase:DependencyStatus"] = "UnavailableOther" }, platform: RuntimePlatform.IPhonePlayer);
        app.StartMainScene();
        var firebase = FirebaseController.Instance!;

        firebase.ShareVideoLink("SHARE_VIDEO_MSG_CONTENT", "42", null);
        app.Host.Step();

        Assert.Equal(firebase.BuildLinkComponents("42", ShareableContentKind.Video).LongDynamicLink, app.Host.FindFirst<SharePanelModalGUI>()!.Link);
        Assert.Empty(server.Requests);
        Assert.False(PanelController.Instance!.LoadingController!.IsLoading);
    }

    [Fact]
    public async Task The_demo_makes_short_links_that_lead_back_to_the_video()
    {
        var app = _app = new AppHarness(demoCatalog: true, platform: RuntimePlatform.LinuxPlayer);
        app.StartMainScene();

        FirebaseController.Instance!.ShareVideoLink("SHARE_VIDEO_MSG_CONTENT", "583104107", null);
        Assert.True(app.Host.RunUntilRealtime(() => app.Host.FindFirst<SharePanelModalGUI>() is { Link.Length: > 0 }, 10));
        var shortLink = app.Host.FindFirst<SharePanelModalGUI>()!.Link;
        Assert.StartsWith(app.Demo!.BaseUrl + "/l/", shortLink, StringComparison.Ordinal);

        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        using var opened = await http.GetAsync(shortLink);
        Assert.Equal(HttpStatusCode.Redirect, opened.StatusCode);
        Assert.Equal("https://www.lumetta.app/?v=583104107", opened.Headers.Location!.ToString());

        using var unknown = await http.GetAsync(app.Demo.BaseUrl + "/l/none");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        using var bad = await http.PostAsJsonAsync(app.Demo.BaseUrl + "/v1/shortLinks", new JsonObject { ["dynamicLinkInfo"] = new JsonObject { ["link"] = "javascript:x" } });
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }
}
