/*
 * Covers the two-page review window and the GameController.ReviewApp call that handles a yes:
 * which answer is stored, which event is counted and which address opens. Each test starts its own
 * app through Start, which keeps it in a field for Dispose, and reads the opened addresses from
 * the host's recorder. A yes given in the window opens its address after the parental gate is
 * passed, while tests that call ReviewApp directly have no gate step.
 */
using Lumetta.Engine.Input;
using Lumetta.Engine.Platform;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.Infra;
using Lumetta.Platform;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Dialogs;

[Collection("Engine")]
public sealed class RequestAppReviewGUITests : IDisposable
{
    /// <summary>
    /// Null until a test calls Start, because each test chooses its own store, platform and
    /// settings.
    /// </summary>
    private DialogTestApp? _app;

    public void Dispose() => _app?.Dispose();

    private DialogTestApp Start(string? store = null, RuntimePlatform? platform = null, Dictionary<string, string?>? settings = null)
    {
        settings ??= [];
        // A store name given here replaces any Store:Name in the settings, and is written into the
        // caller's own dictionary.
        if (store is not null) settings["Store:Name"] = store;
        _app = new DialogTestApp(settings, platform: platform);
        _app.Start(withNoConnectionScreen: false);
        return _app;
    }

    /// <summary>
    /// Finds the button by name and taps the point where it is on screen, so the press goes through
    /// the host's input and depends on the card's current layout.
    /// </summary>
    private static void Tap(DialogTestApp app, RequestAppReviewGUI window, string button) =>
        app.App.Host.Tap(EventSystem.ScreenPointOf(window.GameObject.Find(button)!));

    /// <summary>
    /// The order is title, content, yes, no, and the expected lists in the tests follow it.
    /// </summary>
    private static List<string> Texts(RequestAppReviewGUI w) =>
        [w.TitleText!.Content, w.ContentText!.Content, w.ButtonYesText!.Content, w.ButtonNoText!.Content];

    [Fact]
    public void Yes_turns_to_the_second_page_and_yes_again_stores_the_answer_and_opens_the_store()
    {
        var app = Start(platform: RuntimePlatform.Android);
        var future = app.Panels.ShowModalWindow<RequestAppReviewGUI>(out var window);
        // The card starts at a scale of 0.02 and needs this time to reach full size before it is
        // tapped by position.
        app.App.Host.StepSeconds(0.6);
        Assert.Equal(["Do you like Lumetta?", "Tell us: are you and your little one enjoying it?", "Yes!", "Not really"], Texts(window!));

        Tap(app, window!, "YesButton");
        Assert.Equal(1, window!.CurrentPage);
        Assert.Equal(["Thank you!", "Would you rate us in the store? It helps us make more videos.", "Rate Lumetta", "Maybe later"], Texts(window));
        Assert.Empty(app.App.Host.RecordedUrls!.OpenedUrls);

        Tap(app, window, "YesButton");
        // The second yes alone opens nothing; the address appears once the gate below is passed.
        Assert.Empty(app.App.Host.RecordedUrls.OpenedUrls);
        ParentalGateDriver.Pass(app.App.Host);

        Assert.True(future.IsSuccessful);
        Assert.Equal(1, app.EventCount("AppReview_Ok"));
        Assert.True(GameController.Instance!.UserData.UserHasReviewedApp);
        Assert.Equal(["market://details?id=com.lumetta.kids"], app.App.Host.RecordedUrls.OpenedUrls);
    }

    /// <summary>
    /// The number is how many times yes is tapped before no, and so the page that no is tapped on:
    /// 0 stays on the first page and expects the Boring event, 1 turns to the second page and
    /// expects the Cool event.
    /// </summary>
    [Theory]
    [InlineData(0, "AppReviewClosed_Boring")]
    [InlineData(1, "AppReviewClosed_Cool")]
    public void No_records_its_page_stores_a_negative_answer_and_opens_no_store_page(int yesTapsFirst, string expectedEvent)
    {
        var app = Start();
        var future = app.Panels.ShowModalWindow<RequestAppReviewGUI>(out var window);
        app.App.Host.StepSeconds(0.6);
        // Starts from true, so the false found below can only come from the no answer and not from
        // a default value.
        GameController.Instance!.UserData.UserHasReviewedApp = true;
        for (var i = 0; i < yesTapsFirst; i++) Tap(app, window!, "YesButton");

        Tap(app, window!, "NoButton");
        app.App.Host.Step();

        Assert.True(future.IsSuccessful);
        Assert.Equal(1, app.EventCount(expectedEvent));
        Assert.Equal(0, app.EventCount("AppReview_Ok"));
        Assert.False(GameController.Instance.UserData.UserHasReviewedApp);
        Assert.Equal(GameController.Instance.UserData.WatchedVideosCount, GameController.Instance.UserData.LastCountAskedForReview);
        Assert.Equal(1, app.SoundCount("Error_Pelune"));
        Assert.Empty(app.App.Host.RecordedUrls!.OpenedUrls);
    }

    /// <summary>
    /// NotSpecified falls back to the same market address as GooglePlay; the other two stores each
    /// have a scheme of their own.
    /// </summary>
    [Theory]
    [InlineData(StoreModule.AmazonAppStore, "amzn://apps/android?p=com.lumetta.kids")]
    [InlineData(StoreModule.SamsungApps, "samsungapps://ProductDetail/com.lumetta.kids")]
    [InlineData(StoreModule.GooglePlay, "market://details?id=com.lumetta.kids")]
    [InlineData(StoreModule.NotSpecified, "market://details?id=com.lumetta.kids")]
    public void On_Android_a_yes_opens_the_page_of_the_configured_store(string store, string expectedUrl)
    {
        var app = Start(store, RuntimePlatform.Android);

        GameController.ReviewApp(true);

        Assert.Equal([expectedUrl], app.App.Host.RecordedUrls!.OpenedUrls);
    }

