/*
 * Fades one CanvasGroup between shown and hidden and records when it was last used. A request is
 * resolved and filtered first, then an overridable step marks the state as Transition and starts
 * the alpha tween, and the tween's completion callback settles the final state. The idle time is
 * only reported through a property, so a caller has to poll it and request the hide. In game-pad
 * mode, detected once in Start, static events also drive the group, and focus moves between a
 * background element and the group's first target.
 */
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Tweening;
using Lumetta.Engine.UI;
using Lumetta.Infra;

namespace Lumetta.GUI.GUIItems;

/// <summary>
/// A group of player controls that fades in and out as a whole: hidden, fading or shown, with an idle
/// timer the player uses to hide it and, in game-pad mode, the input focus handed to its elements.
/// </summary>
public class VideoPlayerControlGroupGUIItem : Component
{
    private const float GamePadFadeTimeout = 1.5f;

    private VideoPlayerControlState _currentControlState = VideoPlayerControlState.Inactive;
    /// <summary>
    /// Holds the requested end state while the current state reads Transition; the completion
    /// callback copies it over.
    /// </summary>
    private VideoPlayerControlState _targetState;
    private float _lastInteraction;
    private bool _isGamePadSupportEnabled;
    /// <summary>
    /// Last value received from the video screen event, false until one arrives; it gates handing
    /// focus to the background element when the group hides.
    /// </summary>
    private bool _screenIsEnable;
    private bool _subscribed;
    private Tween? _fadeTween;
    private Action? _onTransitionCompleted;
    private Action<bool>? _onVideoScreenEnabled;
    private Action? _onFadeTimeout;

    private float _controlsGroupFadeDuration = 0.2f;
    private float _controlGroupFadeTimeout = 4f;
    private bool _autoFadeoutEnabled = true;
    private CanvasGroup? _canvasGroup;
    private SceneObject? _backgroundButton;

    /// <summary>Fade time of a transition, seconds.</summary>
    public float ControlsGroupFadeDuration { get => _controlsGroupFadeDuration; set => _controlsGroupFadeDuration = value; }

    /// <summary>Idle seconds of scaled time after which the player hides an active group.</summary>
    public float ControlGroupFadeTimeout { get => _controlGroupFadeTimeout; set => _controlGroupFadeTimeout = value; }

    /// <summary>Receives the focus when the group is shown (game-pad mode).</summary>
    public SceneObject? FirstFocusTarget { get; set; }

    /// <summary>Full-screen element that holds the focus while the group is hidden (game-pad mode).</summary>
    public SceneObject? BackgroundButton { get => _backgroundButton; set => _backgroundButton = value; }

    public VideoPlayerControlState CurrentControlState => _currentControlState;
    public float LastInteraction => _lastInteraction;
    /// <summary>The group's visual root.</summary>
    public CanvasGroup? CanvasGroup { get => _canvasGroup; set => _canvasGroup = value; }
    public bool AutoFadeoutEnabled { get => _autoFadeoutEnabled; set => _autoFadeoutEnabled = value; }

    /// <summary>
    /// True only in the Active state, so a hidden or fading group never reports a timeout. With the
    /// last interaction at 10 s and a timeout of 4 s, it turns true just after 14 s.
    /// </summary>
    public bool MustAutoFadeoutNow =>
        _autoFadeoutEnabled && Now > _lastInteraction + _controlGroupFadeTimeout && _currentControlState == VideoPlayerControlState.Active;

    private static float Now => (float)Time.ScaledTime;

    /// <summary>
    /// Game-pad mode replaces any timeout configured earlier with the shorter constant. Without an
    /// active game pad, or without a controller instance, nothing is subscribed.
    /// </summary>
    protected override void Start()
    {
        _isGamePadSupportEnabled = GameController.Instance is { IsGamepadActive: true };
        if (!_isGamePadSupportEnabled) return;
        _controlGroupFadeTimeout = GamePadFadeTimeout;
        _onVideoScreenEnabled ??= OnVideoScreenEnabled_SetTheEventSystem;
        _onFadeTimeout ??= UpdateGroupFadeTimeout;
        VideoPlayerController.EvtVideoScreenEnabled += _onVideoScreenEnabled;
        ButtonSelectBehaviour.EvtVideoPlayerFadeTimeout += _onFadeTimeout;
        _subscribed = true;
    }

