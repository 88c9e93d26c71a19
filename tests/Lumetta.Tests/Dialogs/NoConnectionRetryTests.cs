/*
 * Drives the retry button of the no-connection screen against a test server whose mode decides
 * what the reachability check finds. The constructor points the app at that server in portal mode,
 * so each test begins with the screen already up. A test then sets the mode, presses or taps the
 * button, and waits in real time for the retry to end.
 */
using Lumetta.Engine.Input;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.Infra;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Dialogs;

/// <summary>"Try again" on the no-connection screen says it is trying, and then what it found.</summary>
[Collection("Engine")]
public sealed class NoConnectionRetryTests : IDisposable
{
    private readonly CaptivePortalServer _portal = new(CaptivePortalServer.Mode.Portal);
    private readonly DialogTestApp _app;

    public NoConnectionRetryTests()
    {
        _app = new DialogTestApp(new() { ["Reachability:Endpoint"] = _portal.Url });
        // Set before Start, so the flag is already in place when the app starts.
        _app.App.Host.Prefs.SetInt(GameController.AlreadyWatchedTrailerVideo, 1);
        _app.Start();
        _app.App.Host.StepSeconds(1.2);
        Assert.True(Screen.IsScreenActive);
    }

    public void Dispose()
    {
        // The app goes before the server that its reachability checks call.
        _app.Dispose();
        _portal.Dispose();
    }

    private NoConnectionGUI Screen => _app.NoConnection!;

    [Fact]
    public void By_keyboard_it_shows_that_it_is_trying_then_that_there_is_still_no_internet()
    {
        var host = _app.App.Host;
        var status = Screen.RetryStatusText!;
        Assert.Equal(string.Empty, status.Content);
        // A stalled answer keeps the retry pending, so the trying state can be seen for as long as
        // the assertions need it.
        _portal.CurrentMode = CaptivePortalServer.Mode.Stall;

        host.PressKey(Key.Enter); // the first key shows where the focus is: on "try again"
        Assert.Equal("RetryButton", EventSystem.Current!.CurrentSelected?.Name);
        host.PressKey(Key.Enter);
        host.StepFrames(3);

        Assert.True(Screen.IsRetrying);
        Assert.Equal("Looking for the internet…", status.Content);
        Assert.False(Screen.RetryButton!.Interactable);
        Assert.True(PanelController.Instance!.LoadingController!.IsLoading);

        // The mode changes while the retry is still running, and the retry must then end by
        // itself, with the button usable again and the screen still up.
        _portal.CurrentMode = CaptivePortalServer.Mode.Portal;
        Assert.True(host.RunUntilRealtime(() => !Screen.IsRetrying, 20), "the retry did not end");
        Assert.Equal("Still no internet. Check the connection and try again.", status.Content);
        Assert.True(Screen.RetryButton.Interactable);
        Assert.True(Screen.IsScreenActive);
        Assert.False(PanelController.Instance.LoadingController.IsLoading);
    }

    [Fact]
    public void When_the_connection_is_back_it_says_so_as_the_screen_goes()
    {
        var host = _app.App.Host;
        _portal.CurrentMode = CaptivePortalServer.Mode.NoContent;

        host.Tap(EventSystem.ScreenPointOf(Screen.GameObject.Find("RetryButton")!));
        Assert.True(host.RunUntilRealtime(() => !Screen.IsRetrying, 20), "the retry did not end");

        Assert.Equal("Connected! Here come the videos.", Screen.RetryStatusText!.Content);
        Assert.False(Screen.IsScreenActive);
        Assert.False(GameController.Instance!.IsOffline);
    }
}
