using Lumetta.Infra.States;

namespace Lumetta.GUI;

/// <summary>
/// Base of the screens that belong to an application state: the state creates the panel inactive,
/// tells it its parent state, and enables and disables it.
/// </summary>
public abstract class GUIController : BaseGUIController
{
    private bool _initialized;
    private GameState? _parentState;
    private GUILogger? _log;

    public GameState? ParentState => _parentState;

    public bool Initialized => _initialized;

    // Created on first use too: a template built inactive wakes only when activated, after OnGUIEnabled.
    private GUILogger Logger => _log ??= new GUILogger(GetType());

    public void OnGUIEnabled()
    {
        OnGUIEnabledTasks();
        _initialized = true;
    }

    public void OnGUIDisabled()
    {
        _initialized = false;
        OnGUIDisabledTasks();
    }

    public void SetParentState(GameState parentState) => _parentState = parentState;

    protected abstract void OnGUIEnabledTasks();

    protected abstract void OnGUIDisabledTasks();

    protected override void Awake()
    {
        _log = new GUILogger(GetType());
        AwakeTasks();
    }

    protected abstract void AwakeTasks();

    protected void Log(string message, object? context = null) => Logger.Log(message, context);

    protected void LogWarning(string message, object? context = null) => Logger.LogWarning(message, context);

    protected void LogError(string message, object? context = null) => Logger.LogError(message, context);

    protected void LogException(string message, object? context = null) => Logger.LogException(message, context);

    protected void LogException(Exception exception, object? context = null) => Logger.LogException(exception, context);
}
