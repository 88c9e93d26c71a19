using Lumetta.Engine.Tweening;

namespace Lumetta.Engine.Animation;

/// <summary>
/// A small state machine of tween-driven clips on one layer (layer 0). Triggers and bool parameters move it
/// from any state to another; a one-shot clip returns to its exit state (the default state unless told).
/// Clips pose the object relative to the pose it had when the animator woke. Transitions are checked after
/// the frame's updates, so a trigger set in an update plays in the same frame.
/// </summary>
public sealed class Animator : Component
{
    private readonly List<AnimatorState> _states = [];
    private readonly List<AnimatorTransition> _transitions = [];
    private readonly HashSet<int> _triggers = [];
    private readonly Dictionary<int, bool> _bools = [];
    private AnimatorState? _current;
    private Tween? _clipTween;
    private AnimationPose _rest;
    private int _defaultHash;

    /// <summary>FNV-1a over the name's UTF-16 code units; stable across runs.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash ^= c;
            hash *= 16777619u;
        }
        return unchecked((int)hash);
    }

    /// <summary>The state entered first and after one-shot clips; the first state added unless set.</summary>
    public string? DefaultState
    {
        get
        {
            foreach (var s in _states)
                if (s.Hash == _defaultHash) return s.Name;
            return null;
        }
        set => _defaultHash = value is null ? (_states.Count > 0 ? _states[0].Hash : 0) : StringToHash(value);
    }

    public int DefaultStateHash => _defaultHash;

    public AnimationPose RestPose => _rest;

    public Animator AddState(string name, AnimationClip clip, string? exitTo = null)
    {
        _states.Add(new AnimatorState(name, clip, exitTo));
        if (_defaultHash == 0) _defaultHash = _states[^1].Hash;
        return this;
    }

    /// <summary>From any state to <paramref name="toState"/> when <paramref name="trigger"/> is set; the trigger is used up.</summary>
    public Animator AddTriggerTransition(string trigger, string toState)
    {
        _transitions.Add(new AnimatorTransition(StringToHash(trigger), true, false, StringToHash(toState)));
        return this;
    }

    /// <summary>From any other state to <paramref name="toState"/> while the parameter equals <paramref name="value"/>.</summary>
    public Animator AddBoolTransition(string parameter, bool value, string toState)
    {
        _transitions.Add(new AnimatorTransition(StringToHash(parameter), false, value, StringToHash(toState)));
        return this;
    }

    public bool HasState(int layer, int stateNameHash) => layer == 0 && Find(stateNameHash) is not null;

    public void SetTrigger(string name) => _triggers.Add(StringToHash(name));

    public void ResetTrigger(string name) => _triggers.Remove(StringToHash(name));

    public bool IsTriggerSet(string name) => _triggers.Contains(StringToHash(name));

    public void SetBool(string name, bool value) => _bools[StringToHash(name)] = value;

    public bool GetBool(string name) => _bools.TryGetValue(StringToHash(name), out var value) && value;

    public void Play(string stateName, int layer = 0) => Play(StringToHash(stateName), layer);

    /// <summary>Plays the state from its start; an unknown state or layer changes nothing.</summary>
    public void Play(int stateNameHash, int layer = 0)
    {
        if (layer != 0) return;
        if (Find(stateNameHash) is { } state) Enter(state);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (layer != 0) return default;
        var state = _current ?? Find(_defaultHash);
        if (state is null) return default;
        var time = 0f;
        if (_current is not null && _clipTween is { } tween)
            time = tween.IsComplete ? 1f : tween.Elapsed / state.Clip.Duration;
        return new AnimatorStateInfo(state.Hash, time, state.Clip.Duration);
    }

    protected override void Awake() => _rest = AnimationPose.Of(Rect);

    protected override void OnEnable()
    {
        if (_current is null)
        {
            if (Find(_defaultHash) is { } state) Enter(state);
        }
        else
        {
            _clipTween?.Play();
        }
    }

    protected override void OnDisable() => _clipTween?.Pause();

    protected override void OnDestroy()
    {
        _clipTween?.Kill();
        _clipTween = null;
    }

    protected override void LateUpdate()
    {
        for (var i = 0; i < _transitions.Count; i++)
        {
            var transition = _transitions[i];
            if (transition.IsTrigger)
            {
                if (!_triggers.Remove(transition.ParameterHash)) continue;
            }
            else
            {
                var value = _bools.TryGetValue(transition.ParameterHash, out var b) && b;
                if (value != transition.BoolValue || _current?.Hash == transition.TargetHash) continue;
            }
            if (Find(transition.TargetHash) is { } target)
            {
                Enter(target);
                return;
            }
        }
    }

    private AnimatorState? Find(int hash)
    {
        for (var i = 0; i < _states.Count; i++)
            if (_states[i].Hash == hash) return _states[i];
        return null;
    }

    private void Enter(AnimatorState state)
    {
        _clipTween?.Kill();
        _current = state;
        var clip = state.Clip;
        var rect = Rect;
        var rest = _rest;
        clip.Pose(rect, rest, 0f);
        var tweens = Host?.Tweens;
        if (tweens is null)
        {
            _clipTween = null;
            return;
        }
        var tween = tweens.To(static () => 0f, t => clip.Pose(rect, rest, t), 1f, clip.Duration)
            .SetEase(clip.Ease)
            .SetLink(() => GameObject.Exists);
        if (clip.Loop) tween.SetLoops(-1).SetAmbient(); // a looping clip is idle motion
        else tween.OnComplete(() => OnClipEnded(state));
        if (!IsActiveAndEnabled) tween.Pause();
        _clipTween = tween;
    }

    private void OnClipEnded(AnimatorState state)
    {
        if (_current != state) return;
        var next = Find(state.ExitHash != 0 ? state.ExitHash : _defaultHash);
        if (next is not null && next != state) Enter(next);
    }
}
