/*
 * Drives the state machine through first entry, change, restart, refusal and failure, using
 * recording states and counting panels in a StateTestScene. Start makes a state the initial one;
 * ChangeState and RestartState then report through a Future while the host is stepped. The checks
 * fix the order of a transition: validate, load the target, disable the old state, then enable the
 * new one. They also fix who owns a panel and what stays unchanged when a transition is refused or
 * fails. The machine handles one transition at a time, which InTransition shows.
 */
using Lumetta.Engine.Diagnostics;
using Lumetta.Infra;
using Lumetta.Infra.States;

namespace Lumetta.Tests.States;

[Collection("Engine")]
public sealed class GameStateMachineTests : IDisposable
{
    private readonly StateTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void The_first_transition_has_no_source_state_and_skips_validation_and_disabling()
    {
        // An empty list of valid previous states does not keep a state from being the initial one.
        var first = _scene.AddState<FirstState>(StateTestScene.Panel<FirstOnlyGUI>());
        // Never entered; it is here to show that a state other than the initial one has its object
        // switched off.
        var second = _scene.AddState<SecondState>();
        (GameState Current, GameState? Previous)? raised = null;
        // Starts as null so that an event that was never raised is noticed: Assert.False on a
        // nullable fails for null as well as for true.
        bool? panelActiveAtEvent = null;
        GameStateMachine.EvtStateChange += (current, previous) =>
        {
            raised = (current, previous);
            panelActiveAtEvent = _scene.LivePanels<FirstOnlyGUI>().Single().GameObject.ActiveSelf;
        };
        var changed = 0;
        _scene.Machine.OnStateChanged = () => changed++;

        var future = _scene.Start(first);

        Assert.True(future.IsSuccessful);
        Assert.Same(first, _scene.Machine.CurrentState);
        Assert.Null(_scene.Machine.PreviousState()); // recorded to analytics as "INIT"
        Assert.Same(first, raised?.Current);
        Assert.Null(raised?.Previous);
        Assert.False(panelActiveAtEvent); // raised before the state enables its panels
        Assert.Equal(1, changed);
        // With no source state there is nothing to disable, and the state being entered must not
        // receive that call itself.
        Assert.Equal(0, first.DisabledTasksCount);
        Assert.True(first.GameObject.ActiveSelf);
        Assert.False(second.GameObject.ActiveSelf);
        Assert.False(_scene.Machine.InTransition);
        Assert.Contains("[GameStateMachine] State Transition Succesful: Initial State --> FirstState", _scene.Sink.Messages);
        // The "Start" line names a source state, so the first transition logs only its success.
        Assert.DoesNotContain(_scene.Sink.Messages, m => m.StartsWith("[GameStateMachine] State Transition Start", StringComparison.Ordinal));
    }

    [Fact]
    public void A_transition_loads_disables_and_enables_in_order_and_logs_both_ends()
    {
        var first = _scene.AddState<FirstState>(StateTestScene.Panel<FirstOnlyGUI>());
        var second = _scene.AddState<SecondState>(StateTestScene.Panel<SecondOnlyGUI>());
        // Without this entry the change would be refused, since the list belongs to the target and
        // names the states it may be entered from.
        second.ValidPreviousStates = [first];
        second.LoadSeconds = 0.5f; // runs while the state's object is inactive
        _scene.Start(first);
        var firstPanel = _scene.LivePanels<FirstOnlyGUI>().Single();

        var future = _scene.ChangeAndWait(typeof(SecondState));

        Assert.True(future.IsSuccessful);
        Assert.Same(second, _scene.Machine.CurrentState);
        Assert.Same(first, _scene.Machine.PreviousState());
        Assert.False(first.GameObject.ActiveSelf);
        Assert.Equal(1, first.DisabledTasksCount);
        Assert.False(first.LastDisabledWasRestart);
        // One transition loads, resets and initializes the target once each.
        Assert.Equal((1, 1, 1), (second.LoadTasksCount, second.ResetCount, second.InitCount));
        Assert.Equal(1, firstPanel.DisabledCount);
        // The old panel has been told that it is disabled, but its object is only destroyed with
        // the next frame, hence the step before checking Exists.
        _scene.Host.Step();
        Assert.False(firstPanel.Exists);
        var secondPanel = _scene.LivePanels<SecondOnlyGUI>().Single();
        Assert.True(secondPanel.GameObject.ActiveInHierarchy);
        Assert.Same(second, secondPanel.ParentState);
        Assert.True(secondPanel.Initialized);
        Assert.Contains("[GameStateMachine] State Transition Start: FirstState --> SecondState", _scene.Sink.Messages);
        Assert.Contains("[GameStateMachine] State Transition Succesful: FirstState --> SecondState", _scene.Sink.Messages);
    }

