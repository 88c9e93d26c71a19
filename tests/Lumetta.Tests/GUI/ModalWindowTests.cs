/*
 * Exercises the modal windows and dialogs that PanelController opens from templates: single and
 * multiple instances, closing, pausing, failures and use from a game state. The constructor
 * configures three window templates and one dialog template, and records the values of the static
 * onUpdateModalStatus event in a list. A typical test opens a window, acts on it, steps the host
 * so that closing work and destruction can run, and then checks the window's future, the register
 * of active windows or the time scale.
 */
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Input;
using Lumetta.GUI;
using Lumetta.Infra;
using Lumetta.Tests.States;

namespace Lumetta.Tests.GUI;

[Collection("Engine")]
public sealed class ModalWindowTests : IDisposable
{
    private readonly StateTestScene _scene = new();
    /// <summary>
    /// Values of the status event in the order raised: true when a window opens, false for a
    /// ResolveModalWindow call. One opening and two such calls give true, false, false.
    /// </summary>
    private readonly List<bool> _statusEvents = [];

    public ModalWindowTests()
    {
        _scene.Panels.AvailableModalGUI =
        [
            WindowTemplates.Window<TestWindow>(),
            WindowTemplates.Window<MultiInstanceWindow>(),
            WindowTemplates.Window<PausingWindow>(),
        ];
        _scene.Panels.BaseUIDialogTemplate = [WindowTemplates.Dialog()];
        ModalGUIController.onUpdateModalStatus += _statusEvents.Add;
        _scene.Host.Step();
    }

    public void Dispose() => _scene.Dispose();

    private PanelController Panels => _scene.Panels;

    [Fact]
    public void Opening_a_single_instance_window_twice_returns_the_open_window_with_a_finished_future()
    {
        var first = Panels.ShowModalWindow<TestWindow>(out var window);
        // Finds the instance that is already open and hands it back with a future of its own that
        // is finished at once. The first future stays pending until the window closes. The
        // initialisation count and the single status event below show that the window was not
        // opened again.
        var second = Panels.ShowModalWindow<TestWindow>(out var again);

        Assert.False(first.IsFinished);
        Assert.True(second.IsSuccessful);
        Assert.Same(window, again);
        Assert.Single(_scene.LivePanels<TestWindow>());
        Assert.Equal(1, window!.InitDialogCount);
        Assert.Equal([true], _statusEvents);
        Assert.True(window.GameObject.IsLastSibling);
        Assert.True(Panels.IsModalWindowActive(typeof(TestWindow)));
        Assert.Equal(1, Panels.ActiveModalControllersCount);
    }

    [Fact]
    public void Resolving_twice_closes_once_but_raises_the_closed_status_twice()
    {
        Panels.ShowModalWindow<TestWindow>(out var window);
        var finished = 0;
        window!.CurrentFuture!.EvtFutureFinished += () => finished++;
        // Half a second of closing keeps the window observable between being unregistered and
        // being destroyed. It must be set before resolving, because the closing coroutine reads it
        // when it runs.
        window.CloseSeconds = 0.5f;

        window.ResolveModalWindow();
        // Raises the status event again, but neither runs the closing work a second time nor
        // finishes the future twice.
        window.ResolveModalWindow();
        Assert.False(Panels.IsModalWindowActive()); // unregistered as soon as closing begins
        Assert.False(window.CurrentFuture.IsFinished); // the closing animation still runs
        _scene.Host.StepSeconds(1);

        Assert.Equal([true, false, false], _statusEvents);
        Assert.Equal(1, window.ClosingTasksCount);
        Assert.Equal(1, finished);
        Assert.False(window.Exists);
    }

    [Fact]
    public void The_close_button_and_the_back_key_close_the_window()
    {
        Panels.ShowModalWindow<TestWindow>(out var byButton);
        byButton!.CloseButton!.OnClick.Invoke();
        // CloseSeconds is zero here, so the closing coroutine does not wait and one step completes
        // the close.
        _scene.Host.Step();
        Assert.True(byButton.CurrentFuture!.IsSuccessful);

        Panels.ShowModalWindow<TestWindow>(out var byKey);
        // The key is handled in TestWindow.Update. The assertions follow without another step, so
        // PressKey has to run the frame that closes the window.
        _scene.Host.PressKey(Key.Escape);
        Assert.True(byKey!.CurrentFuture!.IsSuccessful);
        Assert.Empty(_scene.LivePanels<TestWindow>());
    }

