/*
 * Checks how analytics events travel from AnalyticsController to two sinks, and how event counts
 * and user properties reach the user data and the push tags. The host sink gets an event at once;
 * Firebase calls wait in a queue until FirebaseController has initialized, then go out in order.
 * Tests therefore start analytics first and add Firebase to the same services object when they
 * want the queue sent. Time is stepped by the harness, apart from Firebase's start, which is
 * awaited in real time.
 */
using System.Text.Json.Nodes;
using Lumetta.AnalyticsInfra;
using Lumetta.Engine;
using Lumetta.Engine.Platform;
using Lumetta.Infra.Backend;
using Lumetta.Infra.Firebase;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Analytics;

[Collection("Engine")]
public sealed class AnalyticsControllerTests
{
    /// <summary>
    /// Steps one frame so that the component has started before the test uses it. The services
    /// object is handed out so that Firebase can be added to it later.
    /// </summary>
    private static AnalyticsController StartAnalytics(AppHarness app, out SceneObject services)
    {
        services = app.Host.CreateRoot("Services");
        var analytics = services.AddComponent<AnalyticsController>();
        app.Host.Step();
        return analytics;
    }

    /// <summary>
    /// Asserts that Firebase does start, so a test in which it must not start adds the component
    /// itself.
    /// </summary>
    private static void StartFirebase(AppHarness app, SceneObject services)
    {
        services.AddComponent<FirebaseController>();
        Assert.True(app.Host.RunUntilRealtime(() => FirebaseController.IsInitialized, 10));
    }

    /// <summary>
    /// Both sinks write to one event list, told apart by the "sink" field; the order of recording
    /// is kept.
    /// </summary>
    private static List<JsonObject> Sink(AppHarness app, string sink) =>
        app.Events().Where(e => (string?)e["sink"] == sink).ToList();

    [Fact]
    public void Events_recorded_before_firebase_is_ready_are_sent_in_order_once_it_is()
    {
        using var app = new AppHarness();
        var analytics = StartAnalytics(app, out var services);

        analytics.TrackDesignEvent("First", "VideoID", "a");
        analytics.TrackDesignEvent("Second", "VideoID", "b");
        analytics.TrackDesignEvent("Third");
        // Nothing has gone to Firebase yet, while the host sink already holds all three.
        Assert.Empty(Sink(app, FirebaseAnalytics.SinkName));
        Assert.Equal(["First", "Second", "Third"], Sink(app, "host").Select(e => (string?)e["name"]));

        StartFirebase(app, services);

        Assert.True(app.Log_.Contains("[AnalyticsController] Firebase Initialized. Sending 3 pending events!"));
        var sent = Sink(app, FirebaseAnalytics.SinkName);
        Assert.Equal(["First", "Second", "Third"], sent.Select(e => (string?)e["name"]));
        Assert.Equal("b", (string?)sent[1]["parameters"]!["VideoID"]);

        // With the queue sent, an event reaches Firebase within the call, without another frame.
        analytics.TrackDesignEvent("Fourth");
        Assert.Equal("Fourth", (string?)Sink(app, FirebaseAnalytics.SinkName).Last()["name"]);
    }

    [Fact]
    public void Queued_screen_changes_all_report_the_screen_current_when_firebase_starts()
    {
        using var app = new AppHarness();
        var analytics = StartAnalytics(app, out var services);

        analytics.TrackScreenOpened("Home_VideoUI");
        analytics.TrackScreenOpened("Home_PlaylistUI");
        StartFirebase(app, services);

        var screens = Sink(app, FirebaseAnalytics.SinkName).Where(e => (string?)e["name"] == FirebaseAnalytics.ScreenViewEvent).ToList();
        Assert.Equal(2, screens.Count);
        // A queued screen call reads the current screen when it is sent, not when it was queued.
        // Both therefore name Home_PlaylistUI, though the first was made for Home_VideoUI.
        Assert.All(screens, s => Assert.Equal("Home_PlaylistUI", (string?)s["parameters"]!["screen_name"]));
        // The host's event was written at the time of the call, so it still holds the true step
        // from one screen to the next.
        var hit = Sink(app, "host").Last(e => (string?)e["name"] == "ScreenHit")["parameters"]!;
        Assert.Equal("Home_VideoUI", (string?)hit["PreviousScreenName"]);
        Assert.Equal("Home_PlaylistUI", (string?)hit["ScreenName"]);
    }

    [Fact]
    public void Pending_parameters_reach_firebase_only_with_the_parameter_form()
    {
        using var app = new AppHarness();
        var analytics = StartAnalytics(app, out var services);
        StartFirebase(app, services);

        analytics.CacheAnalyticsParametersDict["ParentScreen"] = "HomeUI";
        analytics.TrackDesignEvent("NoParameter");
        // Filled again, so the second event has the parameter whether or not the first one used it
        // up.
        analytics.CacheAnalyticsParametersDict["ParentScreen"] = "HomeUI";
        analytics.TrackDesignEvent("WithParameter", "VideoID", 42);

        var host = Sink(app, "host");
        Assert.Equal("HomeUI", (string?)host.Single(e => (string?)e["name"] == "NoParameter")["parameters"]!["ParentScreen"]);
        var firebase = Sink(app, FirebaseAnalytics.SinkName);
        // The host got ParentScreen with this same event; the form without a parameter sends
        // Firebase the bare name.
        Assert.Empty(firebase.Single(e => (string?)e["name"] == "NoParameter")["parameters"]!.AsObject());
        var with = firebase.Single(e => (string?)e["name"] == "WithParameter")["parameters"]!;
        Assert.Equal("HomeUI", (string?)with["ParentScreen"]);
        // The number 42 arrives as text: this cast would throw on a JSON number.
        Assert.Equal("42", (string?)with["VideoID"]);
        Assert.Empty(analytics.CacheAnalyticsParametersDict);
    }