    [Fact]
    public void A_restart_keeps_the_panels_reruns_init_and_enables_the_same_panels_again()
    {
        var first = _scene.AddState<FirstState>(StateTestScene.Panel<FirstOnlyGUI>(), StateTestScene.Panel<SharedGUI>());
        // A restart is refused when this list is empty, even though the state only returns to
        // itself.
        first.ValidPreviousStates = [first];
        _scene.Start(first);
        var panelsBefore = _scene.LivePanels<CountingGUI>();

        var future = new Future();
        _scene.Machine.RestartState(future);
        Assert.True(_scene.Host.RunUntil(() => future.IsFinished, 5));

        Assert.True(future.IsSuccessful);
        Assert.Same(first, _scene.Machine.CurrentState);
        Assert.Equal(panelsBefore, _scene.LivePanels<CountingGUI>());
        // Enabled once on entry and once by the restart, with no disable in between: (2, 0). The
        // same panel objects must come back, so a panel cannot count on a disable call before
        // being enabled again.
        Assert.All(panelsBefore, p => Assert.Equal((2, 0), (p.EnabledCount, p.DisabledCount)));
        Assert.Equal(2, first.InitCount);
        // The state's own disable tasks are skipped too, while its initialization runs a second
        // time.
        Assert.Equal(0, first.DisabledTasksCount);
        Assert.Contains("[GameStateMachine] State Transition Succesful: FirstState --> FirstState", _scene.Sink.Messages);
    }

    public static TheoryData<string, string, bool> Validations => new()
    {
        // target, valid previous states of the target, allowed
        { "change", "", false },
        { "change", "first", true },
        { "change", "third", false },
        { "restart", "", false },
        { "restart", "third", true },
    };

