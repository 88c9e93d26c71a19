using System.Collections;
using Lumetta.AnalyticsInfra;
using Lumetta.Engine;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Input;
using Lumetta.Engine.UI;
using Lumetta.Infra;

namespace Lumetta.GUI;

/// <summary>
/// Base of the modal windows: opened over the current screen by <see cref="PanelController.ShowModalWindow(Type)"/>,
/// it answers through a <see cref="Future"/> that finishes once the window has closed. A window may pause
/// the time scale while open and may be single-instance.
/// </summary>
public abstract class ModalGUIController : BaseGUIController
{
    public delegate void UpdateModalStatusDelegate(bool isOpen);

    private Future? _currentFuture;
    private bool _resolvingWindow;

    static ModalGUIController()
    {
        StaticState.Register(typeof(ModalGUIController), () => onUpdateModalStatus = null, nameof(onUpdateModalStatus));
    }

    /// <summary>Raised with true when a window opens and with false when it is closed by <see cref="ResolveModalWindow()"/>.</summary>
    public static event UpdateModalStatusDelegate? onUpdateModalStatus;

    /// <summary>Keeps the time scale at 0 while the window is open.</summary>
    public bool PauseTimeScale { get; set; }

    /// <summary>False makes the window type single-instance.</summary>
    public bool AllowMultipleAtTheSameTime { get; set; }

    public Button? CloseButton { get; set; }

    public Future? CurrentFuture => _currentFuture;

    /// <summary>Set once the window has finished closing.</summary>
    protected bool IsResolved { get; private set; }

    public virtual string GetScreenName() => GetType().Name;

    /// <summary>Closes the window when the back key was released this frame; windows that want it call it per frame.</summary>
    public virtual void HandleEscapeInput()
    {
        if (Inputs.BackReleased) ResolveModalWindow();
    }

    /// <summary>The window fills itself before it is shown.</summary>
    protected abstract void InitDialogTasks();

    /// <summary>The window's closing work, such as an animation.</summary>
    protected abstract IEnumerator ResolveModalWindowTasks();

    public Future InitModalWindow()
    {
        if (!AllowMultipleAtTheSameTime) PanelController.Instance?.RegisterModalWindow(this);
        SendToFront();
        _currentFuture = new Future();
        onUpdateModalStatus?.Invoke(true);
        CloseButton?.OnClick.AddListener(ResolveModalWindow);
        if (PauseTimeScale) Time.TimeScale = 0f;
        InitDialogTasks();
        GameObject.SetActive(true);
        AnalyticsController.Instance?.TrackScreenOpened(GetScreenName());
        return _currentFuture;
    }

    /// <summary>What the window's own close and answer buttons call.</summary>
    public void ResolveModalWindow()
    {
        onUpdateModalStatus?.Invoke(false);
        ResolveModalWindow(false);
    }

    /// <summary>Closes from outside; ignored while closing has begun unless it is for a state transition.</summary>
    public void ForceResolveModalWindow(bool stateTransition)
    {
        if (_resolvingWindow && !stateTransition) return;
        ResolveModalWindow(stateTransition);
    }

    protected void ResolveModalWindow(bool stateTransition)
    {
        if (_resolvingWindow && !stateTransition) return;
        _resolvingWindow = true;
        if (!AllowMultipleAtTheSameTime) PanelController.Instance?.UnregisterModalWindow(this);
        if (IsActiveAndEnabled) StartCoroutine(ResolveTask(stateTransition));
        else FinishResolve(destroyWindow: true); // no task can run on an inactive window; the opener must still get its answer
        AnalyticsController.Instance?.TrackModalScreenClosed(GetScreenName());
    }

    protected override void Update()
    {
        if (!IsResolved && PauseTimeScale && MathF.Abs(Time.TimeScale) > 1e-5f) Time.TimeScale = 0f;
    }

    protected override void OnDestroy()
    {
        // Destroyed without closing (its parent went away): never leave the game paused or the opener waiting.
        if (IsResolved) return;
        if (!AllowMultipleAtTheSameTime) PanelController.Instance?.UnregisterModalWindow(this);
        FinishResolve(destroyWindow: false);
    }

    private IEnumerator ResolveTask(bool stateTransition)
    {
        if (!stateTransition && !GameController.IsApplicationQuitting)
        {
            // A separate task, so a failing closing animation still lets the window finish.
            yield return StartCoroutine(ResolveModalWindowTasks());
        }
        FinishResolve(destroyWindow: true);
    }

    private void FinishResolve(bool destroyWindow)
    {
        if (IsResolved) return;
        if (PauseTimeScale) Time.TimeScale = 1f;
        IsResolved = true;
        _currentFuture?.SetAsFinished();
        if (destroyWindow) Host?.Destroy(GameObject);
    }
}