    [Fact]
    public void An_empty_screen_name_is_refused()
    {
        using var app = new AppHarness();
        var analytics = StartAnalytics(app, out _);
        analytics.TrackScreenOpened("Home_VideoUI");

        analytics.TrackScreenOpened("");

        Assert.True(app.Log_.Contains("[ANALYTICS] Invalid transition to NULL screen name! Previous Screen: Home_VideoUI"));
        // The refused call leaves the current screen as it was.
        Assert.Equal("Home_VideoUI", analytics.CurrentScreenName);
    }

    [Theory]
    [InlineData("ExitAppModalGUI", "Home_VideoUI")]
    [InlineData("SomeOtherWindow", "ExitAppModalGUI")]
    public void Closing_a_window_returns_to_the_previous_screen_only_when_its_screen_is_current(string closed, string expectedCurrent)
    {
        using var app = new AppHarness();
        var analytics = StartAnalytics(app, out _);
        analytics.TrackScreenOpened("Home_VideoUI");
        analytics.TrackScreenOpened("ExitAppModalGUI");

        // The current screen is ExitAppModalGUI here. Closing that one goes back to Home_VideoUI;
        // closing SomeOtherWindow, which is not current, changes nothing.
        analytics.TrackModalScreenClosed(closed);

        Assert.Equal(expectedCurrent, analytics.CurrentScreenName);
    }

    [Fact]
    public void Event_counts_start_at_two_and_go_to_the_user_data_and_the_tags()
    {
        using var app = new AppHarness(reachability: NetworkReachability.NotReachable);
        var analytics = StartAnalytics(app, out _);
        var controller = app.StartMainScene(withServices: false);

        analytics.TrackDesignEvent("ShareVideo", "VideoID", "v1");
        app.Host.StepFrames(3);
        // The first event stores 2 and the second 3, so a stored count is one more than the number
        // of events sent.
        Assert.Equal(2, controller.UserData.AnalyticsEventCountDictionary["EventCount_ShareVideo"]);
        analytics.TrackDesignEvent("ShareVideo", "VideoID", "v2");
        app.Host.StepFrames(3);

        Assert.Equal(3, controller.UserData.AnalyticsEventCountDictionary["EventCount_ShareVideo"]);
        Assert.True(controller.UserData.AnalyticsEventCountDictionary.ContainsKey("EventCount_ScreenHit_GameState_HomeGameState"));
        // The count is in the user data within a few frames, but reaches the tags and the saved
        // file later, hence six seconds of stepped time before each check.
        app.Host.StepSeconds(6);
        Assert.Equal("3", PushController.Instance!.Tags["EventCount_ShareVideo"]);
        app.Host.StepSeconds(6);
        Assert.Contains("EventCount_ShareVideo", File.ReadAllText(app.UserDataPath));
    }

    [Fact]
    public void Tags_set_twice_between_uploads_are_sent_once_with_the_later_value()
    {
        using var app = new AppHarness(reachability: NetworkReachability.NotReachable);
        var analytics = StartAnalytics(app, out _);
        app.StartMainScene(withServices: false);
        // Lets a first upload pass, shown by DeviceModel, so that the changes below fall after it.
        app.Host.StepSeconds(6);
        var push = PushController.Instance!;
        Assert.Equal(Application.DeviceModel, push.Tags["DeviceModel"]);

        analytics.SetUserProperty("Color", "red");
        app.Host.Step();
        analytics.SetUserProperty("Color", "blue");
        analytics.SetUserProperty("Color", "green");
        app.Host.StepSeconds(2);
        // Red may or may not have been uploaded by now, and a missing tag counts as red. Blue or
        // green here would mean that a later value went up too early.
        Assert.Equal("red", push.Tags.GetValueOrDefault("Color", "red"));
        app.Host.StepSeconds(5);

        Assert.Equal("green", push.Tags["Color"]);
    }

    [Fact]
    public void Firebase_that_never_starts_keeps_its_calls_queued()
    {
        using var app = new AppHarness(new() { ["Firebase:DependencyStatus"] = "UnavailableOther" });
        var analytics = StartAnalytics(app, out var services);
        // Added directly, since StartFirebase would fail the test when initialization does not
        // come.
        services.AddComponent<FirebaseController>();
        analytics.TrackDesignEvent("Waiting");

        Assert.True(app.Host.RunUntilRealtime(() => app.Log_.Contains("Could not resolve all Firebase dependencies: UnavailableOther"), 10));
        // Gives the queue a few frames after the failure in which it could wrongly be sent or
        // dropped.
        app.Host.StepFrames(5);

        Assert.False(FirebaseController.IsInitialized);
        Assert.Equal(1, analytics.QueuedFirebaseCallCount);
        Assert.Empty(Sink(app, FirebaseAnalytics.SinkName));
    }
}
