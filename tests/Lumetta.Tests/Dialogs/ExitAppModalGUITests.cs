/*
 * Covers the window that asks whether to leave the app: confirming requests a quit, while the
 * other button and the back key only close it. Each test starts the full scene without the
 * no-connection screen, opens the window, acts on it and steps the host, because the results
 * appear on a later frame. The host merely records the quit in QuitRequested, so the tests can go
 * on and inspect it.
 */
using Lumetta.Engine.Input;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.Scenes;

namespace Lumetta.Tests.Dialogs;

[Collection("Engine")]
public sealed class ExitAppModalGUITests : IDisposable
{
    private readonly DialogTestApp _app = new();

    public ExitAppModalGUITests() => _app.Start(withNoConnectionScreen: false);

    public void Dispose() => _app.Dispose();

    private bool IsOpen => _app.Panels.IsModalWindowActive(typeof(ExitAppModalGUI));

    [Fact]
    public void Confirming_quits_on_the_next_frame()
    {
        var window = _app.Open<ExitAppModalGUI>()!;

        DialogTestApp.ButtonNamed(window.GameObject, "CloseAppButton").OnClick.Invoke();
        // The click alone must not quit; the request appears only once the next frame has run.
        Assert.False(_app.App.Host.QuitRequested);
        _app.App.Host.Step();

        Assert.True(_app.App.Host.QuitRequested);
    }

    [Fact]
    public void Tapping_the_confirmation_quits()
    {
        var window = _app.Open<ExitAppModalGUI>()!;

        // Goes through the screen position, so it also fails if something covers the button, which
        // the direct Invoke above would not notice.
        _app.App.Host.Tap(EventSystem.ScreenPointOf(window.GameObject.Find("CloseAppButton")!));
        _app.App.Host.Step();

        Assert.True(_app.App.Host.QuitRequested);
    }

    [Fact]
    public void Keep_watching_closes_the_window_without_quitting()
    {
        // Called on Panels instead of through Open, because Open does not hand back the future.
        var future = _app.Panels.ShowModalWindow<ExitAppModalGUI>(out var window);
        _app.App.Host.Step();

        _app.App.Host.Tap(EventSystem.ScreenPointOf(window!.GameObject.Find("KeepWatchingButton")!));
        _app.App.Host.StepFrames(2);

        Assert.True(future.IsSuccessful);
        Assert.False(IsOpen);
        // Closing destroys the window; it is not hidden for reuse.
        Assert.False(window.Exists);
        Assert.False(_app.App.Host.QuitRequested);
    }

    [Fact]
    public void The_back_key_closes_the_window()
    {
        var future = _app.Panels.ShowModalWindow<ExitAppModalGUI>();
        _app.App.Host.Step();

        _app.App.Host.PressKey(Key.Escape);
        _app.App.Host.Step();

        Assert.True(future.IsSuccessful);
        Assert.False(IsOpen);
        // Escape counts as staying, so it must not lead to a quit.
        Assert.False(_app.App.Host.QuitRequested);
    }

    [Fact]
    public void It_stays_above_a_window_opened_after_it()
    {
        var exit = _app.Open<ExitAppModalGUI>()!;
        BoardMessagesModalGUI.ShowMessageDialog("Later message", "OK");
        // A window opened later does land on top at first. The exit window takes the top place
        // back during the next frame, which is why the order is checked on both sides of the Step.
        Assert.False(exit.GameObject.IsLastSibling);

        _app.App.Host.Step();

        Assert.True(exit.GameObject.IsLastSibling);
    }

    [Fact]
    public void Its_texts_are_translated_and_its_buttons_are_big()
    {
        var window = _app.Open<ExitAppModalGUI>()!;

        var labels = window.GameObject.GetComponentsInChildren<Text>().Select(t => t.Content).ToList();
        Assert.Contains("Leaving already?", labels);
        Assert.Contains("Keep watching", labels);
        Assert.Contains("Yes, close", labels);
        // Sizes are designed for a height of 1080 but measured here at 720, so 96 becomes 96 * 720
        // / 1080 = 64; the 0.5 absorbs rounding, giving a limit of 63.5.
        foreach (var button in window.GameObject.GetComponentsInChildren<Button>())
            Assert.True(button.GameObject.WorldRect.Height >= 96 * 720f / 1080f - 0.5f, $"{button.Name} is too small");
        // The same two-thirds scale applied to the template's card width, with a tolerance of one
        // unit.
        Assert.Equal(ExitAppModalTemplate.CardSize.X * 720f / 1080f, window.GameObject.Find("Card")!.WorldRect.Width, 1f);
    }
}
