/*
 * Runs remote settings inside the app, from the demo server through RemoteSettingsController to
 * the loaders that hand typed values to the scene. Most tests start a server with chosen values,
 * build an app pointed at it, attach a Loader that records what it delivers, and call
 * StartServices, which waits for the fetch to end. Faults are set on the server before that call,
 * since the first fetch starts there. The last tests start the main scene and look at what the
 * settings changed in it.
 */
using System.Globalization;
using Lumetta.AnalyticsInfra;
using Lumetta.DemoCatalog.Services;
using Lumetta.Engine;
using Lumetta.Engine.Platform;
using Lumetta.Scenes;
using Lumetta.Services.RemoteSettings;
using Lumetta.Tests.Support;
using static Lumetta.Tests.Support.DemoServicesTestServer;

namespace Lumetta.Tests.RemoteSettings;

[Collection("Engine")]
public sealed class RemoteSettingsTests
{
    private static DemoServicesTestServer Server(params (string Key, string Value)[] values) =>
        Start(services: new DemoServicesOptions { RemoteSettings = values.Select(v => new KeyValuePair<string, string>(v.Key, v.Value)).ToList() });

    /// <summary>
    /// With a minimum interval of zero, a fetch that sends no request was held back by something
    /// else, such as throttling.
    /// </summary>
    private static AppHarness App(DemoServicesTestServer server, string appId = DemoServicesOptions.DefaultAppId) => new(new Dictionary<string, string?>
    {
        ["RemoteSettings:Url"] = server.RemoteSettingsUrl,
        ["RemoteSettings:InstallationsUrl"] = server.BaseUrl,
        ["RemoteSettings:AppId"] = appId,
        ["RemoteSettings:ApiKey"] = ApiKey,
        ["RemoteSettings:MinimumFetchIntervalSeconds"] = "0",
    });

    /// <summary>
    /// The awaited line is logged at the end of failed and throttled fetches too, so the tests of
    /// faults also come through here and must look at FetchSucceeded. The two extra frames let the
    /// loaders deliver before the test looks.
    /// </summary>
    private static RemoteSettingsController StartServices(AppHarness app)
    {
        SplashScene.BuildServices(app.Host);
        Assert.True(app.Host.RunUntilRealtime(() => app.Log_.Contains("[RemoteSettingsController] Fetch complete."), 15), "no fetch completed");
        app.Host.StepFrames(2);
        return RemoteSettingsController.Instance!;
    }

    private sealed class Captured
    {
        /// <summary>
        /// One list takes the values of all three events as objects, so a value of the wrong type
        /// or a second delivery shows up in the comparison.
        /// </summary>
        public List<object> Values { get; } = [];
    }

    private static Captured Loader(AppHarness app, RemoteSettingsLoader.ConfigKind kind, string key)
    {
        var captured = new Captured();
        var obj = app.Host.CreateRoot("Loader_" + key);
        var loader = obj.AddComponent(new RemoteSettingsLoader { Kind = kind, Key = key });
        // All three events are listened to, whatever the kind, so a value raised through the wrong
        // one is noticed. The listeners are attached before the next frame runs, which is when a
        // loader made after the fetch delivers.
        loader.IntSettingLoaded.AddListener(v => captured.Values.Add(v));
        loader.StringSettingLoaded.AddListener(v => captured.Values.Add(v));
        loader.BooleanSettingLoaded.AddListener(v => captured.Values.Add(v));
        return captured;
    }

    [Fact]
    public void Three_keys_give_three_events_with_their_values_and_every_loader_gets_its_typed_value_even_one_made_later()
    {
        using var server = Server(("banner", "https://example.test/page"), ("countdown", "12"), ("offered", "true"));
        using var app = App(server);
        var banner = Loader(app, RemoteSettingsLoader.ConfigKind.String, "banner");
        var countdown = Loader(app, RemoteSettingsLoader.ConfigKind.Int, "countdown");
        // A frame passes before the services exist, which shows that a loader with nothing to read
        // waits quietly and still gets its value later.
        app.Host.Step();
        Assert.Empty(banner.Values);

        var controller = StartServices(app);

        Assert.True(controller.FetchSucceeded);
        // Only the records of the firebase sink are compared, so the same event recorded by
        // another sink can't upset the expected list.
        var events = app.Events().Where(e => (string?)e["name"] == RemoteSettingsController.EventName && (string?)e["sink"] == "firebase").ToList();
        Assert.Equal(["banner", "countdown", "offered"], events.Select(e => (string?)e["parameters"]!["Key"]));
        Assert.Equal(["https://example.test/page", "12", "true"], events.Select(e => (string?)e["parameters"]!["Value"]));
        Assert.Equal(["https://example.test/page"], banner.Values);
        Assert.Equal([12], countdown.Values);

        // This loader is made after the fetch has ended, so it must take its value from what the
        // controller already holds.
        var later = Loader(app, RemoteSettingsLoader.ConfigKind.Boolean, "offered");
        app.Host.Step();
        Assert.Equal([true], later.Values);
        var undefined = Loader(app, RemoteSettingsLoader.ConfigKind.String, "not-on-the-server");
        app.Host.Step();
        Assert.Empty(undefined.Values);
    }

