using System.Collections;
using Lumetta.Engine;
using Lumetta.Engine.Animation;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Tasks;
using Lumetta.Engine.UI;
using Lumetta.Infra;

namespace Lumetta.Render;

/// <summary>
/// A character that reacts to a tap with one of its animator triggers, chosen at random and not the same
/// twice in a row. The object's rectangle is its tap area; something drawn above it takes the tap instead.
/// </summary>
public sealed class TriggerAnimationEvents : Component
{
    private const int MaxRandomRedraws = 10;
    private const string StopPlaybackTrigger = "StopPlayback";

    private bool _initialEnableClickEvents;
    private int _lastOnClickTriggerIndex = -1;
    private Animator? _animator;
    private Image? _spriteRenderer;
    private Sprite? _defaultSprite;
    private int _defaultStateNameHash;
    private bool _canReset;
    private bool _clicked;
    private bool _runningEvent;

    public bool AllowMultipleClicks { get; set; } = true;
    public bool AllowAudioOnMultipleClicks { get; set; } = true;
    public string AudioOnClick { get; set; } = string.Empty;
    public bool EnableClickEvents { get; set; } = true;
    public string[] OnClickTriggers { get; set; } = ["Clicked"];
    public string[] IgnoreEventIfAnimatorStates { get; set; } = [];
    public TriggerAnimationEvents[] PropagateToTargets { get; set; } = [];

    /// <summary>The animator on the same object unless set.</summary>
    public Animator? Animator
    {
        // A missing animator isn't remembered as missing: while the field is null each read
        // searches again, so one added later is still found.
        get => _animator ??= GetComponent<Animator>();
        set => _animator = value;
    }

    /// <summary>The image whose sprite <see cref="ResetPage"/> restores; the one on the same object unless set.</summary>
    public Image? SpriteRenderer
    {
        get => _spriteRenderer;
        set => _spriteRenderer = value;
    }

    /// <summary>Where the trigger draws come from; tests put a seeded or scripted source here.</summary>
    internal Random RandomSource { get; set; } = Random.Shared;

    public int LastOnClickTriggerIndex => _lastOnClickTriggerIndex;
    public bool Clicked => _clicked;

    public void TriggerClick(bool isPropagated)
    {
        var triggers = OnClickTriggers;
        if (!EnableClickEvents || triggers.Length == 0 || (_clicked && !AllowMultipleClicks)) return;

        if (IgnoreEventIfAnimatorStates.Length > 0 && Animator is { } animator)
        {
            var current = animator.GetCurrentAnimatorStateInfo(0).ShortNameHash;
            foreach (var state in IgnoreEventIfAnimatorStates)
            {
                if (Animator.StringToHash(state) != current) continue;
                Log.Error("Ignore triggering the same animation twice!", this);
                return;
            }
        }

        if (!string.IsNullOrEmpty(AudioOnClick) && (!_clicked || AllowAudioOnMultipleClicks)) Host?.Audio.PlaySound(AudioOnClick);
        _clicked = true;

        var index = RandomSource.Next(triggers.Length);
        var redraws = 0;
        while (triggers.Length > 1 && index == _lastOnClickTriggerIndex && redraws < MaxRandomRedraws)
        {
            index = RandomSource.Next(triggers.Length);
            redraws++;
        }
        if (redraws == MaxRandomRedraws) Log.Warning($"Randomization issue? Randomization count = {redraws}", this);

        _lastOnClickTriggerIndex = index;
        SetTriggerForAMoment(triggers[index]);

        if (isPropagated) return;
        foreach (var target in PropagateToTargets)
            if (target is not null && target != this) target.TriggerClick(true);
    }

    /// <summary>Sets a trigger ("StopPlayback" stops the animator instead) here and on every target.</summary>
    public void TriggerAnimatorEvent(string eventTrigger)
    {
        // Matched in any letter case and handled before the loop over the targets, so this call
        // disables only its own animator. ResetPage enables it again.
        if (string.Equals(eventTrigger, StopPlaybackTrigger, StringComparison.OrdinalIgnoreCase))
        {
            if (Animator is { } animator) animator.Enabled = false;
            return;
        }
        // Targets may point back at each other; each component runs once per event.
        if (_runningEvent) return;
        // Lowered in the finally block, so an exception from a target can't leave this component
        // ignoring later events.
        _runningEvent = true;
        try
        {
            SetTriggerForAMoment(eventTrigger);
            foreach (var target in PropagateToTargets)
                if (target is not null) target.TriggerAnimatorEvent(eventTrigger);
        }
        finally
        {
            _runningEvent = false;
        }
    }