    /// <summary>
    /// With neither flag set, the closing work runs for its full second and the future stays
    /// pending. With either flag set, the future finishes inside the call itself and
    /// ResolveModalWindowTasks is not run; only the destruction of the object waits for the next
    /// step.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void A_window_closed_by_a_state_transition_or_while_quitting_skips_its_closing_work(bool stateTransition, bool quitting, bool immediate)
    {
        Panels.ShowModalWindow<TestWindow>(out var window);
        window!.CloseSeconds = 1f;
        GameController.IsApplicationQuitting = quitting;

        window.ForceResolveModalWindow(stateTransition);

        Assert.Equal(immediate, window.CurrentFuture!.IsSuccessful);
        Assert.Equal(immediate ? 0 : 1, window.ClosingTasksCount);
        Assert.Empty(_statusEvents.Skip(1)); // only the own buttons' close raises the status
        _scene.Host.Step();
        Assert.Equal(!immediate, window.Exists);
        // 1.1 s outlasts the one-second closing, so from here on the three cases must have ended
        // alike.
        _scene.Host.StepSeconds(1.1);
        Assert.True(window.CurrentFuture.IsSuccessful);
        Assert.False(window.Exists);
    }

    [Fact]
    public void A_pausing_window_holds_the_time_scale_at_zero_and_restores_one_when_closed()
    {
        Panels.ShowModalWindow<PausingWindow>(out var window);
        Assert.Equal(0f, Time.TimeScale);

        // Overwrites the zero from outside. The window puts it back on the next frame, so setting
        // it once on opening would not be enough.
        Time.TimeScale = 1f;
        _scene.Host.Step();
        Assert.Equal(0f, Time.TimeScale);

        window!.CloseSeconds = 0.2f; // real time: closes although the game is paused
        window.ResolveModalWindow();
        _scene.Host.StepSeconds(0.5);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(window.CurrentFuture!.IsSuccessful);
    }

    [Fact]
    public void A_pausing_window_restores_the_time_scale_when_a_state_change_closes_it()
    {
        var first = _scene.AddState<FirstState>();
        var second = _scene.AddState<SecondState>();
        second.ValidPreviousStates = [first];
        _scene.Start(first);
        var future = first.ShowModalWindow(typeof(PausingWindow));
        Assert.Equal(0f, Time.TimeScale);

        // The test never resolves the window itself; leaving FirstState has to close it. The step
        // after this lets the window object be destroyed.
        Assert.True(_scene.ChangeAndWait(typeof(SecondState)).IsSuccessful);
        _scene.Host.Step();

        Assert.True(future!.IsSuccessful);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(_scene.LivePanels<PausingWindow>());
    }

    [Fact]
    public void A_pausing_window_destroyed_without_closing_still_restores_time_and_answers()
    {
        Panels.ShowModalWindow<PausingWindow>(out var window);

        // Bypasses both resolve methods, so restoring the time scale, finishing the future and
        // leaving the register must all follow from the destruction alone.
        _scene.Host.Destroy(window!.GameObject);
        _scene.Host.Step();

        Assert.Equal(1f, Time.TimeScale);
        Assert.True(window.CurrentFuture!.IsSuccessful);
        Assert.False(Panels.IsModalWindowActive());
    }