    /// <summary>
    /// The events are static and would keep this component reachable and called after its
    /// destruction, so the handlers added in Start are removed here. The flag skips this when Start
    /// never subscribed.
    /// </summary>
    protected override void OnDestroy()
    {
        _fadeTween?.Kill();
        if (!_subscribed) return;
        VideoPlayerController.EvtVideoScreenEnabled -= _onVideoScreenEnabled;
        ButtonSelectBehaviour.EvtVideoPlayerFadeTimeout -= _onFadeTimeout;
        _subscribed = false;
    }

    /// <summary>Shows the group for <see cref="VideoPlayerControlState.Active"/> and hides it otherwise; the state is left as it is.</summary>
    public void Init(VideoPlayerControlState initialState)
    {
        if (_canvasGroup is null) return;
        var active = initialState == VideoPlayerControlState.Active;
        _canvasGroup.Alpha = active ? 1f : 0f;
        _canvasGroup.BlocksRaycasts = active;
    }

    /// <summary>Requests a state; <see cref="VideoPlayerControlState.Null"/> toggles. Requests during a fade are dropped.</summary>
    public void PerformTransitionControlsGroup(VideoPlayerControlState targetStateOverride)
    {
        var target = targetStateOverride;
        // A toggle during a fade resolves to Active, because Transition is not Active; the check
        // below then drops it.
        if (target == VideoPlayerControlState.Null)
            target = _currentControlState == VideoPlayerControlState.Active ? VideoPlayerControlState.Inactive : VideoPlayerControlState.Active;
        if (_currentControlState == target) return;
        if (_currentControlState == VideoPlayerControlState.Transition)
        {
            Log.Warning($"[PerformTransitionControlsGroup] \"{GameObject.Name}\" already in Transition. Target Transition: {target}. Aborting!", this);
            return;
        }
        PerformTransitionControlsGroupInternal(target);
    }

    /// <summary>The fade to <paramref name="target"/> (Active or Inactive).</summary>
    protected virtual void PerformTransitionControlsGroupInternal(VideoPlayerControlState target)
    {
        // Set before the fade starts, so that requests arriving while it runs are rejected.
        _currentControlState = VideoPlayerControlState.Transition;
        _targetState = target;
        var targetAlpha = target == VideoPlayerControlState.Active ? 1f : 0f;
        _lastInteraction = Now;
        // With nothing to fade, the change completes at once and the state does not stay in
        // Transition.
        if (_canvasGroup is null)
        {
            OnTransitionCompleted();
            return;
        }
        // Switched at the start of the fade: a group fading out stops taking clicks immediately,
        // and one fading in takes them before it is fully visible.
        _canvasGroup.BlocksRaycasts = target == VideoPlayerControlState.Active;
        _onTransitionCompleted ??= OnTransitionCompleted;
        _fadeTween?.Kill();
        _fadeTween = _canvasGroup.TweenAlpha(targetAlpha, _controlsGroupFadeDuration).OnComplete(_onTransitionCompleted);
    }

    public void onButtonClick_ShowControlsGroup() => PerformTransitionControlsGroup(VideoPlayerControlState.Null);

    public void UpdateGroupFadeTimeout() => _lastInteraction = Now;

    /// <summary>
    /// Enabling the screen gives focus to the background element; disabling it leaves the focus
    /// where it is.
    /// </summary>
    public void OnVideoScreenEnabled_SetTheEventSystem(bool screenIsEnable)
    {
        _screenIsEnable = screenIsEnable;
        if (_canvasGroup is not null)
        {
            _canvasGroup.Interactable = screenIsEnable;
            _canvasGroup.BlocksRaycasts = screenIsEnable;
        }
        if (screenIsEnable && _backgroundButton is not null) GameController.Instance?.SetObjectTargetOnEventSystem(_backgroundButton);
    }

    public void OnGroupEnabledSetEventSystem(bool isActive)
    {
        if (isActive)
        {
            _backgroundButton?.SetActive(false);
            if (FirstFocusTarget is not null) GameController.Instance?.SetObjectTargetOnEventSystem(FirstFocusTarget);
            return;
        }
        // The background element is reactivated before it is given the focus, and gets it only
        // while the video screen is enabled.
        _backgroundButton?.SetActive(true);
        if (_screenIsEnable && _backgroundButton is not null) GameController.Instance?.SetObjectTargetOnEventSystem(_backgroundButton);
    }

    private void OnTransitionCompleted()
    {
        _fadeTween = null;
        _currentControlState = _targetState;
        // Restarts the idle time, so the timeout counts from the end of the fade: a 0.2 s fade
        // begun at 10 s with a 4 s timeout expires after 14.2 s.
        _lastInteraction = Now;
        if (_isGamePadSupportEnabled) OnGroupEnabledSetEventSystem(_targetState == VideoPlayerControlState.Active);
    }
}