    /// <summary>Plays the sound, then sets the trigger; every target down the chain does the same.</summary>
    public void TriggerAnimatorEvent(string eventTrigger, string audioToPlay)
    {
        if (_runningEvent) return;
        if (!string.IsNullOrEmpty(audioToPlay)) Host?.Audio.PlaySound(audioToPlay);
        TriggerAnimatorEvent(eventTrigger);
        // Raised only after the call above, which would return without setting the trigger if the
        // flag were already up.
        _runningEvent = true;
        try
        {
            foreach (var target in PropagateToTargets)
                if (target is not null) target.TriggerAnimatorEvent(eventTrigger, audioToPlay);
        }
        finally
        {
            _runningEvent = false;
        }
    }

    /// <summary>Back to the state after waking: no tap handled, default sprite and animator state, clicks as configured.</summary>
    public void ResetPage()
    {
        // Until Awake has run, the saved sprite is null and the saved hash 0, and restoring them
        // would wipe the image. _lastOnClickTriggerIndex is kept, so the first click after a reset
        // still avoids the previous trigger.
        if (!_canReset) return;
        _clicked = false;
        if (_spriteRenderer is not null) _spriteRenderer.Sprite = _defaultSprite;
        if (Animator is { } animator)
        {
            animator.Enabled = true;
            animator.Play(_defaultStateNameHash, 0);
        }
        EnableClickEvents = _initialEnableClickEvents;
    }

    /// <summary>
    /// Zero and negative values turn clicks off; ResetPage later overrides this with the value seen
    /// in Awake.
    /// </summary>
    public void SetClickEnabled(int status) => EnableClickEvents = status > 0;

    public void SetBoolParameter(string boolParameter, bool status) => Animator?.SetBool(boolParameter, status);

    protected override void Awake()
    {
        _initialEnableClickEvents = EnableClickEvents;
        _spriteRenderer ??= GetComponent<Image>();
        _defaultSprite = _spriteRenderer?.Sprite;
        _defaultStateNameHash = Animator?.GetCurrentAnimatorStateInfo(0).ShortNameHash ?? 0;
        _canReset = true;
    }

    protected override void Update()
    {
        var host = Host;
        if (host is null) return;
        var input = host.Input;
        // Looks only at where the pointer is released, not at where the press began.
        if (input.PointerReleased && IsOverThis(input.PointerPosition)) TriggerClick(false);
    }

    private bool IsOverThis(System.Numerics.Vector2 point)
    {
        if (!GameObject.WorldRect.Contains(point)) return false;
        // A layout faded out for another orientation takes no taps.
        if (!CanvasGroup.IsBlockingRaycasts(GameObject)) return false;
        var events = EventSystem.Current;
        // Without an event system for this host there is no drawing order to consult, so lying
        // inside the rectangle is enough.
        if (events is null || events.Host != Host) return true;
        var hit = events.PointerTarget;
        if (hit is null) return true;
        // Climbs from the object hit towards the root: a hit on a child of this object counts as
        // its own, while a hit on an unrelated object above it ends in false.
        for (var o = hit; o is not null; o = o.Parent)
            if (o == GameObject) return true;
        return false;
    }

    private void SetTriggerForAMoment(string trigger)
    {
        if (Animator is not { } animator) return;
        animator.SetTrigger(trigger);
        // The controller is preferred as the coroutine's owner, with this component as fallback.
        // If the chosen owner is inactive, the trigger is set but no reset is scheduled.
        var owner = GameController.Instance is { IsActiveAndEnabled: true } controller ? controller : (Component)this;
        if (owner.IsActiveAndEnabled) owner.StartCoroutine(ResetTriggerAfterTwoFrames(animator, trigger));
    }

    private static IEnumerator ResetTriggerAfterTwoFrames(Animator animator, string trigger)
    {
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        // The animator may have been destroyed during the two-frame wait.
        if (animator.Exists) animator.ResetTrigger(trigger);
    }
}