    [Fact]
    public void The_back_key_does_not_close_it()
    {
        var app = Start();
        var future = app.Panels.ShowModalWindow<RequestAppReviewGUI>();
        app.App.Host.Step();

        // Escape plays the part of the back key, and the few frames after it give a close the time
        // to show up.
        app.App.Host.PressKey(Key.Escape);
        app.App.Host.StepFrames(3);

        Assert.False(future.IsFinished);
        Assert.True(app.Panels.IsModalWindowActive(typeof(RequestAppReviewGUI)));
    }

    [Fact]
    public void The_card_springs_open_from_almost_nothing_to_full_size()
    {
        var app = Start();
        app.Panels.ShowModalWindow<RequestAppReviewGUI>(out var window);
        var card = window!.TransformToTweenTransition!;
        // Read before any frame is stepped, while the card still has its starting scale; both
        // scales are compared to three decimals.
        Assert.Equal(0.02f, card.Rect.LocalScale.X, 3);

        app.App.Host.StepSeconds(0.6);

        Assert.Equal(1f, card.Rect.LocalScale.X, 3);
    }

    [Fact]
    public void A_second_tap_after_answering_changes_nothing()
    {
        var app = Start();
        var window = app.Open<RequestAppReviewGUI>()!;
        // The handlers are called directly, so the late calls reach the window whatever state its
        // buttons are in. The first call turns the page and the second answers; the next and close
        // calls that follow must be ignored.
        window.onButtonClick_Next();
        window.onButtonClick_Next();

        window.onButtonClick_Next();
        window.onButtonClick_Close();
        app.App.Host.Step();
        // The gate is passed once, after all four calls, so a late call that had counted would
        // show as a second event or a second address.
        ParentalGateDriver.Pass(app.App.Host);

        Assert.Equal(1, app.EventCount("AppReview_Ok"));
        Assert.Equal(0, app.EventCount("AppReviewClosed_Cool"));
        Assert.Single(app.App.Host.RecordedUrls!.OpenedUrls);
        Assert.True(GameController.Instance!.UserData.UserHasReviewedApp);
    }

    [Fact]
    public void On_the_desktop_a_yes_opens_the_review_page_and_counts_only_once_it_opened()
    {
        var app = Start(StoreModule.GooglePlay, settings: new() { ["Store:ReviewUrl"] = "https://reviews.example.org/lumetta" });
        var opener = app.App.Host.RecordedUrls!;

        // The opener turns the address down: the answer stays unstored, yet the watched count is
        // still noted as the last time of asking, and the failure is logged.
        opener.Accepts = _ => false;
        GameController.ReviewApp(true);
        Assert.False(GameController.Instance!.UserData.UserHasReviewedApp);
        Assert.Equal(GameController.Instance.UserData.WatchedVideosCount, GameController.Instance.UserData.LastCountAskedForReview);
        Assert.True(app.App.Log_.Contains("could not be opened"));

        opener.Accepts = _ => true;
        GameController.ReviewApp(true);
        Assert.True(GameController.Instance.UserData.UserHasReviewedApp);
        // One address after two attempts: the refused one is not in the recorder's list.
        Assert.Equal(["https://reviews.example.org/lumetta"], opener.OpenedUrls);
    }

    [Theory]
    [InlineData("")]
    [InlineData("market://details?id=com.lumetta.kids")]
    [InlineData("file:///etc/passwd")]
    public void On_the_desktop_without_a_web_review_page_the_window_is_not_offered_and_a_yes_counts_for_nothing(string reviewUrl)
    {
        var app = Start(settings: new() { ["Store:ReviewUrl"] = reviewUrl });
        var userData = GameController.Instance!.UserData;
        // With 50 videos watched the user data allows asking, so the refusal that follows comes
        // from the review address and not from the count.
        userData.WatchedVideosCount = 50;
        Assert.True(userData.CanAskForReview);

        Assert.False(GameController.TryShowReviewDialog());
        Assert.False(app.Panels.IsModalWindowActive(typeof(RequestAppReviewGUI)));
        // Even a yes that bypasses the window must neither store an answer nor open anything when
        // the address is not usable.
        GameController.ReviewApp(true);

        Assert.False(userData.UserHasReviewedApp);
        Assert.Empty(app.App.Host.RecordedUrls!.OpenedUrls);
    }

    [Fact]
    public void On_the_desktop_with_the_shipped_settings_the_window_is_offered_and_rate_opens_the_site()
    {
        // No settings are passed, so the address expected at the end comes from the app's own
        // configuration.
        var app = Start();
        GameController.Instance!.UserData.WatchedVideosCount = 50;

        Assert.True(GameController.TryShowReviewDialog());
        app.App.Host.StepSeconds(0.6);
        // TryShowReviewDialog only tells whether the window was shown, so the window itself is
        // looked up under the panel root.
        var window = app.Panels.GameObject.GetComponentInChildren<RequestAppReviewGUI>()!;
        Tap(app, window, "YesButton");
        Tap(app, window, "YesButton");
        ParentalGateDriver.Pass(app.App.Host);

        Assert.Equal(["https://www.lumetta.app"], app.App.Host.RecordedUrls!.OpenedUrls);
        Assert.True(GameController.Instance.UserData.UserHasReviewedApp);
    }
}