    /// <summary>
    /// Blank text delivers nothing and gives no warning. A whole number may have spaces around it,
    /// but 12.5, words and 4294967296, which is 2 to the power 32, are refused with a warning.
    /// Booleans ignore case, and a word that isn't recognised, such as "maybe", counts as false
    /// without a warning.
    /// </summary>
    [Theory]
    [InlineData(RemoteSettingsLoader.ConfigKind.String, "   ", null, false)]
    [InlineData(RemoteSettingsLoader.ConfigKind.Boolean, "", null, false)]
    [InlineData(RemoteSettingsLoader.ConfigKind.Int, "12.5", null, true)]
    [InlineData(RemoteSettingsLoader.ConfigKind.Int, "4294967296", null, true)]
    [InlineData(RemoteSettingsLoader.ConfigKind.Int, "ten", null, true)]
    [InlineData(RemoteSettingsLoader.ConfigKind.Int, " -7 ", -7, false)]
    [InlineData(RemoteSettingsLoader.ConfigKind.Boolean, "YES", true, false)]
    [InlineData(RemoteSettingsLoader.ConfigKind.Boolean, "maybe", false, false)]
    public void A_value_is_delivered_only_when_it_has_a_reading_of_its_kind(RemoteSettingsLoader.ConfigKind kind, string text, object? delivered, bool warned)
    {
        using var server = Server(("k", text));
        using var app = App(server);
        StartServices(app);

        var loader = Loader(app, kind, "k");
        app.Host.Step();

        Assert.Equal(delivered is null ? [] : [delivered], loader.Values);
        Assert.Equal(warned ? 1 : 0, app.Log_.Count("is not a whole number within 32 bits"));
    }

