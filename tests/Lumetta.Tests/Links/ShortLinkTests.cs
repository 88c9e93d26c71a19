/*
 * Checks how share links are shortened, at three levels. The client tests call ShlinkClient and
 * DynamicLinksRestClient directly against a local server whose answer is picked by a mode name.
 * The app tests share a video through FirebaseController and read the link from the share panel,
 * which gets the short link or, when shortening fails or is not used, a fallback. The last tests
 * run the demo catalogue's own shortener, through the app and by plain HTTP. ShlinkReplyFor and
 * ReplyFor turn a mode into an answer for their service.
 */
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
    /// <summary>
    /// Two warnings beside a usable link: the link must still be taken, and each warning becomes
    /// one "code: message" text.
    /// </summary>
    private const string WithWarnings = """{"shortLink":"https://lumetta.page.link/WxYz","warning":[{"warningCode":"UNRECOGNIZED_PARAM","warningMessage":"Unrecognized param 'x'."},{"warningCode":"NOT_IN_PROJECT","warningMessage":"Not in project."}]}""";
    private const string Failure = """{"error":{"code":400,"message":"Bad link","status":"INVALID_ARGUMENT"}}""";
    /// <summary>
    /// Also searched for in failure texts and in the log, where it must not turn up.
    /// </summary>
    private const string ShlinkKey = "0a1b2c3d-4e5f-4a6b-8c7d-9e0f1a2b3c4d";
    private const string ShlinkSuccess = """{"shortCode":"Ab3dE","shortUrl":"https://s.lumetta.app/Ab3dE","longUrl":"https://www.lumetta.app/?v=42","tags":[],"domain":null}""";

    /// <summary>
    /// Held in a field so that Dispose ends the app even when an assertion fails. The test class is
    /// created anew for each case, so no app carries over; tests that use only a client leave it
    /// null.
    /// </summary>
    private AppHarness? _app;

    public void Dispose() => _app?.Dispose();

    private static DynamicLinkComponents Components => new() { Link = "https://www.lumetta.app/?v=42", DomainUriPrefix = "https://lumetta.page.link" };

    /// <summary>A Shlink server as strict as the real one about its path, method and key; errors as problem documents.</summary>
    private static HostileAnswer ShlinkReplyFor(string mode, HostileRequest request)
    {
        // The route is checked before the key, and both before the mode, so a client with a wrong
        // path sees 404 and one with a wrong key sees 401 whatever answer the case asked for.
        if ((request.Method, request.Path) != ("POST", "/rest/v3/short-urls")) return Problem(404, "not-found", "Not found", "Requested route does not exist.");
        if (!request.Headers.TryGetValue("X-Api-Key", out var key) || key != ShlinkKey) return Problem(401, "invalid-api-key", "Invalid API key", "Provided API key does not exist or is invalid.");
        // A mode not listed here, such as "stall", ends in the last arm: the answer begins with a
        // brace and then hangs. A misspelt mode would therefore show up as a time-out.
        return mode switch
        {
            "success" => HostileAnswer.Json(ShlinkSuccess),
            "invalid" => Problem(400, "invalid-data", "Invalid data", "Provided data is not valid"),
            "no-link" => HostileAnswer.Json("""{"shortCode":"Ab3dE"}"""),
            "not-http" => HostileAnswer.Json("""{"shortUrl":"javascript:alert(1)"}"""),
            "reset" => HostileAnswer.Reset(),
            _ => HostileAnswer.Stall("{"),
        };
    }

    /// <summary>
    /// The status goes both into the HTTP answer and into the document. The texts are inserted
    /// without JSON escaping, so they must hold no quotes or backslashes.
    /// </summary>
    private static HostileAnswer Problem(int status, string type, string title, string detail) =>
        HostileAnswer.Bytes(System.Text.Encoding.UTF8.GetBytes($$"""{"type":"https://shlink.io/api/error/{{type}}","title":"{{title}}","detail":"{{detail}}","status":{{status}}}"""),
            "application/problem+json", status);

    /// <summary>
    /// Answers by mode alone and does not look at the request; the test that cares about method and
    /// path checks them on the recorded request. As above, an unlisted mode stalls.
    /// </summary>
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

    /// <summary>
    /// A null failure means the short link is expected. Otherwise the text must occur in the
    /// exception's message, which for a problem document is built from status, title and detail:
    /// "400: Invalid data: Provided data is not valid".
    /// </summary>
    [Theory]
    [InlineData("success", null)]
    [InlineData("invalid", "The link shortener answered 400: Invalid data: Provided data is not valid")]
    [InlineData("no-link", "no http(s) \"shortUrl\"")]
    public async Task The_Shlink_client_posts_to_the_short_urls_endpoint_with_its_key_and_reads_shortUrl(string mode, string? failure)
    {
        using var server = new HostileServer(request => ShlinkReplyFor(mode, request));
        // The base address gets a trailing slash on purpose: the server accepts only the exact
        // path, so a doubled slash would be answered with 404.
        var client = new ShlinkClient(new HttpClient(), server.BaseUrl + "/", ShlinkKey, TimeSpan.FromSeconds(5));

        if (failure is null) Assert.Equal("https://s.lumetta.app/Ab3dE", (await client.ShortenAsync(Components, CancellationToken.None)).Url);
        else Assert.Contains(failure, (await Assert.ThrowsAsync<HttpRequestException>(() => client.ShortenAsync(Components, CancellationToken.None))).Message, StringComparison.Ordinal);
        // Assert.Single also proves that one call makes one request. The split drops a charset, so
        // "application/json; charset=utf-8" counts as "application/json".
        Assert.Equal("application/json", Assert.Single(server.Requests).Headers["Content-Type"].Split(';')[0]);
    }

    [Theory]
    [MemberData(nameof(HostileAnswers.DocumentCases), MemberType = typeof(HostileAnswers))]
    public async Task A_hostile_shortener_ends_in_time_without_a_short_link_or_the_key_in_the_failure(string name)
    {
        using var server = HostileAnswers.Serve(name);
        // Without automatic redirects a redirecting answer comes back to the client itself instead
        // of being followed.
        var client = new ShlinkClient(new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }), server.BaseUrl, ShlinkKey, TimeSpan.FromSeconds(1));
        var started = DateTime.UtcNow;

        var failure = await Assert.ThrowsAnyAsync<Exception>(() => client.ShortenAsync(Components, CancellationToken.None));

        // Callers have two kinds of failure to expect: a failed request or a cancellation by the
        // time-out. Any other exception type, such as one from the JSON parser, fails the case.
        Assert.True(failure is HttpRequestException or OperationCanceledException, failure.ToString());
        // The whole text is searched, with inner exceptions and stack trace, not just the message.
        Assert.DoesNotContain(ShlinkKey, failure.ToString(), StringComparison.Ordinal);
        // Far above the one-second time-out to allow for a slow machine, but low enough to catch a
        // client that waits for a hanging body.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0, 10);
    }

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
        // Code and message are joined with a colon, in the order the service sent them.
        if (warnings > 0) Assert.Equal("UNRECOGNIZED_PARAM: Unrecognized param 'x'.", link.Warnings[0]);
        var request = Assert.Single(server.Requests);
        // This service takes its key in the query string, not in a header as Shlink does, so the
        // target is compared with its query.
        Assert.Equal(("POST", "/v1/shortLinks?key=key-1"), (request.Method, request.Target));
    }

    /// <summary>
    /// A missing link and one with a scheme other than http or https give the same message, so a
    /// "javascript:" address is never handed on as a short link.
    /// </summary>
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

        // The lower bound shows that the client really waited for its half second instead of
        // failing at once, with a little room for clock precision.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.4, 5);
    }

    /// <summary>
    /// A null expected link stands for the fallback, the video's own long link. The logged text
    /// tells the cases apart, since a refused key, a bad answer and a time-out all end in the same
    /// link.
    /// </summary>
    [Theory]
    [InlineData("success", ShlinkKey, "https://s.lumetta.app/Ab3dE", "[FirebaseController] Generated short link: https://s.lumetta.app/Ab3dE")]
    [InlineData("success", "wrong-key", null, "[FirebaseController] GetShortLinkAsync encountered an error: System.Net.Http.HttpRequestException: The link shortener answered 401: Invalid API key: Provided API key does not exist or is invalid.")]
    [InlineData("invalid", ShlinkKey, null, "The link shortener answered 400: Invalid data: Provided data is not valid")]
    [InlineData("not-http", ShlinkKey, null, "The link shortener's answer has no http(s) \"shortUrl\".")]
    [InlineData("stall", ShlinkKey, null, "[FirebaseController] GetShortLinkAsync was canceled.")]
    public void A_shared_video_gets_the_Shlink_short_link_or_falls_back_to_its_own_long_link(string mode, string key, string? expected, string logged)
    {
        using var server = new HostileServer(request => ShlinkReplyFor(mode, request));
        // The one-second time-out lets the stalling case fall back well within the ten seconds
        // allowed for the panel.
        var app = _app = new AppHarness(new() { ["Links:ShortenerUrl"] = server.BaseUrl, ["Links:ApiKey"] = key, ["Links:TimeoutSeconds"] = "1" }, platform: RuntimePlatform.LinuxPlayer);
        app.StartMainScene();
        var firebase = FirebaseController.Instance!;
        // The program's own address with the campaign appended; on this platform the source is
        // "NotSpecified", where an iPhone gives "iTunes".
        var longLink = "https://www.lumetta.app/?v=42&utm_campaign=lumetta-share&utm_content=video&utm_source=NotSpecified";

        firebase.ShareVideoLink("SHARE_VIDEO_MSG_CONTENT", "42", null);
        // Read before the host takes another step, so the indicator has to be switched on within
        // the share call itself.
        Assert.True(PanelController.Instance!.LoadingController!.IsLoading);
        // Waits for a panel that already has a link, because finding the panel alone would not
        // prove that the link has been filled in.
        Assert.True(app.Host.RunUntilRealtime(() => app.Host.FindFirst<SharePanelModalGUI>() is { Link.Length: > 0 }, 10), "the share panel did not open");

        var panel = app.Host.FindFirst<SharePanelModalGUI>()!;
        Assert.Equal(expected ?? longLink, panel.Link);
        Assert.Equal("Look at this Lumetta video! " + panel.Link, panel.MessageText!.Content);
        app.AssertLogged(logged);
        app.AssertLogged("[FirebaseController] Sharing Link: " + longLink);
        // Holds for every row: the indicator must go off after a failure or a cancellation as well
        // as after a success.
        Assert.False(PanelController.Instance.LoadingController.IsLoading);
        app.AssertNotLogged(ShlinkKey);
    }

    /// <summary>
    /// The warnings row shows that warnings are logged, one to a line, while the link is still
    /// used. The failure row falls back to the long link.
    /// </summary>
    [Theory]
    [InlineData("success", "https://lumetta.page.link/AbCd", "[FirebaseController] Generated short link: https://lumetta.page.link/AbCd")]
    [InlineData("warnings", "https://lumetta.page.link/WxYz", "[FirebaseController] Warnings on Generating Short Link: UNRECOGNIZED_PARAM: Unrecognized param 'x'.\nNOT_IN_PROJECT: Not in project.\n")]
    [InlineData("failure", null, "[FirebaseController] GetShortLinkAsync encountered an error: ")]
    public void An_existing_Dynamic_Links_project_still_gets_its_short_links_or_its_long_dynamic_link(string mode, string? expected, string logged)
    {
        using var server = new HostileServer(_ => ReplyFor(mode));
        // The kind selects the Dynamic Links client, and the domain becomes the prefix of the long
        // link checked below.
        var app = _app = new AppHarness(new()
        {
            ["Links:ShortenerKind"] = "dynamic-links",
            ["Links:ShortenerUrl"] = server.BaseUrl,
            ["Links:Domain"] = "lumetta.page.link",
            ["Links:TimeoutSeconds"] = "1",
        }, platform: RuntimePlatform.LinuxPlayer);
        app.StartMainScene();
        // The fallback here is the long dynamic link on the configured domain, not the program's
        // own address as with Shlink.
        var longLink = FirebaseController.Instance!.BuildLinkComponents("42", ShareableContentKind.Video).LongDynamicLink;

        FirebaseController.Instance.ShareVideoLink("SHARE_VIDEO_MSG_CONTENT", "42", null);
        Assert.True(app.Host.RunUntilRealtime(() => app.Host.FindFirst<SharePanelModalGUI>() is { Link.Length: > 0 }, 10), "the share panel did not open");

        Assert.StartsWith("https://lumetta.page.link/?link=", longLink, StringComparison.Ordinal);
        Assert.Equal(expected ?? longLink, app.Host.FindFirst<SharePanelModalGUI>()!.Link);
        app.AssertLogged(logged);
    }

    [Fact]
    public void The_long_link_carries_every_component_and_the_campaign()
    {
        var app = _app = new AppHarness(new() { ["Links:Domain"] = "lumetta.page.link" }, platform: RuntimePlatform.IPhonePlayer);
        app.StartMainScene();

        // The kind decides the query name: a poster travels as "p", a video as "v".
        var components = FirebaseController.Instance!.BuildLinkComponents("poster_01.png", ShareableContentKind.Poster);

        Assert.Equal("https://www.lumetta.app/?p=poster_01.png", components.Link);
        // Campaign, content and source joined by underscores: "lumetta-share", "poster" and
        // "iTunes".
        Assert.Equal("lumetta-share_poster_iTunes", components.CampaignToken);
        // The inner link is percent-encoded, so its own question mark and equals sign cannot be
        // taken for parameters of the outer link.
        Assert.Equal(
            "https://lumetta.page.link/?link=https%3A%2F%2Fwww.lumetta.app%2F%3Fp%3Dposter_01.png&apn=com.lumetta.kids&amv=16&ibi=com.lumetta.kids&isi=1474721650"
            + "&utm_campaign=lumetta-share&utm_content=poster&utm_source=iTunes&pt=119436702&ct=lumetta-share_poster_iTunes",
            components.LongDynamicLink);
        // The same components in the nested form, where the domain has its https prefix and the
        // campaign sits under analyticsInfo.
        var info = components.ToDynamicLinkInfo();
        Assert.Equal("https://lumetta.page.link", (string?)info["domainUriPrefix"]);
        Assert.Equal("1474721650", (string?)info["iosInfo"]!["iosAppStoreId"]);
        Assert.Equal("poster", (string?)info["analyticsInfo"]!["googlePlayAnalytics"]!["utmContent"]);
        // The link already has a query, so the campaign is appended with an ampersand.
        Assert.Equal("https://www.lumetta.app/?p=poster_01.png&utm_campaign=lumetta-share&utm_content=poster&utm_source=iTunes", components.ProgramLink);
    }

    [Fact]
    public void On_Android_every_share_carries_the_fallback_link_and_asks_no_service()
    {
        using var server = new HostileServer(_ => ReplyFor("success"));
        var app = _app = new AppHarness(new() { ["Links:ShortenerUrl"] = server.BaseUrl }, platform: RuntimePlatform.Android);
        app.StartMainScene();

        FirebaseController.Instance!.ShareVideoLink("SHARE_VIDEO_MSG_CONTENT", "42", null);
        // One step is enough, because no answer has to be waited for.
        app.Host.Step();

        var panel = app.Host.FindFirst<SharePanelModalGUI>()!;
        Assert.Equal("https://lumetta.onelink.me/Xk2D/share", panel.Link);
        // A shortener is configured, so the empty list shows that the platform, not a missing
        // setting, keeps the service from being asked.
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

        // With Firebase unavailable the panel gets the program's own link, campaign included,
        // although a working shortener is configured.
        Assert.Equal(firebase.BuildLinkComponents("42", ShareableContentKind.Video).ProgramLink, app.Host.FindFirst<SharePanelModalGUI>()!.Link);
        Assert.Empty(server.Requests);
        Assert.False(PanelController.Instance!.LoadingController!.IsLoading);
    }

    [Fact]
    public async Task The_demo_makes_Shlink_short_links_that_lead_back_to_the_video()
    {
        var app = _app = new AppHarness(demoCatalog: true, platform: RuntimePlatform.LinuxPlayer);
        app.StartMainScene();

        FirebaseController.Instance!.ShareVideoLink("SHARE_VIDEO_MSG_CONTENT", "583104107", null);
        Assert.True(app.Host.RunUntilRealtime(() => app.Host.FindFirst<SharePanelModalGUI>() is { Link.Length: > 0 }, 10));
        var shortLink = app.Host.FindFirst<SharePanelModalGUI>()!.Link;
        // The demo serves its short links itself: its base address and a code of five letters or
        // digits.
        Assert.Matches("^" + app.Demo!.BaseUrl + "/[A-Za-z0-9]{5}$", shortLink);

        // Redirects are not followed, so the target can be read from the Location header and the
        // test does not call the site behind it.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        using var opened = await http.GetAsync(shortLink);
        Assert.Equal(HttpStatusCode.Redirect, opened.StatusCode);
        Assert.Equal("https://www.lumetta.app/?v=583104107&utm_campaign=lumetta-share&utm_content=video&utm_source=NotSpecified", opened.Headers.Location!.ToString());
        // Has the shape of a code but was not handed out, so it must give 404 and not a redirect.
        using var unknown = await http.GetAsync(app.Demo.BaseUrl + "/zzzzz");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);

        // The same link again is the same short link (findIfExists).
        FirebaseController.Instance.ShareVideoLink("SHARE_VIDEO_MSG_CONTENT", "583104107", null);
        // The log line includes the link, so a count of two means the second share got the same
        // code; a new code would leave the count at one.
        Assert.True(app.Host.RunUntilRealtime(() => app.Log_.Count("[FirebaseController] Generated short link: " + shortLink) == 2, 10));
    }

    /// <summary>
    /// Key sent, body, expected status and error type. The first two bodies are valid, so only the
    /// key can be the cause; the others have the right key and a bad scheme, a missing longUrl, a
    /// flag given as text, or no JSON at all.
    /// </summary>
    public static TheoryData<string?, string, HttpStatusCode, string> DemoRefusals => new()
    {
        { null, """{"longUrl":"https://www.lumetta.app/?v=1"}""", HttpStatusCode.Unauthorized, "invalid-api-key" },
        { "wrong", """{"longUrl":"https://www.lumetta.app/?v=1"}""", HttpStatusCode.Unauthorized, "invalid-api-key" },
        { "key", """{"longUrl":"javascript:alert(1)"}""", HttpStatusCode.BadRequest, "invalid-data" },
        { "key", """{"url":"https://www.lumetta.app/?v=1"}""", HttpStatusCode.BadRequest, "invalid-data" },
        { "key", """{"longUrl":"https://www.lumetta.app/?v=1","findIfExists":"yes"}""", HttpStatusCode.BadRequest, "invalid-data" },
        { "key", "not json", HttpStatusCode.BadRequest, "invalid-data" },
    };

    [Theory]
    [MemberData(nameof(DemoRefusals))]
    public async Task The_demo_s_shortener_refuses_what_Shlink_refuses_with_a_problem_document(string? key, string body, HttpStatusCode status, string type)
    {
        // Runs the demo server alone, without the app, and skips making media because only the
        // shortener is called.
        await using var demo = await DemoCatalog.DemoCatalogServer.StartAsync(new DemoCatalog.DemoCatalogOptions
        {
            GenerateMissingMedia = false,
            Services = new DemoCatalog.Services.DemoServicesOptions { ShortenerApiKey = "key" },
        });
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, demo.BaseUrl + "/rest/v3/short-urls") { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") };
        // A null key leaves the header out altogether, which is a different case from sending a
        // wrong one.
        if (key is not null) request.Headers.Add("X-Api-Key", key);

        using var answer = await http.SendAsync(request);

        Assert.Equal(status, answer.StatusCode);
        Assert.Equal("application/problem+json", answer.Content.Headers.ContentType!.MediaType);
        var problem = (await answer.Content.ReadFromJsonAsync<JsonObject>())!;
        // The document repeats the HTTP status, and the two must agree.
        Assert.Equal(("https://shlink.io/api/error/" + type, (int)status), ((string?)problem["type"], (int?)problem["status"]));
    }
}
