/*
 * Follows a notification from the demo's HTTP topic through the running program to a fake desktop
 * service, and a click there back to the video player. A second test starts the program with a bus
 * address that cannot be reached and checks that opening a notification still works. The fake
 * service must run before the program, which gets its address as a setting.
 */
using System.Text.Json.Nodes;
using Lumetta.Composition;
using Lumetta.GUI;
using Lumetta.Infra.Backend;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Push;

/// <summary>Notifications on the desktop, through a notification service on a private session bus.</summary>
[Collection("Engine")]
public sealed class DesktopNotificationTests : IDisposable
{
    private static readonly HttpClient Http = new();
    /// <summary>
    /// Kept in fields so that Dispose can close them even when an assertion fails midway; either
    /// stays null if its test never creates it.
    /// </summary>
    private AppHarness? _app;
    private FakeNotificationService? _desktop;

    public void Dispose()
    {
        // The program goes first, while the service it is connected to still exists.
        _app?.Dispose();
        _desktop?.Dispose();
    }

    /// <summary>Publishes to the demo's topic a message that is itself a notification document (its body and additional data).</summary>
    private static async Task SendAsync(AppHarness app, string body, string videoId)
    {
        // The document is sent as a string in the request body, so the program has to parse the
        // message text as JSON again.
        var message = new JsonObject { ["body"] = body, ["additionalData"] = new JsonObject { ["video_id_en"] = videoId } }.ToJsonString();
        using var sent = await Http.PostAsync($"{app.Demo!.BaseUrl}/{DemoCatalogLauncher.DemoNtfyTopic}", new StringContent(message));
        sent.EnsureSuccessStatusCode();
    }

    /// <summary>The click may come before the service's answer to the show has reached the program.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(800)]
    public async Task A_notification_also_shows_on_the_desktop_and_a_click_there_plays_its_video(int replyDelayMs)
    {
        _desktop = await FakeNotificationService.StartAsync();
        Assert.NotNull(_desktop);
        _desktop!.ReplyDelay = TimeSpan.FromMilliseconds(replyDelayMs);
        var app = _app = new AppHarness(new() { ["Notifications:BusAddress"] = _desktop!.Address }, demoCatalog: true);
        app.StartMainScene();
        // Waits for a stored message time and a filled video list before anything is published or
        // picked from the list.
        Assert.True(app.Host.RunUntilRealtime(() => app.Host.Prefs.GetString(PushController.LastMessageTimePreference).Length > 0
            && VarkVimeoController.Instance!.CurrentVideoList.Count > 0, 20), "the stream did not open");
        var videoId = VarkVimeoController.Instance!.CurrentVideoList[1].VideoId!;
        app.Host.StepSeconds(0.2);

        await SendAsync(app, "Bo & the <big> ball", videoId);
        Assert.True(app.Host.RunUntilRealtime(() => !_desktop.Shown.IsEmpty, 10), "nothing reached the desktop");
        Assert.True(_desktop.Shown.TryPeek(out var shown));
        // The body must arrive with its markup characters escaped, so "<big>" shows as text.
        Assert.Equal(("Lumetta", "Bo &amp; the &lt;big&gt; ball"), (shown.Summary, shown.Body));
        // Actions come as pairs of key and label: "default" is the click on the notification
        // itself.
        Assert.Equal(["default", "Tap to watch"], shown.Actions);

        // With the 800 ms delay, this click can arrive before the program has learnt the
        // notification's id from the reply.
        _desktop.Click(shown.Id);
        Assert.True(app.Host.RunUntilRealtime(() => VideoPlayerController.Instance!.CurrentVideoId == videoId, 10), "the click did not play the video");
        Assert.Contains(app.Events(), e => (string?)e["name"] == "Notification_Open_Video" && (string?)e["parameters"]!["VideoID"] == videoId);
        Assert.Null(app.Host.FindFirst<NotificationBannerGUI>()!.Shown);
    }

    [Fact]
    public void Without_a_session_bus_the_banner_alone_shows_notifications()
    {
        // No socket exists at this path, so connecting fails; the log line below tells when the
        // program has given up.
        var app = _app = new AppHarness(new() { ["Notifications:BusAddress"] = "unix:path=/nonexistent/bus" });
        app.StartMainScene();
        Assert.True(app.Host.RunUntilRealtime(() => app.IndexOfLog("[DesktopNotificationController] No desktop notification service") >= 0, 10));

        // Opens the notification directly, without the stream; the step lets the program handle it
        // before the log is checked.
        PushController.Instance!.HandleNotificationOpened(new Services.Push.PushNotification("x", [new("video_id_en", "5")]));
        app.Host.Step();
        app.AssertLogged("[PushController.OnPlayVideoNotificationReceived] Video ID:\"5\"");
    }
}
