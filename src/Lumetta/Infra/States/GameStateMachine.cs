using System.Collections;
using Lumetta.AnalyticsInfra;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;

namespace Lumetta.Infra.States;

/// <summary>
/// Holds the application states (components on the objects under this one) and performs validated
/// transitions between them as a task; exactly one state is current once the first transition ended.
/// </summary>
public sealed class GameStateMachine : SingletonComponent<GameStateMachine>
{
    public delegate void StateChangeDelegate(GameState currentGameState, GameState? previousGameState);

    private const string StateTypeNotFoundMessage = "[GameStateMachine] ChangeState failed: GameState type not found!";

    private GameState[] _availableGameStates = [];
    // The states left by each transition, null for the initial one.
    private Stack<GameState?> _previousStates = new();
    private bool _inTransition;
    private DateTime _lastStateChangeDateTime = DateTime.Now;

    static GameStateMachine()
    {
        StaticState.Register(typeof(GameStateMachine), () => EvtStateChange = null, nameof(EvtStateChange));
    }

    /// <summary>Raised during each transition, after the new state became current and before it is enabled.</summary>
    public static event StateChangeDelegate? EvtStateChange;

    /// <summary>The state entered by <see cref="Init"/>.</summary>
    public GameState? InitialState { get; set; }

    /// <summary>Null until the first transition completed.</summary>
    public GameState? CurrentState { get; private set; }

    public bool InTransition => _inTransition;

    /// <summary>Invoked after each completed transition.</summary>
    public Action? OnStateChanged { get; set; }

    public IReadOnlyList<GameState> AvailableGameStates => _availableGameStates;

    /// <summary>Collects the active states under this object, deactivates them and enters <see cref="InitialState"/>.</summary>
    public void Init(Future? setInitialStateFuture = null)
    {
        _previousStates = new Stack<GameState?>();
        if (InitialState is null)
        {
            Log.Error("[GameStateMachine] Initial State is NULL!!!");
            return;
        }
        _availableGameStates = [.. GetComponentsInChildren<GameState>()];
        foreach (var state in _availableGameStates)
        {
            state.StateMachine = this;
            state.GameObject.SetActive(false);
        }
        _lastStateChangeDateTime = DateTime.Now;
        ChangeState(InitialState.GetType(), setInitialStateFuture);
    }

    /// <summary>
    /// Starts a transition to the state of exactly <paramref name="stateType"/>. While another transition
    /// runs the request is dropped and its future never finishes. <paramref name="fadeScreen"/> is not used.
    /// </summary>
    public void ChangeState(Type stateType, Future? changeStateFuture = null, bool fadeScreen = false) =>
        StartTransition(stateType, changeStateFuture, isRestart: false);

    /// <summary>Starts a transition from the current state to itself: panels are kept and the state's Init runs again.</summary>
    public void RestartState(Future? changeStateFuture = null, bool fadeScreen = false)
    {
        if (_inTransition) return;
        if (CurrentState is null)
        {
            const string message = "[GameStateMachine] RestartState failed: there is no current state!";
            Log.Error(message);
            if (changeStateFuture is not null) changeStateFuture.Exception = new InvalidOperationException(message);
            return;
        }
        StartTransition(CurrentState.GetType(), changeStateFuture, isRestart: true);
    }

    /// <summary>The state left by the last transition; null when there is none.</summary>
    public GameState? PreviousState() => _previousStates.Count == 0 ? null : _previousStates.Peek();

    private void StartTransition(Type stateType, Future? future, bool isRestart)
    {
        if (_inTransition) return;
        _inTransition = true;
        future ??= new Future();
        GameState? nextState = null;
        foreach (var state in _availableGameStates)
        {
            if (state.GetType() != stateType) continue;
            nextState = state;
            break;
        }
        if (nextState is null)
        {
            future.Exception = new InvalidOperationException(StateTypeNotFoundMessage);
            Log.Error(StateTypeNotFoundMessage);
            _inTransition = false;
            return;
        }
        if (!IsActiveAndEnabled)
        {
            // A task cannot start on an inactive machine; without this the machine would stay in transition.
            const string message = "[GameStateMachine] ChangeState failed: the state machine is inactive!";
            future.Exception = new InvalidOperationException(message);
            Log.Error(message);
            _inTransition = false;
            return;
        }
        StartCoroutine(ChangeStateTask(nextState, future, isRestart));
    }

    private bool IsValidTransition(GameState current, GameState next, bool isRestart)
    {
        var valid = next.ValidPreviousStates;
        if ((isRestart && valid.Length > 0) || Array.IndexOf(valid, current) >= 0) return true;
        Log.Warning($"[GameStateMachine] Invalid transition from \"{current.GameObject.Name}\" to \"{next.GameObject.Name}\"");
        return false;
    }

    private IEnumerator ChangeStateTask(GameState nextState, Future future, bool isRestart)
    {
        var current = CurrentState;
        if (current is not null)
        {
            if (!IsValidTransition(current, nextState, isRestart))
            {
                future.Exception = new InvalidOperationException(
                    $"[GameStateMachine] Cannot perform transition from current game state \"{current.GetType().Name}\" to: \"{nextState.GetType().Name}\"");
                _inTransition = false;
                yield break;
            }
            Log.Info($"[GameStateMachine] State Transition Start: {current.GetType().Name} --> {nextState.GetType().Name}");
        }

        var loadFuture = new Future();
        _previousStates.Push(current);
        yield return nextState.LoadState(loadFuture, isRestart);
        if (loadFuture.HasException)
        {
            _previousStates.Pop();
            if (!isRestart) nextState.DiscardFailedLoad();
            future.Exception = loadFuture.Exception;
            _inTransition = false;
            // Ends the task; the frame loop logs the load failure as an error.
            throw loadFuture.Exception!;
        }

        if (current is not null && !isRestart)
        {
            current.GameObject.SetActive(false);
            yield return current.OnStateDisabled(nextState);
        }

        nextState.GameObject.SetActive(true);
        CurrentState = nextState;

        var previous = PreviousState();
        if (AnalyticsController.Instance is { } analytics)
        {
            analytics.CacheAnalyticsParametersDict["TimeElapsedOnState"] = (DateTime.Now - _lastStateChangeDateTime).TotalSeconds;
            analytics.TrackDesignEvent("GameStateExit", "PreviousGameState", previous?.GetType().Name ?? "INIT");
        }

        EvtStateChange?.Invoke(nextState, previous);

        yield return nextState.OnStateEnabled();

        var from = isRestart ? nextState.GetStateName() : PreviousState()?.GetStateName() ?? "Initial State";
        Log.Info($"[GameStateMachine] State Transition Succesful: {from} --> {nextState.GetStateName()}");

        OnStateChanged?.Invoke();

        if (future.HasException) Log.Error(future.Exception!.Message);
        else future.SetAsFinished();

        _inTransition = false;
    }
}