    [Theory]
    [MemberData(nameof(Validations))]
    public void A_transition_is_allowed_only_from_a_listed_state_and_a_restart_only_with_a_non_empty_list(string kind, string valid, bool allowed)
    {
        var first = _scene.AddState<FirstState>();
        var second = _scene.AddState<SecondState>();
        var third = _scene.AddState<ThirdState>();
        GameState[] validStates = valid switch { "first" => [first], "third" => [third], _ => [] };
        // A restart targets the current state itself, so its own list is the one that counts.
        var target = kind == "restart" ? (RecordingState)first : second;
        target.ValidPreviousStates = validStates;
        _scene.Start(first);

        var future = new Future();
        if (kind == "restart") _scene.Machine.RestartState(future);
        else _scene.Machine.ChangeState(typeof(SecondState), future);
        // Allowed and refused requests both finish the future, so the wait ends either way, and
        // the result is judged below.
        _scene.Host.RunUntil(() => future.IsFinished, 5);

        Assert.False(_scene.Machine.InTransition);
        Assert.Equal(allowed, future.IsSuccessful);
        Assert.Equal(allowed ? target : first, _scene.Machine.CurrentState);
        if (allowed) return;
        // The exception names the two types, while the warning checked further down is matched on
        // the target's Name.
        var expected = $"[GameStateMachine] Cannot perform transition from current game state \"FirstState\" to: \"{target.GetType().Name}\"";
        Assert.Equal(expected, future.Exception?.Message);
        Assert.Null(_scene.Machine.PreviousState()); // the history is untouched
        // The first state was already loaded once by Start, so a refused restart leaves it at 1,
        // and a refused change leaves the second state at 0.
        Assert.Equal(target == first ? 1 : 0, target.LoadTasksCount); // a refused target is not loaded
        Assert.Contains(_scene.Sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"\"{target.Name}\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Changing_to_a_type_without_a_state_fails_the_future_and_leaves_the_machine_idle()
    {
        var first = _scene.AddState<FirstState>();
        _scene.Start(first);

        var future = new Future();
        _scene.Machine.ChangeState(typeof(SecondState), future);

        // No frame is stepped before this check: the missing type fails the future inside the call
        // itself.
        Assert.True(future.HasException);
        Assert.Equal("[GameStateMachine] ChangeState failed: GameState type not found!", future.Exception!.Message);
        Assert.Contains(_scene.Sink.Entries, e => e.Level == LogLevel.Error && e.Message == "[GameStateMachine] ChangeState failed: GameState type not found!");
        Assert.False(_scene.Machine.InTransition);
        Assert.Same(first, _scene.Machine.CurrentState);
    }

    [Fact]
    public void Init_without_an_initial_state_logs_an_error_and_leaves_the_future_unfinished()
    {
        // Adding a state does not make it the initial one, so Init finds none.
        _scene.AddState<FirstState>();
        var future = new Future();

        _scene.Machine.Init(future);
        _scene.Host.StepFrames(5);

        // Only the log reports this failure. The future gets neither a result nor an exception, so
        // code that waits for it without a limit would not continue.
        Assert.False(future.IsFinished);
        Assert.Null(_scene.Machine.CurrentState);
        Assert.Contains(_scene.Sink.Entries, e => e.Level == LogLevel.Error && e.Message == "[GameStateMachine] Initial State is NULL!!!");
    }

    [Fact]
    public void A_restart_before_any_state_is_current_fails_instead_of_crashing()
    {
        var future = new Future();

        // Nothing was started, so there is no current state to restart, and the future fails at
        // once.
        _scene.Machine.RestartState(future);

        Assert.True(future.HasException);
        Assert.False(_scene.Machine.InTransition);
    }

    [Theory]
    [InlineData("change")]
    [InlineData("restart")]
    public void A_request_during_a_transition_is_dropped_and_its_future_never_finishes(string kind)
    {
        var first = _scene.AddState<FirstState>();
        var second = _scene.AddState<SecondState>();
        var third = _scene.AddState<ThirdState>();
        // These lists would permit either request from the first state, so a refusal can only come
        // from the transition already running.
        second.ValidPreviousStates = [first];
        third.ValidPreviousStates = [first];
        first.ValidPreviousStates = [first];
        // Keeps the first request loading across frames, so the second one arrives in the middle
        // of it.
        second.LoadSeconds = 0.5f;
        _scene.Start(first);
        var running = new Future();
        _scene.Machine.ChangeState(typeof(SecondState), running);
        Assert.True(_scene.Machine.InTransition);

        var dropped = new Future();
        if (kind == "restart") _scene.Machine.RestartState(dropped);
        else _scene.Machine.ChangeState(typeof(ThirdState), dropped);
        // Two seconds is well beyond the half-second load, so the first request has finished and a
        // queued one would have had time to run.
        _scene.Host.StepSeconds(2);

        Assert.True(running.IsSuccessful);
        // A dropped request gets no exception either. Callers should check InTransition before
        // waiting on a future.
        Assert.False(dropped.IsFinished);
        Assert.Same(second, _scene.Machine.CurrentState);
        Assert.Equal(0, third.LoadTasksCount);
        // Still 1 from Start: the dropped restart did not initialize the state again.
        Assert.Equal(1, first.InitCount);
    }

    [Fact]
    public void A_panel_type_used_by_both_states_is_handed_over_as_the_same_object()
    {
        var first = _scene.AddState<FirstState>(StateTestScene.Panel<SharedGUI>(), StateTestScene.Panel<FirstOnlyGUI>());
        var second = _scene.AddState<SecondState>(StateTestScene.Panel<SharedGUI>(), StateTestScene.Panel<SecondOnlyGUI>());
        second.ValidPreviousStates = [first];
        _scene.Start(first);
        var shared = _scene.LivePanels<SharedGUI>().Single();

        _scene.ChangeAndWait(typeof(SecondState));
        // Panels that are not handed over disappear with the next frame, so the live lists are
        // read after it.
        _scene.Host.Step();

        Assert.Same(shared, _scene.LivePanels<SharedGUI>().Single());
        Assert.True(shared.Exists);
        Assert.True(shared.GameObject.ActiveInHierarchy);
        // Enabled once by each state, never disabled, and awakened once because no second object
        // was made: (2, 0, 1).
        Assert.Equal((2, 0, 1), (shared.EnabledCount, shared.DisabledCount, shared.AwakeCount));
        Assert.Same(second, shared.ParentState);
        Assert.Contains(shared.GameObject, second.InstantiatedPanels);
        // Ownership moves with the panel. If the first state still listed it, both states would
        // hold the same object.
        Assert.Empty(first.InstantiatedPanels);
        Assert.Empty(_scene.LivePanels<FirstOnlyGUI>());
        Assert.Single(_scene.LivePanels<SecondOnlyGUI>());
        Assert.Contains("[OnStateDisabled] Got GUI Controller of type: SharedGUI, no need to remove it", _scene.Sink.Messages);
    }

    [Fact]
    public void A_failed_load_fails_the_future_restores_the_history_and_removes_only_the_panels_it_created()
    {
        var first = _scene.AddState<FirstState>(StateTestScene.Panel<SharedGUI>());
        var second = _scene.AddState<SecondState>(StateTestScene.Panel<SharedGUI>(), StateTestScene.Panel<SecondOnlyGUI>());
        second.ValidPreviousStates = [first];
        // The failure comes while the target loads, before the current state is disabled, which is
        // why the current state can simply carry on.
        second.LoadFailure = new InvalidOperationException("content missing");
        _scene.Start(first);
        var shared = _scene.LivePanels<SharedGUI>().Single();

        var future = _scene.ChangeAndWait(typeof(SecondState));
        _scene.Host.Step();

        // The future carries the very exception that the load threw, not a wrapper around it.
        Assert.Same(second.LoadFailure, future.Exception);
        Assert.False(_scene.Machine.InTransition);
        Assert.Same(first, _scene.Machine.CurrentState);
        // The first state was the initial one, so the history before the attempt had no previous
        // state, and it must read the same afterwards.
        Assert.Null(_scene.Machine.PreviousState());
        Assert.Contains(_scene.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("content missing", StringComparison.Ordinal));
        Assert.Equal(0, first.DisabledTasksCount);
        Assert.True(shared.Exists && shared.GameObject.ActiveInHierarchy);
        // The failed attempt's own panel is removed, while the shared panel, which the first state
        // still uses, stays active.
        Assert.Empty(_scene.LivePanels<SecondOnlyGUI>());

        // A later attempt builds the screens once, not twice.
        second.LoadFailure = null;
        // Success here also shows that the failed attempt left the machine able to accept the same
        // change again.
        Assert.True(_scene.ChangeAndWait(typeof(SecondState)).IsSuccessful);
        _scene.Host.Step();
        Assert.Single(_scene.LivePanels<SecondOnlyGUI>());
        Assert.Same(shared, _scene.LivePanels<SharedGUI>().Single());
    }

    [Fact]
    public void A_panel_added_by_the_current_state_is_drawn_behind_and_enabled_at_once()
    {
        var first = _scene.AddState<FirstState>(StateTestScene.Panel<FirstOnlyGUI>());
        _scene.Start(first);
        var existing = _scene.LivePanels<FirstOnlyGUI>().Single();

        // No frame is stepped before the checks: a panel added to the current state is created,
        // given its parent state and enabled within the call.
        var added = first.AddPanel(StateTestScene.Panel<SecondOnlyGUI>())!;

        var controller = added.GetComponent<SecondOnlyGUI>()!;
        Assert.True(added.ActiveInHierarchy);
        Assert.Equal(1, controller.EnabledCount);
        Assert.Same(first, controller.ParentState);
        // Siblings are drawn in index order, so the lower index puts the added panel behind the
        // existing one.
        Assert.True(added.SiblingIndex < existing.GameObject.SiblingIndex);
        Assert.Contains(added, first.InstantiatedPanels);
    }

    [Fact]
    public void The_home_state_enters_with_its_configured_panels()
    {
        // Uses the program's own home state instead of a recording one. It needs no list of
        // previous states here, since the first transition skips validation.
        var home = _scene.AddState<HomeGameState>(StateTestScene.Panel<FirstOnlyGUI>());

        Assert.True(_scene.Start(home).IsSuccessful);

        Assert.Same(home, _scene.Machine.CurrentState);
        Assert.True(home.Initialized);
        Assert.True(_scene.LivePanels<FirstOnlyGUI>().Single().GameObject.ActiveInHierarchy);
        Assert.Contains("[GameStateMachine] State Transition Succesful: Initial State --> HomeGameState", _scene.Sink.Messages);
    }
}