    [Fact]
    public void A_failing_closing_animation_still_closes_the_window()
    {
        Panels.ShowModalWindow<PausingWindow>(out var window);
        // Makes the closing coroutine throw as it runs. The error is only logged: the future still
        // counts as successful and the time scale still returns to 1.
        window!.FailClosing = true;

        window.ResolveModalWindow();
        _scene.Host.StepFrames(2);

        Assert.True(window.CurrentFuture!.IsSuccessful);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Contains(_scene.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("closing animation broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_window_type_without_template_gives_a_failed_future_and_no_window()
    {
        // Replaces the configured templates so that TestWindow has none. The child count is taken
        // afterwards, to show that the failed request leaves no object behind under the panel
        // root.
        Panels.AvailableModalGUI = [WindowTemplates.Window<MultiInstanceWindow>()];
        var children = Panels.GameObject.Children.Count;

        var future = Panels.ShowModalWindow(typeof(TestWindow), out var window);

        Assert.Null(window);
        Assert.True(future.HasException);
        Assert.Contains("\"TestWindow\"", future.Exception!.Message, StringComparison.Ordinal);
        Assert.Contains(_scene.Sink.Entries, e => e.Level == LogLevel.Error && e.Message == future.Exception.Message);
        Assert.Equal(children, Panels.GameObject.Children.Count);
        Assert.Empty(_statusEvents);
    }

    [Fact]
    public void Windows_that_allow_several_instances_do_not_count_as_active_modal_windows()
    {
        Panels.ShowModalWindow<MultiInstanceWindow>();
        Panels.ShowModalWindow<MultiInstanceWindow>();

        // Both windows are alive, yet the register stays empty, because AllowMultipleAtTheSameTime
        // keeps them out of it. The single-instance window opened below is counted as usual.
        Assert.Equal(2, _scene.LivePanels<MultiInstanceWindow>().Count);
        Assert.False(Panels.IsModalWindowActive());
        Assert.False(Panels.IsModalWindowActive(typeof(MultiInstanceWindow)));
        Assert.Equal(0, Panels.ActiveModalControllersCount);

        Panels.ShowModalWindow<TestWindow>();
        Assert.True(Panels.IsModalWindowActive());
    }

    [Fact]
    public void A_second_registration_of_a_class_is_refused_without_dropping_the_first()
    {
        Panels.ShowModalWindow<TestWindow>(out var open);
        // Same class as the open window but a different instance, created outside the panel root's
        // templates. Unregistering has to compare instances: going by class alone would drop the
        // open window from the register.
        var stray = _scene.Host.CreateRoot("Stray").AddComponent<TestWindow>();

        Panels.RegisterModalWindow(stray);
        Panels.UnregisterModalWindow(stray);

        Assert.Contains(_scene.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("already registered", StringComparison.Ordinal));
        Assert.True(Panels.IsModalWindowActive(typeof(TestWindow)));
        Assert.Equal(1, Panels.ActiveModalControllersCount);
        Assert.NotNull(open);
    }

    [Fact]
    public void A_state_opens_one_window_at_a_time_and_closes_the_previous_one()
    {
        var first = _scene.AddState<FirstState>();
        _scene.Start(first);

        var exit = first.ShowModalWindow(typeof(TestWindow));
        Assert.Null(first.ShowModalWindow(typeof(TestWindow))); // already the active one
        // Asking for a different class closes the TestWindow and takes its place. The first future
        // therefore finishes after the step, while the new one becomes the state's ModalFuture and
        // stays pending.
        var other = first.ShowModalWindow(typeof(MultiInstanceWindow));
        _scene.Host.Step();

        Assert.True(exit!.IsSuccessful);
        Assert.False(other!.IsFinished);
        Assert.IsType<MultiInstanceWindow>(first.ActiveModalGui);
        Assert.Same(other, first.ModalFuture);

        first.ActiveModalGui!.ResolveModalWindow();
        _scene.Host.Step();
        Assert.NotNull(first.ShowModalWindow(typeof(MultiInstanceWindow))); // a closed window no longer blocks
    }

    [Fact]
    public void A_state_asked_for_a_class_that_is_no_window_logs_the_error_and_gets_a_failed_future()
    {
        var first = _scene.AddState<FirstState>();
        _scene.Start(first);

        // The parameter is a plain Type, so a wrong class compiles and is caught only at run time.
        // The caller gets a failed future rather than an exception.
        var future = first.ShowModalWindow(typeof(string));

        Assert.True(future!.HasException);
        Assert.Contains("[ShowModalWindow] Incorrect parameter, target class doesn't derive from ModalGUIController: String", _scene.Sink.Messages);
    }

    /// <summary>
    /// The option text is parsed as an integer and returned without any shift, so "2" answers 2 and
    /// "0" answers 0.
    /// </summary>
    [Theory]
    [InlineData("2", 2)]
    [InlineData("0", 0)]
    public void Resolving_a_dialog_answers_with_the_option_index_and_closes_it(string option, int expected)
    {
        var future = Panels.ShowDialog("Leave?", "Yes", "No");
        var dialog = _scene.LivePanels<DialogGUIController>().Single();
        Assert.Equal("Leave?", dialog.ContentLabel!.Content);
        Assert.True(dialog.GameObject.IsLastSibling);

        dialog.ResolveDialog(option);
        _scene.Host.Step();

        Assert.True(future.IsSuccessful);
        Assert.Equal(expected, future.Value);
        Assert.False(dialog.Exists);
    }

    [Fact]
    public void A_dialog_option_that_is_no_number_fails_the_answer_instead_of_leaving_it_open()
    {
        var future = Panels.ShowDialog("Leave?", "Yes", "No");
        var dialog = _scene.LivePanels<DialogGUIController>().Single();

        // This text cannot be parsed as a number. The dialog still closes, and its future ends
        // with an exception and no value, so a waiting caller is not left hanging.
        dialog.ResolveDialog("yes");
        _scene.Host.Step();

        Assert.True(future.HasException);
        Assert.False(future.HasValue);
        Assert.False(dialog.Exists);
    }

    [Fact]
    public void A_dialog_index_without_template_gives_a_failed_future()
    {
        // Only one dialog template is configured, at index 0, so index 3 has no match. That is
        // reported through the future and no dialog is created.
        var future = Panels.ShowDialog(3, "Leave?");

        Assert.True(future.HasException);
        Assert.Empty(_scene.LivePanels<DialogGUIController>());
    }
}
