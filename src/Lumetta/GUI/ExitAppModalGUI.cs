/*
 * Keeps the exit prompt last among its siblings and polls the back key every frame; releasing that
 * key takes the same path as the close button, ending in ResolveModalWindow. Confirming calls
 * GameController.CloseGame directly, without resolving the window. In game-pad mode, enabling also
 * raises a static event and sets the focus at the end of the frame, and disabling raises the event
 * with false.
 */
using System.Collections;
using Lumetta.Engine;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Input;
using Lumetta.Engine.Tasks;
using Lumetta.Infra;

namespace Lumetta.GUI;

/// <summary>Asks whether to leave the application; the back key closes it, the confirmation quits.</summary>
public sealed class ExitAppModalGUI : ModalGUIController
{
    public delegate void ExitAppEnabledDelegate(bool enabled);

    private SceneObject? _gameObjectToEnableOnEventSystem;
    /// <summary>
    /// Captured in OnEnable, so OnDisable sends the false that pairs with an earlier true even if
    /// game-pad mode changes meanwhile.
    /// </summary>
    private bool _isForceGamePadSupport;
    private bool _closeRequested;

    static ExitAppModalGUI()
    {
        StaticState.Register(typeof(ExitAppModalGUI), () => EvtExitAppScreenEnabled = null, nameof(EvtExitAppScreenEnabled));
    }

    /// <summary>Game-pad mode only: true when the window is enabled, false when it is disabled.</summary>
    public static event ExitAppEnabledDelegate? EvtExitAppScreenEnabled;

    /// <summary>Game-pad focus target.</summary>
    public SceneObject? GameObjectToEnableOnEventSystem
    {
        get => _gameObjectToEnableOnEventSystem;
        set => _gameObjectToEnableOnEventSystem = value;
    }

    public void onCloseButton_Clicked()
    {
        // Button and back key can both arrive here; the flag is never cleared, so later calls do
        // nothing.
        if (_closeRequested) return;
        _closeRequested = true;
        ResolveModalWindow();
    }

    public void onCloseAppConfirmation_Clicked() => GameController.Instance?.CloseGame();

    public override void HandleEscapeInput()
    {
        if (Inputs.BackReleased) onCloseButton_Clicked();
    }

    protected override void InitDialogTasks()
    {
    }

    protected override IEnumerator ResolveModalWindowTasks()
    {
        yield break;
    }

    protected override void OnEnable()
    {
        _isForceGamePadSupport = GameController.Instance?.IsGamepadActive ?? false;
        if (!_isForceGamePadSupport) return;
        StartCoroutine(SetFocusAtEndOfFrame());
        EvtExitAppScreenEnabled?.Invoke(true);
    }

    protected override void OnDisable()
    {
        if (_isForceGamePadSupport) EvtExitAppScreenEnabled?.Invoke(false);
    }

    protected override void Update()
    {
        // Stays drawn above anything opened after it.
        if (!GameObject.IsLastSibling) GameObject.SetAsLastSibling();
        base.Update();
        HandleEscapeInput();
    }

    private IEnumerator SetFocusAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        // Read after the wait, so a target assigned later in the enabling frame still counts; null
        // leaves the focus alone.
        if (_gameObjectToEnableOnEventSystem is { } target) GameController.Instance?.SetObjectTargetOnEventSystem(target);
    }
}
