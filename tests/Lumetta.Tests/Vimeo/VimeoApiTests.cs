/*
 * Drives VimeoApi against a scripted HTTP server and checks which requests leave it and how their
 * outcomes are reported. StartRecordingApi and Callback write into the one _events list, so its
 * order shows that an API event comes before the request's callback. A request with the recording
 * listeners leaves two entries, which is why tests wait for two per request. After a call a test
 * has to run the host, with RunUntil when an answer must arrive or StepFrames when a fixed number
 * of frames is enough. The token check at start-up asks for "/", which ApiRequests filters out.
 */
using System.Text.Json;
using Lumetta.Configuration;
using Lumetta.Infra;
using Lumetta.Tests.Shared.Hostile;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Vimeo;

/// <summary>
/// VimeoApi.Instance is static, so two of these tests at once could see each other's API. xUnit
/// runs the tests of one collection one after another.
/// </summary>
[Collection("Engine")]
public sealed class VimeoApiTests : IDisposable
{
    private const string VideoBody = "{\"uri\":\"/videos/42\",\"name\":\"Hello\"}";

    private readonly HostileServer _server;
    private readonly List<string> _events = [];
    private Func<HostileRequest, HostileAnswer> _reply = _ => HostileAnswer.Json(VideoBody);

    public VimeoApiTests()
    {
        // Answers the start-up token check apart from _reply, so a test that scripts an error
        // still starts with an accepted token.
        _server = new HostileServer(request => request.Target == "/" ? HostileAnswer.Json("{}") : _reply(request));
    }

    /// <summary>
    /// The tests hold their scopes in using declarations, so a scope is already gone when xUnit
    /// disposes the class and with it the server.
    /// </summary>
    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Passing the same dataPath to two scopes in turn imitates two launches of one installation,
    /// since the preferences file is kept there.
    /// </summary>
    private VimeoTestScope Scope(Dictionary<string, string?>? settings = null, string? dataPath = null) =>
        new(_server.BaseUrl, settings, dataPath);

    /// <summary>
    /// Each entry starts with a word for the event it came from, such as "complete Video {…}" or
    /// "network Album …". The listeners are attached after StartApi has returned, so events raised
    /// during that call are not recorded.
    /// </summary>
    private VimeoApi StartRecordingApi(VimeoTestScope scope)
    {
        var api = scope.StartApi();
        api.OnRequestComplete += (kind, text) => _events.Add($"complete {kind} {text}");
        api.OnError += (kind, text) => _events.Add($"error {kind} {text}");
        api.OnNetworkError += (kind, text) => _events.Add($"network {kind} {text}");
        return api;
    }

    private RequestAction Callback() => (kind, text) => _events.Add($"callback {kind} {text}");

    /// <summary>
    /// Built anew from the server's requests at each read, so it must be read after the host has
    /// run.
    /// </summary>
    private List<HostileRequest> ApiRequests => _server.Requests.Where(r => r.Target != "/").ToList();

