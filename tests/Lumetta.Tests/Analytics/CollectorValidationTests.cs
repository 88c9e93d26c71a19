/*
 * Checks events against the collector's debug endpoint, which answers with a list of what is wrong
 * instead of storing anything. Two tests run the program in an AppHarness, one sending a fixed
 * vocabulary and list of screens through AnalyticsController, the other walking through the demo,
 * and pass what was delivered to Validate, expecting no messages. The other two post hand-written
 * requests directly and compare the debug endpoint's verdict with the collecting endpoint, which
 * answers 204 even to what it refuses, so only the store's count shows the outcome. Vocabulary and
 * NumericParameters must be changed together.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumetta.AnalyticsInfra;
using Lumetta.DemoCatalog.Services;
using Lumetta.Engine;
using Lumetta.Infra.Firebase;
using Lumetta.Services.AnalyticsDelivery;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Analytics;

/// <summary>Every event the program records passes the collector's validation server, with its session, engagement time and typed values.</summary>
[Collection("Engine")]
public sealed class CollectorValidationTests
{
    /// <summary>Every event of the program's vocabulary: name, the parameter passed with it, and the pending ones put before it.</summary>
    private static readonly (string Event, string? Parameter, object? Value, (string Name, object? Value)[] Pending)[] Vocabulary =
    [
        ("GameInitialized", "InitializationTime", 3.25f, [("BuildVersion", "2.3.0")]),
        ("GameStateExit", "PreviousGameState", "INIT", [("TimeElapsedOnState", 12.5)]),
        ("InternetStatus", "Status", "ReachableViaLocalAreaNetwork", []),
        ("ConnectionLostWatchingVideo", "VideoID", "583104103", []),
        ("DynamicLink_Open_Video", "VideoID", "583104103", []),
        ("Notification_Open_Video", "VideoID", "583104103", []),
        ("URL_Opened", "TargetURL", "https://www.lumetta.app/?utm_source=lumetta&utm_medium=app&utm_campaign=banner", [("UTM_Medium", "app"), ("UTM_Campaign", "banner")]),
        ("WatchedVideo", "VideoID", "583104103", [("WatchedVideoCount", 7)]),
        ("WatchedVideoAgain", "VideoID", "583104103", []),
        ("DownloadVideo_Start", "VideoID", "583104103", []),
        ("DownloadVideo_Finish", "VideoID", "583104103", []),
        ("SharePoster", "PosterID", "poster_07.jpg", []),
        ("SharePosterWhatsApp", "PosterID", "poster_07.jpg", []),
        ("DownloadedPoster", "PosterID", "poster_07.jpg", []),
        ("PlayVideo_Request", "VideoID", "583104103", [("VideoSource", "Vimeo")]),
        ("PlayVideo_UnloadPrevious", "VideoID", "583104103", [("VideoSource", "Vimeo")]),
        ("PlayVideo_Loading", "VideoID", "583104103", [("VideoSource", "Local")]),
        ("PlayVideo_Ready", "VideoID", "583104103", [("VideoSource", "Vimeo")]),
        ("PlayVideo_Start", "VideoID", "583104103", [("VideoSource", "StreamingAssets")]),
        ("PlayVideo_StartOrResume", "VideoID", "583104103", [("VideoSource", "Vimeo")]),
        ("LoadingTime_PlayVideo", "Time", 1.75f, [("VideoID", "583104103")]),
        ("VideoPlaybackControl_Stop", "VideoID", "583104103", []),
        ("VideoPlaybackControl_Restart", "VideoID", "583104103", []),
        ("VideoPlaybackControl_Previous", "VideoID", "583104103", []),
        ("VideoPlaybackControl_Next", "VideoID", "583104103", []),
        ("VideoPlaybackControl_Close", "VideoID", "583104103", []),
        ("Clicked_Button_PlayAll", "ScreenClicked", "Home", []),
        ("Clicked_Video", "VideoID", "583104103", [("ParentScreen", "HomeUI")]),
        ("Clicked_DownloadVideo", "VideoID", "583104103", [("ParentScreen", "VideoPlayer")]),
        ("ShareVideo", "VideoID", "583104103", []),
        ("Clicked_Toggle_OnlyNewVideos", "Value", true, []),
        ("Playlist_EpisodesSelected", "PlaylistID", "12894412", []),
        ("Playlist_Play", "PlaylistID", "12894412", []),
        ("RemoteSettings", "Key", "static_banner_url", [("Value", "https://www.lumetta.app/demo/remote-settings")]),
        ("CampaignAppOpen", "CampaignName", "spring", [("UTM_Source", "lumetta_demo"), ("UTM_Campaign", "spring"), ("UTM_Channel", "demo_channel"), ("UTM_Adset", "demo_adset")]),
        ("ScreenTimeLimitReached", "Minutes", 30, []),
        ("PushPermissionRequested", null, null, []),
        ("PushPermissionOk", null, null, []),
        ("PushPermissionNotOk", null, null, []),
        ("AutoPlayTrailer", null, null, []),
        ("AppReview_Ok", null, null, []),
        ("AppReviewClosed_Boring", null, null, []),
        ("AppReviewClosed_Cool", null, null, []),
    ];

    /// <summary>
    /// Sent in this order after the vocabulary and compared as an ordered list with the screen
    /// views that arrived, so a missing, extra or swapped one fails the test.
    /// </summary>
    private static readonly string[] ScreenNames =
    [
        "Splash_LoadMainScene", "GameState_HomeGameState", "Home_VideoUI", "Home_PlaylistUI", "Home_PostersUI", "Home_InfoUI",
        "Offline UI", "Poster UI", "Share UI", "ExitAppModalGUI", "RequestAppReviewGUI", "BoardMessagesModalGUI",
        "PushPermissionGUI", "ParentalGateGUI", "ParentsSectionGUI", "BreakScreenGUI", "LinkSharePanelGUI",
    ];

    /// <summary>
    /// Names the parameters that must arrive as JSON numbers; the others in the vocabulary must
    /// arrive as strings. That covers ids made of digits, such as "583104103", and the boolean of
    /// Clicked_Toggle_OnlyNewVideos. A new numeric parameter in the vocabulary has to be added here
    /// too.
    /// </summary>
    private static readonly HashSet<string> NumericParameters = ["InitializationTime", "TimeElapsedOnState", "WatchedVideoCount", "Time", "Minutes"];

    /// <summary>
    /// Delivery runs beside the test, so arrival is polled. A timeout gives false, which lets the
    /// caller's Assert add its own message.
    /// </summary>
    private static bool WaitUntil(Func<bool> condition, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(20);
        }
        return true;
    }

    /// <summary>
    /// Returns the validator's messages for one request body; an empty array means it found nothing
    /// wrong. The status is 200 for faulty bodies as well, even for text that is not JSON, so a
    /// caller must look at the messages.
    /// </summary>
    private static async Task<JsonArray> Validate(string baseUrl, string body)
    {
        using var http = new HttpClient();
        using var response = await http.PostAsync($"{baseUrl}{CollectorEndpoints.DebugPath}?measurement_id=G-TEST&api_secret=secret",
            new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(200, (int)response.StatusCode);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!["validationMessages"]!.AsArray();
    }

    [Fact]
    public async Task Every_event_and_screen_the_program_records_passes_the_validation_server_with_its_session_and_typed_values()
    {
        using var collector = DemoServicesTestServer.Start(apiSecret: "secret");
        using var app = new AppHarness(new Dictionary<string, string?>
        {
            ["Analytics:CollectorUrl"] = collector.Url,
            ["Analytics:MeasurementId"] = "G-TEST",
            ["Analytics:ApiSecret"] = "secret",
        });
        var services = app.Host.CreateRoot("Services");
        var analytics = services.AddComponent<AnalyticsController>();
        services.AddComponent<FirebaseController>();
        // Tracking starts only after Firebase reports itself initialized; the host has to be run
        // for that, as the components get their turn in its frames.
        Assert.True(app.Host.RunUntilRealtime(() => FirebaseController.IsInitialized, 10));
        // Start-up may already have delivered events, so the expected total is counted from here.
        var before = collector.Store.Received;

        foreach (var (name, parameter, value, pending) in Vocabulary)
        {
            // Pending parameters go into the controller's dictionary before the event is tracked
            // and leave with it. Set after the call, they would miss their event.
            foreach (var (key, v) in pending) analytics.CacheAnalyticsParametersDict[key] = v;
            if (parameter is null) analytics.TrackDesignEvent(name);
            else analytics.TrackDesignEvent(name, parameter, value);
        }
        foreach (var screen in ScreenNames) analytics.TrackScreenOpened(screen);
        // The 43 vocabulary entries and 17 screens add 60 events to those already there. The wait
        // accepts more, since the program may record events of its own meanwhile.
        var expected = before + Vocabulary.Length + ScreenNames.Length;
        Assert.True(WaitUntil(() => collector.Store.Received >= expected), $"{collector.Store.Received} of {expected} events arrived");

        // What was delivered, as delivered: every body passes the validation server.
        var bodies = collector.CapturedTo(CollectorEndpoints.Path).Where(r => r.Method == "POST").Select(r => r.Body).ToList();
        foreach (var body in bodies)
        {
            var messages = await Validate(collector.BaseUrl, body);
            Assert.True(messages.Count == 0, messages.ToJsonString());
        }
        // The validator judges bodies after the fact; this count shows that the collector itself
        // turned nothing away while receiving them.
        Assert.Equal(0, collector.Store.Dropped);

        var events = bodies.SelectMany(b => JsonNode.Parse(b)!["events"]!.AsArray()).Select(e => e!.AsObject()).ToList();
        var sessions = events.Select(e => e["params"]![AnalyticsSession.SessionIdParameter]!).ToList();
        // The type is checked before the cast below, so an id sent as text fails here with a clear
        // reason.
        Assert.All(sessions, s => Assert.Equal(JsonValueKind.Number, s.GetValueKind()));
        // The events are made in quick succession, well within the 30 minutes that end a session,
        // so they must share one id.
        Assert.Single(sessions.Select(s => (long)s).Distinct());
        // Engagement is at least 1 ms even for records made at the same moment, so 0 or a missing
        // value is an error.
        Assert.All(events, e => Assert.True((long)e["params"]![AnalyticsSession.EngagementParameter]! >= 1));
        foreach (var (name, parameter, _, pending) in Vocabulary)
        {
            // Takes the last event of that name: start-up can have sent one too, and the test's
            // own came after it.
            var ps = events.Last(e => (string?)e["name"] == name)["params"]!.AsObject();
            // OfType drops the null parameter of events tracked by name alone, so only real keys
            // are looked up. For LoadingTime_PlayVideo the keys are VideoID, expected as a string,
            // and Time, expected as a number.
            foreach (var key in pending.Select(p => p.Name).Append(parameter).OfType<string>())
                Assert.Equal(NumericParameters.Contains(key) ? JsonValueKind.Number : JsonValueKind.String, ps[key]!.GetValueKind());
        }
        var initialization = events.Last(e => (string?)e["name"] == "GameInitialized")["params"]!;
        // 3.25 has an exact binary form, so it passes from float through JSON to double unchanged
        // and can be compared without a tolerance.
        Assert.Equal(3.25, (double)initialization["InitializationTime"]!);
        Assert.Equal("583104103", (string?)events.Last(e => (string?)e["name"] == "WatchedVideo")["params"]!["VideoID"]);
        var screens = events.Where(e => (string?)e["name"] == FirebaseAnalytics.ScreenViewEvent).ToList();
        Assert.Equal(ScreenNames, screens.Select(e => (string?)e["params"]!["screen_name"]));
        Assert.All(screens, e => Assert.False(string.IsNullOrEmpty((string?)e["params"]!["screen_class"])));
    }

    [Fact]
    public async Task A_session_with_the_demo_delivers_only_events_the_validator_finds_nothing_wrong_with()
    {
        using var app = new AppHarness(demoCatalog: true);
        // The demo brings its own collector, so this test sets no analytics options and reads the
        // address from app.Demo below.
        app.StartMainScene();
        var home = Lumetta.GUI.HomeScreenGUI.Current!;
        foreach (var section in new[] { Lumetta.GUI.HomeScreenState.Playlist, Lumetta.GUI.HomeScreenState.Info, Lumetta.GUI.HomeScreenState.Video })
        {
            // Each change of section gets five frames to take effect before the next; stepping
            // frames is what moves the program on in the harness.
            home.SelectSection(section);
            app.Host.StepFrames(5);
        }
        using var http = new HttpClient();
        JsonObject listing = new();
        // Fetches the listing anew at each poll and keeps it in the outer variable, so the checks
        // below work on the listing in which GameInitialized was first seen.
        Assert.True(WaitUntil(() =>
        {
            listing = JsonNode.Parse(http.GetStringAsync(app.Demo!.BaseUrl + CollectorEndpoints.Path).Result)!.AsObject();
            return listing["events"]!.AsArray().Any(e => (string?)e!["name"] == "GameInitialized");
        }), "the demo collector received no start-up events");

        Assert.Equal(0, (long)listing["dropped"]!);
        var events = listing["events"]!.AsArray().Select(e => e!.AsObject()).ToList();
        Assert.Contains(events, e => (string?)e["name"] == FirebaseAnalytics.ScreenViewEvent && (string?)e["params"]!["screen_class"] == FirebaseAnalytics.DefaultScreenClass);
        Assert.Single(events.Select(e => (long)e["params"]![AnalyticsSession.SessionIdParameter]!).Distinct());
        foreach (var e in events)
        {
            // The listing gives events singly and not the requests they came in, so each is
            // wrapped in a body of its own. The parameters must be cloned: a JsonNode can have
            // only one parent, and adding a node that still belongs to the listing throws.
            var body = new JsonObject { ["client_id"] = (string?)e["client_id"], ["events"] = new JsonArray(new JsonObject { ["name"] = (string?)e["name"], ["params"] = e["params"]!.DeepClone() }) };
            var messages = await Validate(app.Demo!.BaseUrl, body.ToJsonString());
            Assert.True(messages.Count == 0, messages.ToJsonString());
        }
    }

    /// <summary>
    /// Each row is a body, the field path the validator must name and its code. Rows about sizes go
    /// just past the limit: 41 characters in an event name, 101 in a parameter value, 37 in a user
    /// property, 26 parameters or 26 events. The bodies are raw text because some, such as the one
    /// with "v" twice or the one that is not JSON, could not be built from JSON objects. A body
    /// that can't be parsed has no field to name, so its path is empty.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "{\"events\":[{\"name\":\"a\"}]}", "client_id", "VALUE_REQUIRED" },
        { "{\"client_id\":\"1.2\",\"events\":[]}", "events", "VALUE_REQUIRED" },
        { "{\"client_id\":\"1.2\",\"events\":[{\"name\":\"_bad\"}]}", "events", "NAME_INVALID" },
        { "{\"client_id\":\"1.2\",\"events\":[{\"name\":\"has space\"}]}", "events", "NAME_INVALID" },
        { "{\"client_id\":\"1.2\",\"events\":[{\"name\":\"" + new string('a', 41) + "\"}]}", "events", "VALUE_OUT_OF_BOUNDS" },
        { "{\"client_id\":\"1.2\",\"events\":[{\"name\":\"session_start\"}]}", "events", "NAME_RESERVED" },
        { "{\"client_id\":\"1.2\",\"events\":[{\"name\":\"a\",\"params\":{\"firebase_x\":1}}]}", "events[0].params", "NAME_RESERVED" },
        { "{\"client_id\":\"1.2\",\"events\":[{\"name\":\"a\",\"params\":{\"v\":\"" + new string('v', 101) + "\"}}]}", "events[0].params.v", "VALUE_OUT_OF_BOUNDS" },
        { "{\"client_id\":\"1.2\",\"events\":[{\"name\":\"a\",\"params\":{\"v\":{\"x\":1}}}]}", "events[0].params.v", "VALUE_INVALID" },
        { "{\"client_id\":\"1.2\",\"events\":[{\"name\":\"a\",\"params\":{\"v\":1,\"v\":2}}]}", "events[0].params", "NAME_DUPLICATED" },
        { "{\"client_id\":\"1.2\",\"events\":[{\"name\":\"a\",\"params\":{" + string.Join(",", Enumerable.Range(0, 26).Select(i => $"\"p{i}\":1")) + "}}]}", "events[0].params", "EXCEEDED_MAX_ENTITIES" },
        { "{\"client_id\":\"1.2\",\"events\":[" + string.Join(",", Enumerable.Repeat("{\"name\":\"a\"}", 26)) + "]}", "events", "EXCEEDED_MAX_ENTITIES" },
        { "{\"client_id\":\"1.2\",\"user_properties\":{\"first_open_time\":{\"value\":1}},\"events\":[{\"name\":\"a\"}]}", "user_properties", "NAME_RESERVED" },
        { "{\"client_id\":\"1.2\",\"user_properties\":{\"p\":{\"value\":\"" + new string('v', 37) + "\"}},\"events\":[{\"name\":\"a\"}]}", "user_properties.p", "VALUE_OUT_OF_BOUNDS" },
        { "{\"client_id\":\"1.2\",\"validation_behavior\":\"ENFORCE_RECOMMENDATIONS\",\"events\":[{\"name\":\"a\",\"timestamp_micros\":1000}]}", "events[0].timestamp_micros", "VALUE_OUT_OF_BOUNDS" },
        { "not json", "", "VALUE_INVALID" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task The_validation_server_reports_what_the_collector_refuses_and_the_collector_still_answers_204(string body, string field, string code)
    {
        using var collector = DemoServicesTestServer.Start(apiSecret: "secret");
        var messages = await Validate(collector.BaseUrl, body);
        // Looks for the expected message among possibly several, as one fault may cause more than
        // one message.
        Assert.Contains(messages, m => (string?)m!["fieldPath"] == field && (string?)m["validationCode"] == code);

        using var http = new HttpClient();
        using var answer = await http.PostAsync($"{collector.Url}?measurement_id=G-TEST&api_secret=secret", new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(204, (int)answer.StatusCode);
        // The 204 says nothing about acceptance, so the store is what proves the refusal. It also
        // shows that the validation request above stored nothing.
        Assert.Equal(0, collector.Store.Received);
    }

    [Fact]
    public async Task The_collector_answers_204_to_a_wrong_secret_a_missing_stream_and_an_oversized_body_and_keeps_nothing()
    {
        using var collector = DemoServicesTestServer.Start(apiSecret: "secret");
        using var http = new HttpClient();
        // The same body serves the first two cases below, so only the query can be the reason for
        // turning them away; the third has a correct query and a parameter value of 140,000
        // characters.
        const string valid = "{\"client_id\":\"1.2\",\"events\":[{\"name\":\"a\",\"params\":{\"session_id\":1,\"engagement_time_msec\":1}}]}";
        foreach (var (query, body) in new[]
                 {
                     ("measurement_id=G-TEST&api_secret=wrong", valid),
                     ("api_secret=secret", valid),
                     ("measurement_id=G-TEST&api_secret=secret", "{\"client_id\":\"1.2\",\"events\":[{\"name\":\"a\",\"params\":{\"v\":\"" + new string('v', 140_000) + "\"}}]}"),
                 })
        {
            using var answer = await http.PostAsync($"{collector.Url}?{query}", new StringContent(body, Encoding.UTF8, "application/json"));
            Assert.Equal(204, (int)answer.StatusCode);
        }
        Assert.Equal(0, collector.Store.Received);
        // The counter-check: the body used above is free of faults and, sent with the right query,
        // is stored. Without it, the zero before would also fit a collector that keeps nothing at
        // all.
        Assert.Empty(await Validate(collector.BaseUrl, valid));
        using var kept = await http.PostAsync($"{collector.Url}?measurement_id=G-TEST&api_secret=secret", new StringContent(valid, Encoding.UTF8, "application/json"));
        Assert.Equal(1, collector.Store.Received);
    }
}
