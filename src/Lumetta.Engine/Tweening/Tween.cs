namespace Lumetta.Engine.Tweening;

/// <summary>
/// Animates one value from the value read when it starts (after its delay) to an end value.
/// Created by <see cref="TweenEngine"/>; configured with the fluent setters before the next frame.
/// </summary>
public abstract class Tween
{
    private float _delay;
    private float _delayElapsed;
    private float _loopTime;
    private long _loopIndex;
    private int _loops = 1;
    private LoopType _loopType;
    private Ease _ease = Ease.OutQuad;
    private float _overshootOrAmplitude = EaseFunctions.DefaultOvershoot;
    private float _period;
    private bool _started;
    private bool _paused;
    private Action? _onComplete;
    private Action? _onUpdate;
    private Func<bool>? _isTargetAlive;

    private protected Tween(float duration)
    {
        Duration = duration > 0f ? duration : 0f;
    }

    /// <summary>Length of one loop in seconds.</summary>
    public float Duration { get; }

    /// <summary>Seconds played since the tween started, across loops; the delay is not counted.</summary>
    public float Elapsed { get; private set; }

    public object? Id { get; private set; }

    /// <summary>False once the tween completed or was killed; an inactive tween never runs again.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPlaying => IsActive && !_paused;

    public bool IsComplete { get; private set; }

    public bool IsIndependentOfTimeScale { get; private set; }

    /// <summary>Decorative motion that holds still while the host is resting (no input for a while).</summary>
    public bool IsAmbient { get; private set; }

    public Tween SetEase(Ease ease, float overshootOrAmplitude = EaseFunctions.DefaultOvershoot, float period = 0f)
    {
        _ease = ease;
        _overshootOrAmplitude = overshootOrAmplitude;
        _period = period;
        return this;
    }

    /// <summary>Marks the tween as decorative: it holds still while the host rests and goes on when input returns.</summary>
    public Tween SetAmbient(bool ambient = true)
    {
        IsAmbient = ambient;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        _delay = seconds > 0f ? seconds : 0f;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times; -1 (any negative) loops forever and never completes.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopType = type;
        return this;
    }

    /// <summary>With true the tween advances on unscaled time, so it keeps running while the game is paused.</summary>
    public Tween SetUpdate(bool independentOfTimeScale)
    {
        IsIndependentOfTimeScale = independentOfTimeScale;
        return this;
    }

    /// <summary>Called once, after the final value was set, when the last loop ends.</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Called after every frame's value was set.</summary>
    public Tween OnUpdate(Action callback)
    {
        _onUpdate = callback;
        return this;
    }

    /// <summary>Ties the tween to a target: once <paramref name="isTargetAlive"/> returns false the tween dies silently.</summary>
    public Tween SetLink(Func<bool> isTargetAlive)
    {
        _isTargetAlive = isTargetAlive;
        return this;
    }

    public Tween SetId(object id)
    {
        Id = id;
        return this;
    }

    public void Pause() => _paused = true;

    public void Play() => _paused = false;

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its final value and fires OnComplete
    /// (an infinitely looping tween jumps to its end value).
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (!complete)
        {
            IsActive = false;
            return;
        }

        try
        {
            if (!_started) Start();
            ApplyProgress(FinalProgress());
        }
        catch
        {
            IsActive = false;
            throw;
        }
        Finish();
    }

    internal void MarkFailed() => IsActive = false;

    /// <summary>Runs one frame. Exceptions from the getter, the setter or callbacks propagate to the engine.</summary>
    internal void Advance(float deltaTime, float unscaledDeltaTime)
    {
        if (_paused) return;
        if (_isTargetAlive is not null && !_isTargetAlive())
        {
            IsActive = false;
            return;
        }

        var dt = IsIndependentOfTimeScale ? unscaledDeltaTime : deltaTime;
        if (!(dt > 0f)) dt = 0f;

        if (!_started)
        {
            if (_delayElapsed + dt < _delay)
            {
                _delayElapsed += dt;
                return;
            }
            dt -= _delay - _delayElapsed;
            if (dt < 0f) dt = 0f;
            _delayElapsed = _delay;
            Start();
        }

        Elapsed += dt;
        var finished = false;
        float progress;
        if (Duration <= 0f)
        {
            finished = _loops > 0;
            progress = finished ? FinalProgress() : 1f;
        }
        else
        {
            _loopTime += dt;
            if (_loopTime >= Duration)
            {
                var wraps = (long)Math.Min(_loopTime / Duration, long.MaxValue / 2);
                if (_loops > 0 && _loopIndex + wraps >= _loops)
                {
                    finished = true;
                }
                else
                {
                    _loopIndex += wraps;
                    _loopTime -= wraps * Duration;
                    if (_loopTime < 0f || _loopTime >= Duration) _loopTime = 0f;
                }
            }
            progress = finished ? FinalProgress() : LoopProgress(_loopTime / Duration, _loopIndex);
        }

        ApplyProgress(progress);
        _onUpdate?.Invoke();
        if (finished && IsActive) Finish();
    }

    private protected abstract void CaptureStartValue();

    private protected abstract void ApplyEased(float easedProgress);

    private void Start()
    {
        CaptureStartValue();
        _started = true;
    }

    private void ApplyProgress(float progress) =>
        ApplyEased(EaseFunctions.Evaluate(_ease, progress, _overshootOrAmplitude, _period));

    private float LoopProgress(float loopProgress, long loopIndex) =>
        _loopType == LoopType.Yoyo && (loopIndex & 1) == 1 ? 1f - loopProgress : loopProgress;

    // A yoyo with an even number of loops ends where it began.
    private float FinalProgress() => _loops > 0 ? LoopProgress(1f, _loops - 1) : 1f;

    private void Finish()
    {
        IsComplete = true;
        IsActive = false;
        _onComplete?.Invoke();
    }
}