    /// <summary>
    /// Plays a first launch and five later ones on one folder of its own. With an even draw at each
    /// launch, five matches in a row would still come up by chance once in 32 runs, so the
    /// unchanged preferences file is checked as well.
    /// </summary>
    [Fact]
    public void A_fresh_installation_draws_the_account_once_saves_it_at_once_and_reads_it_back_on_the_next_launch()
    {
        var dataPath = Path.Combine(Path.GetTempPath(), "lumetta-vimeo-" + Guid.NewGuid().ToString("N"));
        try
        {
            int drawn;
            using (var first = Scope(dataPath: dataPath))
            {
                // Shows that nothing is stored yet, so the index read below must have been drawn
                // during StartApi.
                Assert.False(first.Host.Prefs.HasKey(VimeoApi.PrefsVimeoAccountKey));
                var api = first.StartApi();
                drawn = api.VimeoAccountIndex;
                Assert.InRange(drawn, 0, 1);

                // Written to disk right away, not only when the program quits.
                using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataPath, "Preferences.json")));
                Assert.Equal(drawn, saved.RootElement.GetProperty(VimeoApi.PrefsVimeoAccountKey).GetProperty("value").GetInt32());
            }

            // Read after the first scope has closed, so the text includes whatever closing wrote.
            // The later launches must leave exactly this text behind.
            var preferences = File.ReadAllText(Path.Combine(dataPath, "Preferences.json"));
            for (var launch = 0; launch < 5; launch++)
            {
                using var next = Scope(dataPath: dataPath);
                Assert.Equal(drawn, next.StartApi().VimeoAccountIndex);
                Assert.Equal(drawn == 0 ? VimeoTestScope.User0 : VimeoTestScope.User1, VimeoApi.Instance!.ClientId);
            }
            Assert.Equal(preferences, File.ReadAllText(Path.Combine(dataPath, "Preferences.json")));
        }
        finally
        {
            // Runs when an assertion fails too. The scopes inside the try block are disposed
            // before it, so none of them still uses the folder.
            Directory.Delete(dataPath, recursive: true);
        }
    }

    [Theory]
    [InlineData(0, VimeoTestScope.Token0, VimeoTestScope.User0)]
    [InlineData(1, VimeoTestScope.Token1, VimeoTestScope.User1)]
    public void The_stored_account_chooses_the_token_and_the_user_name_of_every_album_request(int stored, string token, string user)
    {
        using var scope = Scope();
        // Must come before the API starts, because the start settles the account and its token.
        scope.StoreAccountIndex(stored);
        var api = StartRecordingApi(scope);

        Assert.Equal(stored, api.VimeoAccountIndex);
        Assert.Equal(user, api.ClientId);
        api.GetVideoAlbumById(api.ClientId, "1234567", Callback(), 1);
        Assert.True(scope.RunUntil(() => _events.Count == 2));

        var request = Assert.Single(ApiRequests);
        Assert.Equal("GET", request.Method);
        Assert.Equal($"/users/{user}/albums/1234567/videos?per_page=36&page=1", request.Target);
        // The token and the user name in the path must belong to the same account, so index 1
        // needs Token1 together with User1.
        Assert.Equal("Bearer " + token, request.Authorization);
        // The start-up token check asks the API root with the same token.
        Assert.Contains(_server.Requests, r => r.Target == "/" && r.Authorization == "Bearer " + token);
    }

    [Theory]
    [InlineData(0, "1001")]
    [InlineData(1, "2001")]
    public void The_stored_account_picks_the_playlists_ID_or_ID2(int stored, string album)
    {
        using var scope = Scope();
        scope.StoreAccountIndex(stored);
        // The returned API is not used. The playlist is given no account, so it has to find the
        // index that was stored and loaded here.
        scope.StartApi();
        var playlist = new PlaylistObject("Playlist_Songs", null, [new PlaylistData(LanguageCode.EN, "1001", "2001")]);

        Assert.Equal(album, playlist.GetPlaylistIdForCurrentLanguage());
    }

    /// <summary>
    /// Escaping keeps user and album inside their own path segments: a space becomes %20, "/"
    /// becomes %2F and "?" becomes %3F. In the last case the album's "page=9" turns into plain text
    /// of the id, and the page=2 from the argument is the one real page parameter.
    /// </summary>
    [Theory]
    [InlineData("acmekids", "A1", 3, "/users/acmekids/albums/A1/videos?per_page=36&page=3")]
    [InlineData("user 1", "x/../y", 1, "/users/user%201/albums/x%2F..%2Fy/videos?per_page=36&page=1")]
    [InlineData("u", "7?page=9&per_page=1#f", 2, "/users/u/albums/7%3Fpage%3D9%26per_page%3D1%23f/videos?per_page=36&page=2")]
    public void Album_paths_follow_the_template_with_user_and_album_escaped(string user, string album, int page, string expected)
    {
        using var scope = Scope();
        var api = StartRecordingApi(scope);

        api.GetVideoAlbumById(user, album, Callback(), page);
        Assert.True(scope.RunUntil(() => _events.Count == 2));

        Assert.Equal(expected, Assert.Single(ApiRequests).Target);
    }

    /// <summary>
    /// Left unescaped, "/videos/12/../../me" would resolve to "/me", a different resource. The
    /// commas of the field list are expected unescaped.
    /// </summary>
    [Theory]
    [InlineData("123456789", "/videos/123456789?fields=name,uri,duration,width,height,spatial,play,files,description")]
    [InlineData("12/../../me", "/videos/12%2F..%2F..%2Fme?fields=name,uri,duration,width,height,spatial,play,files,description")]
    public void Video_paths_escape_the_id_and_ask_for_the_field_list(string id, string expected)
    {
        using var scope = Scope();
        var api = StartRecordingApi(scope);

        api.GetVideoFileUrlByVimeoId(id, VideoDataHolder.VideoFields, Callback());
        Assert.True(scope.RunUntil(() => _events.Count == 2));

        Assert.Equal(expected, Assert.Single(ApiRequests).Target);
    }

    /// <summary>
    /// Escaping cannot help with these ids: dots are unreserved characters and stay as they are, so
    /// "/videos/.." would still resolve to "/", and an empty id would name the whole collection.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    public void An_id_that_would_name_another_resource_is_refused_without_a_request_and_still_answered(string id)
    {
        using var scope = Scope();
        var api = StartRecordingApi(scope);

        api.GetVideoFileUrlByVimeoId(id, "uri", Callback());
        api.GetVideoAlbumById(VimeoTestScope.User0, id, Callback(), 1);
        scope.Host.StepFrames(5);

        Assert.Empty(ApiRequests);
        // Two refused calls with an error event and a callback each make four entries. Callers can
        // therefore rely on their callback even when nothing was sent.
        Assert.Equal(4, _events.Count);
        Assert.Equal(["error", "callback", "error", "callback"], _events.Select(e => e.Split(' ')[0]));
        // Nothing follows the last space: the callback of a refused request gets an empty text.
        Assert.Equal("callback Album ", _events[3]);
    }

    [Fact]
    public void A_success_raises_the_completion_event_and_then_the_callback_with_the_body()
    {
        using var scope = Scope();
        var api = StartRecordingApi(scope);

        // Uses the overload that takes a number, which must give the same path as the text "42".
        api.GetVideoFileUrlByVimeoId(42, "uri,name", Callback());
        Assert.True(scope.RunUntil(() => _events.Count == 2));
        // RunUntil has stopped at two entries. These extra frames would reveal an event or
        // callback raised twice.
        scope.Host.StepFrames(3);

        Assert.Equal([$"complete Video {VideoBody}", $"callback Video {VideoBody}"], _events);
        Assert.Equal("/videos/42?fields=uri,name", Assert.Single(ApiRequests).Target);
    }

    /// <summary>
    /// The API does not judge the body of a 200 answer, so broken, incomplete or empty text still
    /// counts as complete. Finding such faults is up to the callers, as
    /// VideoDataHolder.GetFromVimeo does when it answers a cut-off body with an error.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":[")]
    [InlineData("{\"page\":1,\"paging\":{\"next\":null}}")]
    [InlineData("")]
    public void A_success_is_passed_on_as_received_whatever_the_body_holds(string body)
    {
        _reply = _ => HostileAnswer.Json(body);
        using var scope = Scope();
        var api = StartRecordingApi(scope);

        api.GetVideoAlbumById(api.ClientId, "9", Callback(), 1);
        Assert.True(scope.RunUntil(() => _events.Count == 2));

        Assert.Equal([$"complete Album {body}", $"callback Album {body}"], _events);
    }

    /// <summary>
    /// Appended to the base address, a path starting with "@" would turn the real host into user
    /// information and make evil.example the host. A path starting with "//" can be read as naming
    /// a host too.
    /// </summary>
    [Theory]
    [InlineData("@evil.example/videos/1")]
    [InlineData("//evil.example/videos/1")]
    [InlineData("videos/1")]
    public void A_request_path_that_is_not_absolute_is_never_sent(string path)
    {
        using var scope = Scope();
        var api = StartRecordingApi(scope);

        // Calls Request directly because the public methods build their own paths, which start
        // with a slash.
        api.StartCoroutine(api.Request(VimeoRequestKind.Video, path, Callback()));
        scope.Host.StepFrames(3);

        Assert.Empty(ApiRequests);
        Assert.Equal(["error", "callback"], _events.Select(e => e.Split(' ')[0]));
        Assert.True(scope.Sink.Contains("[VimeoApi] Invalid request path: " + path));
    }

    /// <summary>
    /// A 401 is logged with a fixed sentence, the other statuses with the request path and the
    /// body. The event and the callback get the body in all four cases, even when it is empty.
    /// </summary>
    [Theory]
    [InlineData(401, "{\"error\":\"Unauthorized\"}", "[VimeoApi] 401 Unauthorized request. Are you using a valid token?")]
    [InlineData(404, "{\"error\":\"The requested video couldn't be found.\"}", "/videos/42?fields=uri - {\"error\":\"The requested video couldn't be found.\"}")]
    [InlineData(500, "<html>oops</html>", "/videos/42?fields=uri - <html>oops</html>")]
    [InlineData(500, "", "/videos/42?fields=uri - ")]
    public void An_http_error_raises_one_error_event_one_log_line_and_the_callback_with_the_response_text(int status, string body, string logged)
    {
        _reply = _ => HostileAnswer.Json(body, status);
        using var scope = Scope();
        var api = StartRecordingApi(scope);

        api.GetVideoFileUrlByVimeoId("42", "uri", Callback());
        Assert.True(scope.RunUntil(() => _events.Count == 2));
        scope.Host.StepFrames(3);

        Assert.Equal([$"error Video {body}", $"callback Video {body}"], _events);
        // The closing bracket and space in the prefix leave out lines of the token check, which
        // start with "[VimeoApi.ValidateToken]".
        var line = Assert.Single(scope.Sink.Entries, e => e.Message.StartsWith("[VimeoApi] ", StringComparison.Ordinal));
        Assert.Equal(Lumetta.Engine.Diagnostics.LogLevel.Error, line.Level);
        Assert.EndsWith(logged, line.Message);
    }

    [Fact]
    public void A_reset_connection_is_a_network_error_and_the_callback_still_runs()
    {
        _reply = _ => HostileAnswer.Reset();
        using var scope = Scope();
        var api = StartRecordingApi(scope);

        api.GetVideoAlbumById(api.ClientId, "1", Callback(), 1);
        Assert.True(scope.RunUntil(() => _events.Count == 2));

        // No response arrived, so the event carries the client's own error text, whose wording is
        // left open, and the callback gets an empty text.
        Assert.StartsWith("network Album ", _events[0]);
        Assert.True(_events[0].Length > "network Album ".Length, "the network event carries the client's error text");
        Assert.Equal("callback Album ", _events[1]);
        Assert.True(scope.Sink.Contains("[VimeoApi] It seems like you are not connected to the internet or are having connection problems."));
    }

    [Fact]
    public void A_body_that_stops_arriving_ends_at_the_whole_transfer_time_out()
    {
        // The server sends the start of a body and then goes quiet. The answer has already begun,
        // so a limit on connecting alone would not end this request.
        _reply = _ => HostileAnswer.Stall("{\"data\":[");
        using var scope = Scope(new() { ["Vimeo:TimeoutSeconds"] = "1" });
        var api = StartRecordingApi(scope);

        api.GetVideoAlbumById(api.ClientId, "1", Callback(), 1);
        Assert.True(scope.RunUntil(() => _events.Count == 2, 8));

        // The part of the body that did arrive is not handed on: the callback text is empty.
        Assert.Equal(["network Album Request timeout", "callback Album "], _events);
    }

    [Fact]
    public void A_service_that_cannot_be_reached_is_a_network_error()
    {
        // Opened only to obtain a port and closed again, so that nothing listens at the address.
        // The using declaration disposes it a second time at the end, which Dispose has to
        // tolerate.
        using var closed = new HostileServer(_ => HostileAnswer.Reset());
        var url = closed.BaseUrl;
        closed.Dispose();
        using var scope = new VimeoTestScope(url);
        var api = StartRecordingApi(scope);

        api.GetVideoFileUrlByVimeoId("42", "uri", Callback());
        Assert.True(scope.RunUntil(() => _events.Count == 2));

        Assert.StartsWith("network Video ", _events[0]);
        Assert.Equal("callback Video ", _events[1]);
    }

    [Fact]
    public void An_override_token_is_sent_for_its_request_only()
    {
        using var scope = Scope();
        scope.StoreAccountIndex(0);
        var api = StartRecordingApi(scope);

        api.GetVideoFileUrlByVimeoId("1", "uri", Callback(), "other-token-77");
        // Waiting for the first answer before the second call fixes the order of the two requests
        // that is compared below.
        Assert.True(scope.RunUntil(() => _events.Count == 2));
        api.GetVideoFileUrlByVimeoId("2", "uri", Callback());
        Assert.True(scope.RunUntil(() => _events.Count == 4));

        Assert.Equal(["Bearer other-token-77", "Bearer " + VimeoTestScope.Token0], ApiRequests.Select(r => r.Authorization));
    }

    /// <summary>
    /// A line break in a header value would end the header and let the rest pass as a header of its
    /// own. The request must be dropped before sending, and the token text must stay out of the log
    /// as well.
    /// </summary>
    [Fact]
    public void A_token_with_a_line_break_is_never_sent_and_the_request_is_answered()
    {
        using var scope = Scope();
        var api = StartRecordingApi(scope);

        api.GetVideoFileUrlByVimeoId("42", "uri", Callback(), "bad\r\nX-Injected: 1");
        scope.Host.StepFrames(3);

        Assert.Empty(ApiRequests);
        Assert.Equal(["error", "callback"], _events.Select(e => e.Split(' ')[0]));
        Assert.DoesNotContain(scope.Sink.Messages, m => m.Contains("X-Injected", StringComparison.Ordinal));
    }

    /// <summary>
    /// Status 500 on the first video covers the log line that includes the body, and 401 covers the
    /// fixed one. The root answers 401 with the echoed header too, so the line of the start-up
    /// check is tested along with them.
    /// </summary>
    [Fact]
    public void No_token_ever_reaches_the_log_even_when_the_service_echoes_it()
    {
        // The root (the start-up check) and every request answer with the Authorization header they got.
        using var echo = new HostileServer(request => HostileAnswer.Json($"{{\"echo\":\"{request.Authorization}\"}}",
            request.Target.StartsWith("/videos/1", StringComparison.Ordinal) ? 500 : 401));
        using var scope = new VimeoTestScope(echo.BaseUrl);
        var api = StartRecordingApi(scope);

        api.GetVideoFileUrlByVimeoId("1", "uri", Callback());
        api.GetVideoFileUrlByVimeoId("2", "uri", Callback(), "override-secret-55");
        api.GetVideoAlbumById(api.ClientId, "3", Callback(), 1);
        // The start-up check finishes on its own schedule, so the wait covers its log line as well
        // as the six entries of the three requests.
        Assert.True(scope.RunUntil(() => _events.Count == 6 && scope.Sink.Contains("[VimeoApi.ValidateToken]")));

        // The exception text is joined to the message, so a token that shows up only there is
        // found too.
        var lines = scope.Sink.Entries.Select(e => e.Message + " " + e.Exception).ToList();
        Assert.Contains(lines, l => l.StartsWith("[VimeoApi.ValidateToken] Error. ResponseCode: 401; Result: ", StringComparison.Ordinal));
        Assert.Equal(3, lines.Count(l => l.StartsWith("[VimeoApi] ", StringComparison.Ordinal)));
        foreach (var secret in new[] { VimeoTestScope.Token0, VimeoTestScope.Token1, "override-secret-55" })
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
        // Callers still get the body as it came.
        Assert.Contains(_events, e => e.StartsWith("callback Video ", StringComparison.Ordinal) && e.Contains("override-secret-55", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(401, false)]
    public void ValidateToken_answers_its_future_from_the_root_response(int status, bool valid)
    {
        // Needs a server of its own, because the shared one always answers the root with success.
        using var root = new HostileServer(_ => HostileAnswer.Json("{}", status));
        using var scope = new VimeoTestScope(root.BaseUrl);
        var api = scope.StartApi();
        var future = new Future<bool>();

        api.StartCoroutine(api.ValidateToken("candidate-token", future));
        Assert.True(scope.RunUntil(() => future.IsFinished));

        Assert.Equal(valid, future.Value);
        // The start-up check asks the same address with the configured token, so the candidate
        // token is what identifies this request.
        Assert.Contains(root.Requests, r => r.Target == "/" && r.Authorization == "Bearer candidate-token");
    }

    [Fact]
    public void Without_a_token_nothing_is_validated_and_requests_fail_through_the_callback()
    {
        // Both tokens are emptied because the account is drawn at random on a fresh installation,
        // and either index must end up without one.
        using var scope = Scope(new() { ["Vimeo:Tokens:0"] = "", ["Vimeo:Tokens:1"] = "" });
        var api = StartRecordingApi(scope);

        api.GetVideoFileUrlByVimeoId("42", "uri", Callback());
        scope.Host.StepFrames(5);

        Assert.False(api.HasToken);
        Assert.True(scope.Sink.Contains("Error Initializing VimeoApi: Token is null!"));
        Assert.True(scope.Sink.Contains("[VimeoApi] Missing token! Aborting request: /videos/42?fields=uri"));
        // Looks at the unfiltered list, which proves that the start-up check was not sent either.
        Assert.Empty(_server.Requests);
        Assert.Equal(["error", "callback"], _events.Select(e => e.Split(' ')[0]));
    }

    /// <summary>
    /// Two addresses with other schemes and one text that is no address. The request still ends in
    /// an error event and a callback, so a wrong setting cannot leave a caller waiting.
    /// </summary>
    [Theory]
    [InlineData("file:///etc")]
    [InlineData("ftp://127.0.0.1")]
    [InlineData("not an address")]
    public void A_base_address_that_is_not_http_is_never_requested(string apiUrl)
    {
        using var scope = Scope(new() { ["Vimeo:ApiUrl"] = apiUrl });
        var api = StartRecordingApi(scope);

        api.GetVideoFileUrlByVimeoId("42", "uri", Callback());
        scope.Host.StepFrames(5);

        Assert.True(scope.Sink.Contains("is not an http or https address"));
        Assert.Equal(["error", "callback"], _events.Select(e => e.Split(' ')[0]));
    }

    [Fact]
    public void A_failing_listener_keeps_neither_the_other_listeners_nor_the_callback_from_running()
    {
        using var scope = Scope();
        var api = scope.StartApi();
        // Registered first on purpose: a plain multicast call stops at the first exception and
        // would skip the listener below. The recording listeners are not attached here, so the two
        // expected entries are that listener and the callback.
        api.OnRequestComplete += (_, _) => throw new InvalidOperationException("listener broke");
        api.OnRequestComplete += (kind, _) => _events.Add($"second {kind}");

        api.GetVideoFileUrlByVimeoId("42", "uri", Callback());
        Assert.True(scope.RunUntil(() => _events.Count == 2));

        Assert.Equal(["second Video", $"callback Video {VideoBody}"], _events);
        Assert.True(scope.Sink.Contains("listener broke"));
    }

    [Fact]
    public void Requests_in_flight_together_answer_independently()
    {
        // The question mark in the prefix ends the id, so just video 1 gets the 404.
        _reply = request => request.Target.StartsWith("/videos/1?", StringComparison.Ordinal) ? HostileAnswer.Json("{\"error\":\"gone\"}", 404) : HostileAnswer.Json("{\"uri\":\"/videos/2\"}");
        using var scope = Scope();
        var api = StartRecordingApi(scope);

        api.GetVideoFileUrlByVimeoId("1", "uri", Callback());
        api.GetVideoFileUrlByVimeoId("2", "uri", Callback());
        Assert.True(scope.RunUntil(() => _events.Count == 4));

        // The two answers may arrive in either order, so the entries are looked up and not
        // compared as a sequence. Four entries in all means an event and a callback for each
        // request.
        Assert.Contains("error Video {\"error\":\"gone\"}", _events);
        Assert.Contains("complete Video {\"uri\":\"/videos/2\"}", _events);
        Assert.Equal(2, _events.Count(e => e.StartsWith("callback", StringComparison.Ordinal)));
    }
}