    [Fact]
    public void A_throttled_fetch_leaves_the_loaders_silent_logs_the_end_of_throttling_and_is_not_repeated_early()
    {
        using var server = Server(("k", "v"));
        server.FaultPath = ":fetch";
        server.Fault = FaultKind.TooManyRequests;
        server.RetryAfterSeconds = 120;
        // Just one request is throttled. A second one would be answered with the values, so a
        // client that asked again too early would be caught by the checks at the end.
        server.FaultsRemaining = 1;
        using var app = App(server);
        var loader = Loader(app, RemoteSettingsLoader.ConfigKind.String, "k");

        var controller = StartServices(app);

        Assert.False(controller.FetchSucceeded);
        Assert.Empty(loader.Values);
        var line = app.Log_.Messages.Single(m => m.StartsWith("[RemoteSettingsController] Fetch throttled until ", StringComparison.Ordinal));
        // The logged time is converted to UTC, since it is compared with UtcNow in the next line.
        var until = DateTime.Parse(line["[RemoteSettingsController] Fetch throttled until ".Length..], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
        // The server asked for 120 seconds. The range leaves room for the time the test itself has
        // used.
        Assert.InRange((until - DateTime.UtcNow).TotalSeconds, 100, 125);

        var requests = server.RequestCount;
        controller.FetchValues();
        // The second call logs the throttling again but sends nothing, so the request count stays
        // the same.
        Assert.True(app.Host.RunUntilRealtime(() => app.Log_.Count("Fetch throttled until ") == 2, 10));
        Assert.Equal(requests, server.RequestCount);
        Assert.Empty(loader.Values);
    }

    [Theory]
    [InlineData(FaultKind.ServerError)]
    [InlineData(FaultKind.Abort)]
    [InlineData(FaultKind.GarbageOk)]
    [InlineData(FaultKind.Redirect)]
    public void A_failed_or_malformed_answer_is_logged_and_delivers_nothing(FaultKind fault)
    {
        using var server = Server(("k", "v"));
        server.FaultPath = ":fetch";
        server.Fault = fault;
        // Only the first fetch is spoiled, so a hidden repeat would succeed and set
        // FetchSucceeded. The test therefore also shows that these failures are not retried within
        // the same fetch.
        server.FaultsRemaining = 1;
        using var app = App(server);
        var loader = Loader(app, RemoteSettingsLoader.ConfigKind.String, "k");

        var controller = StartServices(app);

        Assert.False(controller.FetchSucceeded);
        Assert.True(app.Log_.Contains("[RemoteSettingsController] Fetch failed for unknown reason"));
        Assert.Empty(loader.Values);
        Assert.DoesNotContain(app.Events(), e => (string?)e["name"] == RemoteSettingsController.EventName);
    }

    [Theory]
    [InlineData("com.lumetta.kids")]
    [InlineData("")]
    [InlineData("1:1234567890:desktop:abc")]
    public void An_app_id_that_is_no_firebase_app_id_is_one_warning_at_start_and_remote_settings_stay_dormant(string appId)
    {
        using var server = Server(("k", "v"));
        using var app = App(server, appId);
        var loader = Loader(app, RemoteSettingsLoader.ConfigKind.String, "k");
        SplashScene.BuildServices(app.Host);
        // StartServices can't be used here, because no fetch ever ends. Thirty frames give a
        // wrongly started fetch the chance to show itself.
        app.Host.StepFrames(30);

        Assert.Equal(1, app.Log_.Count("is not a Firebase app id"));
        // Holds both when there is no controller and when there is one without a service.
        Assert.Null(RemoteSettingsController.Instance?.Service);
        Assert.Empty(loader.Values);
        Assert.Equal(0, server.RequestCount);
    }

    /// <summary>
    /// The region is taken from the locale only when its language is the app's: Spanish under en_US
    /// gives plain "es". Encoding and modifier are cut off, so "pt_BR.UTF-8@euro" gives "pt-BR". A
    /// region may be two letters or three digits, as in es-419, and "XYZ" is dropped. An unknown
    /// language falls back to "en".
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "en_US.UTF-8", "en-US")]
    [InlineData(SystemLanguage.Portuguese, "pt_BR.UTF-8@euro", "pt-BR")]
    [InlineData(SystemLanguage.Spanish, "es-419", "es-419")]
    [InlineData(SystemLanguage.Spanish, "en_US.UTF-8", "es")]
    [InlineData(SystemLanguage.French, "fr", "fr")]
    [InlineData(SystemLanguage.Unknown, "", "en")]
    [InlineData(SystemLanguage.German, "de_XYZ", "de")]
    public void The_language_goes_as_a_bcp_47_tag_with_the_locale_region_of_the_same_language(SystemLanguage language, string locale, string tag) =>
        Assert.Equal(tag, LanguageTag.Of(language, locale));

    [Fact]
    public void The_demo_tunes_the_scene_the_banner_address_the_countdown_and_the_filter()
    {
        using var app = new AppHarness(demoCatalog: true);
        app.StartMainScene();
        Assert.True(app.Host.RunUntilRealtime(() => RemoteSettingsController.Instance is { FetchSucceeded: true }, 15));
        app.Host.StepFrames(2);

        var remote = DemoServicesOptions.DefaultRemoteSettings.ToDictionary(p => p.Key, p => p.Value);
        var events = app.Events().Where(e => (string?)e["name"] == RemoteSettingsController.EventName && (string?)e["sink"] == "firebase").ToList();
        // The events must come in the order in which the settings are listed, not only with the
        // same keys.
        Assert.Equal(remote.Keys, events.Select(e => (string)e["parameters"]!["Key"]!));

        var banner = app.Host.FindFirst<Lumetta.GUI.StaticBannerItem>(includeInactive: true)!;
        Assert.Equal(remote[RemoteSettingsWiring.StaticBannerUrlKey], banner.TargetUrl);
        // Guards the check above: if the demo's address were the template's default, the banner
        // would pass without any remote value having reached it.
        Assert.NotEqual(StaticBannerItemTemplate.DefaultUrl, banner.TargetUrl);
        var preview = app.Host.FindFirst<Lumetta.GUI.GUIItems.NextVideoGUIItem>(includeInactive: true)!;
        Assert.Equal(10, preview.TimeToStartDisplayingAlert);
        Assert.True(FindObject(app, "NewVideosFilter")!.ActiveSelf);
    }

    [Fact]
    public void A_remote_false_takes_the_new_videos_filter_off_the_home_screen()
    {
        using var server = Server(("new_videos_filter_offered", "false"));
        using var app = App(server);
        app.StartMainScene();
        Assert.True(app.Host.RunUntilRealtime(() => RemoteSettingsController.Instance is { FetchSucceeded: true }, 15));
        app.Host.StepFrames(2);

        // The object is switched off and stays in the tree, so it is still found by name.
        Assert.False(FindObject(app, "NewVideosFilter")!.ActiveSelf);
    }

    /// <summary>
    /// Searches the trees of all roots and returns the first match, or null. The active state plays
    /// no part, which the tests of a hidden filter rely on.
    /// </summary>
    private static SceneObject? FindObject(AppHarness app, string name)
    {
        foreach (var root in app.Host.Roots)
            if (Find(root, name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Depth first, the object itself before its children, so with duplicate names the one nearest
    /// the start of the tree wins.
    /// </summary>
    private static SceneObject? Find(SceneObject obj, string name)
    {
        if (obj.Name == name) return obj;
        foreach (var child in obj.Children)
            if (Find(child, name) is { } found) return found;
        return null;
    }
}
