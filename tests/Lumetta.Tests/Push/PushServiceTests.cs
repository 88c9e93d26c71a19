/*
 * Runs the program in an AppHarness, mostly against the demo's push service, and follows
 * notifications from publishing or opening to the banner, the raised event and the playing video.
 * Start builds the harness and listens for video requests; a test then starts the main scene and
 * steps the host until the awaited state appears. Some tests swap in TagsPushService, which holds
 * back the tags until released, to control when they arrive relative to the local history.
 * Handlers are attached to PushController before the main scene starts, so that early events are
 * not missed.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Lumetta.Composition;
using Lumetta.GUI;
using Lumetta.Infra;
using Lumetta.Infra.Backend;
using Lumetta.Infra.Links;
using Lumetta.Services.Push;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Push;

/// <summary>The push layer against the demo's push service, and notifications opened from outside.</summary>
[Collection("Engine")]
public sealed class PushServiceTests : IDisposable
{
    /// <summary>
    /// Carries the demo's API key, for reading users back; requests that must go without it use a
    /// client of their own.
    /// </summary>
    private static readonly HttpClient Http = new()
    {
        DefaultRequestHeaders = { Authorization = new("Key", DemoCatalog.DemoCatalogOptions.DefaultPushRestApiKey) },
    };
    private AppHarness? _app;
    /// <summary>
    /// The flag records whether the game was initialized at the moment the event was raised, which
    /// cannot be told afterwards.
    /// </summary>
    private readonly List<(string VideoId, string Language, bool Initialized)> _raised = [];
    private readonly List<string> _arrived = [];

    public void Dispose() => _app?.Dispose();

    private AppHarness Start(bool demo = true, Action<Engine.Hosting.HostServices>? services = null)
    {
        _app = new AppHarness(demoCatalog: demo, services: services);
        // The event belongs to the class, not to an instance, so it can be subscribed to before a
        // controller exists.
        PushController.EvtPlayVideoNotificationReceived += (id, language) => _raised.Add((id, language, GameController.Instance?.Initialized == true));
        return _app;
    }

    private static string AppId => DemoCatalogLauncher.DemoPushAppId;

    private string RegisteredPlayer(AppHarness app)
    {
        // Registration runs in the background, so the host is stepped in real time until the id
        // appears, for 10 seconds at most.
        Assert.True(app.Host.RunUntilRealtime(() => PushController.Instance?.PlayerId is not null, 10), "the installation was not registered");
        return PushController.Instance!.PlayerId!;
    }

    /// <summary>
    /// The user is looked up by the installation id the program stored in its preferences, so this
    /// works only after registration has saved one.
    /// </summary>
    private static async Task<JsonObject> DemoUser(AppHarness app) =>
        (await Http.GetFromJsonAsync<JsonObject>($"{app.Demo!.BaseUrl}/apps/{AppId}/users/by/external_id/{app.Host.Prefs.GetString(PushController.InstallationIdPreference)}"))!;

    /// <summary>Publishes to the demo's topic as curl would: the message as the body, the title and click link as headers.</summary>
    private static async Task<JsonObject> Publish(string baseUrl, string message, string? title = null, string? click = null)
    {
        // A separate client keeps the push API key off this request.
        using var plain = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, $"{baseUrl}/{DemoCatalogLauncher.DemoNtfyTopic}") { Content = new StringContent(message) };
        if (title is not null) request.Headers.Add("Title", title);
        if (click is not null) request.Headers.Add("Click", click);
        using var answer = await plain.SendAsync(request);
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync<JsonObject>())!;
    }

    [Fact]
    public async Task A_notification_sent_through_the_demo_shows_as_a_banner_and_a_tap_plays_its_video()
    {
        var app = Start();
        app.StartMainScene();
        RegisteredPlayer(app);
        // Waits for the catalogue, since the video is picked by index 2 of the current list and
        // must be one the program knows.
        Assert.True(app.Host.RunUntilRealtime(() => VarkVimeoController.Instance!.CurrentVideoList.Count > 0, 20));
        var videoId = VarkVimeoController.Instance!.CurrentVideoList[2].VideoId!;
        var banner = app.Host.FindFirst<NotificationBannerGUI>()!;

        // Published once the stream is open (before, a first start is not meant to see it).
        Assert.True(app.Host.RunUntilRealtime(() => app.Host.Prefs.GetString(PushController.LastMessageTimePreference).Length > 0, 10), "the stream did not open");
        await Publish(app.Demo!.BaseUrl, "A new adventure!", click: "https://www.lumetta.app/?v=" + videoId);
        Assert.True(app.Host.RunUntilRealtime(() => banner.Shown is not null, 10), "the banner did not show");
        Assert.Equal("A new adventure!", banner.MessageText!.Content);
        app.Host.StepSeconds(0.6);

        // The screen point is worked out only now, after 0.6 seconds of stepping, so the tap lands
        // where the card is at this moment.
        app.Host.Tap(Engine.UI.EventSystem.ScreenPointOf(banner.Card!));
        app.Host.Step();

        // The click link names no language, so "en" comes from the program's current one. Exactly
        // one entry shows that the tap raised the event once.
        Assert.Equal([(videoId, "en", true)], _raised);
        Assert.Equal(videoId, VideoPlayerController.Instance!.CurrentVideoId);
        Assert.Contains(app.Events(), e => (string?)e["name"] == "Notification_Open_Video" && (string?)e["parameters"]!["VideoID"] == videoId);
        // A tap also dismisses the banner.
        Assert.Null(banner.Shown);
    }

    [Fact]
    public async Task A_notification_published_while_the_program_was_closed_shows_once_at_the_next_start()
    {
        // One ntfy server for both starts, as a real one outlives the program.
        await using var server = await DemoCatalog.DemoCatalogServer.StartAsync(new DemoCatalog.DemoCatalogOptions { GenerateMissingMedia = false });
        // Both starts get the same address and topic, so the second one asks the server that still
        // holds the messages published in between.
        var settings = new Dictionary<string, string?> { ["Push:NtfyUrl"] = server.BaseUrl, ["Push:NtfyTopic"] = DemoCatalogLauncher.DemoNtfyTopic };
        await Publish(server.BaseUrl, "Before the first start");
        string dataDir;
        // Kept out of _app, because this first run has to end in the middle of the test; the
        // finally block closes it even when an assertion fails.
        var first = new AppHarness(settings);
        try
        {
            dataDir = first.DataDir;
            first.StartMainScene();
            // A stored time means that the stream has a position to resume from. Publishing
            // earlier could put the message before that position, where it would count as old.
            Assert.True(first.Host.RunUntilRealtime(() => first.Host.Prefs.GetString(PushController.LastMessageTimePreference).Length > 0, 10), "the stream did not open");
            await Publish(server.BaseUrl, "While it runs");
            // Makes sure this message was taken in before the program closes; otherwise it could
            // rightly arrive at the next start and break the single expected arrival.
            Assert.True(first.Host.RunUntilRealtime(() => first.Log_.Contains("[PushController] Notification received: \"While it runs\""), 10));
        }
        finally
        {
            first.Runtime.Dispose();
        }
        // Published after the first run ended and before the second begins, so only the saved
        // position can bring it in.
        await Publish(server.BaseUrl, "While it was closed", title: "Hello");

        // The same data directory hands the saved preferences, and with them the stream position,
        // to the second start.
        var app = _app = new AppHarness(settings, dataDir: dataDir);
        PushController.EvtNotificationArrived += n => _arrived.Add(n.Title + "|" + n.Body);
        app.StartMainScene();
        Assert.True(app.Host.RunUntilRealtime(() => _arrived.Count > 0, 10), "the notification published meanwhile did not arrive");
        // One more second gives a replayed or duplicate message time to arrive before the list is
        // compared.
        app.Host.StepSeconds(1);

        Assert.Equal(["Hello|While it was closed"], _arrived);
        Assert.Equal("Hello: While it was closed", app.Host.FindFirst<NotificationBannerGUI>()!.MessageText!.Content);
        // The message from before the first start must not be logged either, as the first run
        // began at the time its stream opened.
        app.AssertNotLogged("Before the first start");
    }

    /// <summary>
    /// The cases are no header, a wrong key under the right scheme, and the "Basic" scheme in place
    /// of "Key".
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Key wrong-key")]
    [InlineData("Basic lumetta-demo-push-key")]
    public async Task The_demo_s_user_API_answers_only_with_the_app_API_key(string? authorization)
    {
        var app = Start();
        app.StartMainScene();
        using var request = new HttpRequestMessage(HttpMethod.Post, $"{app.Demo!.BaseUrl}/apps/{AppId}/users")
        {
            Content = JsonContent.Create(new JsonObject { ["identity"] = new JsonObject { ["external_id"] = "x" } }),
        };
        // Added without validation so that the header goes out exactly as written in the case.
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        using var plain = new HttpClient();

        using var answer = await plain.SendAsync(request);

        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, answer.StatusCode);
    }

    [Fact]
    public async Task The_installation_is_registered_once_and_its_tags_reach_the_service()
    {
        var app = Start();
        app.StartMainScene();
        var playerId = RegisteredPlayer(app);
        Assert.Equal(playerId, app.Host.Prefs.GetString(PushController.PlayerIdPreference));

        PushController.Instance!.SendTags(new Dictionary<string, string> { ["VideoWatched_123"] = "4" });
        JsonObject? user = null;
        // Sending tags is not awaited by the caller, so the user is read up to 50 times, 50 ms
        // apart, until the tag shows up.
        for (var i = 0; i < 50 && user?["properties"]?["tags"]?["VideoWatched_123"] is null; i++)
        {
            await Task.Delay(50);
            user = await DemoUser(app);
        }
        Assert.Equal("4", (string?)user!["properties"]!["tags"]!["VideoWatched_123"]);
        // Ties the id kept by the program to the service's own record of the same user.
        Assert.Equal(playerId, (string?)user["identity"]!["onesignal_id"]);
        Assert.True(File.Exists(Path.Combine(app.DataDir, PushController.TagsFileName)));
    }

    /// <summary>
    /// The larger count wins and the two are not added: 2 and 4 give 4, while 6 and 4 stay at 6.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 4)]
    [InlineData(6, 4, 6)]
    public void Watch_counts_kept_as_tags_with_the_service_merge_into_the_history(int local, int cloud, int expected)
    {
        var fake = new TagsPushService(new Dictionary<string, string> { ["VideoWatched_123"] = cloud.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        var app = Start(demo: false, services: s => s.Add<IPushService>(fake));
        var controller = app.StartMainScene();
        // Set while the fake still holds back its tags, so the merge is certain to meet this local
        // count.
        controller.UserData.WatchedVideoCountByID["123"] = local;
        app.Host.StepSeconds(0.1);

        Assert.True(fake.Released.TrySetResult());
        // The log line is the sign that the merge has run; checking the count earlier could read
        // the untouched local value.
        Assert.True(app.Host.RunUntilRealtime(() => app.IndexOfLog("Updating UserData Tags from Cloud. Tag Count: 1") >= 0, 5));
        Assert.Equal(expected, controller.UserData.WatchedVideoCountByID["123"]);
    }

    [Fact]
    public void Tags_answered_as_an_empty_map_leave_the_history_untouched()
    {
        var fake = new TagsPushService(new Dictionary<string, string>());
        // Released before the program starts, so the empty answer is available as soon as it is
        // asked for.
        fake.Released.SetResult();
        var app = Start(demo: false, services: s => s.Add<IPushService>(fake));
        app.StartMainScene();
        app.Host.StepSeconds(0.5);

        app.AssertNotLogged("Updating Video History Tags From Cloud..");
    }

    [Fact]
    public void Without_a_push_service_the_layer_stays_dormant_and_says_so_once()
    {
        var app = Start(demo: false);
        app.StartMainScene();
        // Stepping on after the start gives a repeated message the chance to appear, which the
        // count of 1 below would catch.
        app.Host.StepSeconds(0.2);

        Assert.Equal(1, app.Log_.Count("[PushController] No push service is configured"));
        Assert.Null(PushController.Instance!.PlayerId);
    }

    [Fact]
    public void A_notification_opened_before_the_program_is_ready_asks_for_its_video_once_ready()
    {
        var app = Start(demo: false);
        var request = InboundRequestText.From(InboundRequestKind.Notification, """{"body":"Hi","additionalData":{"video_id_en":"77"}}""", out _)!;
        // Queued before the main scene exists, as when the program is launched by opening the
        // notification.
        app.Runtime.InboundRequests.Add(request);

        app.StartMainScene();
        app.Host.StepSeconds(0.2);

        // The true flag is the point of the test: the request waited until the game was
        // initialized and was then raised once.
        Assert.Equal([("77", "en", true)], _raised);
        app.AssertLogged("[PushController.HandleNotificationOpened] Message: \"Hi\"; Is App in Focus: True");
        app.AssertLogged("[PushController.OnPlayVideoNotificationReceived] Video ID:\"77\"; Language: \"en\" (Current Language: EN). Playing video asap!");
    }

    [Fact]
    public void A_notification_without_a_video_logs_the_error_and_asks_for_nothing()
    {
        var app = Start(demo: false);
        app.StartMainScene();

        // One notification has data that names no video and the other has null data. Neither may
        // raise the event, and the error is logged once for the two together.
        PushController.Instance!.HandleNotificationOpened(new PushNotification("Hello", [new("title", "x")]));
        PushController.Instance.HandleNotificationOpened(new PushNotification("No data", null));
        app.Host.StepSeconds(0.1);

        Assert.Empty(_raised);
        Assert.Equal(1, app.Log_.Count("[PushController] No VideoID found for current notification!"));
    }

    /// <summary>A push service that answers the registration at once and the tags once released.</summary>
    private sealed class TagsPushService(IReadOnlyDictionary<string, string> tags) : IPushService
    {
        /// <summary>
        /// Continuations run asynchronously, so releasing the tags from the test does not run the
        /// waiting reader inside that call.
        /// </summary>
        public TaskCompletionSource Released { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public bool IsConfigured => true;
        public Task<string> RegisterAsync(string installationId, CancellationToken cancellation) => Task.FromResult("player-1");
        public Task SendTagsAsync(string playerId, IReadOnlyDictionary<string, string> sent, CancellationToken cancellation) => Task.CompletedTask;

        public async Task<IReadOnlyDictionary<string, string>> ReadTagsAsync(string playerId, CancellationToken cancellation)
        {
            // Ignores the cancellation token, so a test that never releases the tags leaves this
            // read pending.
            await Released.Task;
            return tags;
        }

    }
}
