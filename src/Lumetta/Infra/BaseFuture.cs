using Lumetta.Engine;
using Lumetta.Engine.Tasks;

namespace Lumetta.Infra;

/// <summary>
/// Single-assignment result of an operation that completes later. Producers finish it, give it a value
/// or assign <see cref="Exception"/>; consumers poll <see cref="IsFinished"/> once per frame (or yield it
/// from a task) and then check <see cref="HasException"/>. Completion and polling belong on the main thread.
/// </summary>
public abstract class BaseFuture : IWaitable
{
    private FutureFinishedDelegate? _evtFutureFinished;
    private FutureFinishedDelegate? _evtFutureTimeout;
    private bool _isFinished;
    private bool _canceled;
    private float _timeout;
    // Kept in double: unscaled time is double and a float start time would blur the time-out edge.
    private double _startTime = -1;

    /// <summary>Raised once when the producer finishes the future (a value or <c>SetAsFinished</c>).</summary>
    public event FutureFinishedDelegate? EvtFutureFinished
    {
        add => Subscribe(ref _evtFutureFinished, value);
        remove => Unsubscribe(ref _evtFutureFinished, value);
    }

    /// <summary>Raised by every query that finds the time-out elapsed.</summary>
    public event FutureFinishedDelegate? EvtFutureTimeout
    {
        add => Subscribe(ref _evtFutureTimeout, value);
        remove => Unsubscribe(ref _evtFutureTimeout, value);
    }

    /// <summary>The failure; null while there is none. Assigning it is the only way to fail the future.</summary>
    public System.Exception? Exception { get; set; }

    /// <summary>Finished, timed out, failed or cancelled, tested in this order.</summary>
    public bool IsFinished => _isFinished || HasTimeouted || Exception is not null || _canceled;

    public bool IsSuccessful => _isFinished && !HasTimeouted && Exception is null && !_canceled;

    public bool HasException => Exception is not null;

    public bool IsCanceled => _canceled;

    /// <summary>
    /// Whether the time-out has elapsed. A query that finds it elapsed raises <see cref="EvtFutureTimeout"/>
    /// and marks the future finished, every time it is made.
    /// </summary>
    public bool HasTimeouted
    {
        get
        {
            if (_timeout <= 0f) return false;
            if (Time.UnscaledTime < _startTime + _timeout) return false;
            _evtFutureTimeout?.Invoke();
            _isFinished = true;
            return true;
        }
    }

    bool IWaitable.IsDone => IsFinished;

    /// <summary>Marks the future cancelled; raises nothing. It stays cancelled across <see cref="Reset"/>.</summary>
    public void CancelFuture() => _canceled = true;

    /// <summary>
    /// Makes the future unfinished again: clears the failure and restarts the time-out clock.
    /// The cancelled flag, a stored value and earlier subscribers are kept.
    /// </summary>
    public void Reset(FutureFinishedDelegate? callbackAction = null, float timeout = 0f, FutureFinishedDelegate? timeoutAction = null)
    {
        Exception = null;
        InitFuture(callbackAction, timeout, timeoutAction);
    }

    protected void InitFuture(FutureFinishedDelegate? callbackAction, float timeout, FutureFinishedDelegate? timeoutAction)
    {
        _isFinished = false;
        if (callbackAction is not null) EvtFutureFinished += callbackAction;
        _timeout = timeout;
        _startTime = Time.UnscaledTime;
        if (timeoutAction is not null) EvtFutureTimeout += timeoutAction;
    }

    protected void _SetAsFinished()
    {
        if (IsFinished) return;
        _isFinished = true;
        _evtFutureFinished?.Invoke();
    }

    // Lock-free so that any thread may subscribe or unsubscribe without losing another's change.
    private static void Subscribe(ref FutureFinishedDelegate? field, FutureFinishedDelegate? handler)
    {
        var current = Volatile.Read(ref field);
        while (true)
        {
            var combined = (FutureFinishedDelegate?)Delegate.Combine(current, handler);
            var seen = Interlocked.CompareExchange(ref field, combined, current);
            if (seen == current) return;
            current = seen;
        }
    }

    private static void Unsubscribe(ref FutureFinishedDelegate? field, FutureFinishedDelegate? handler)
    {
        var current = Volatile.Read(ref field);
        while (true)
        {
            var reduced = (FutureFinishedDelegate?)Delegate.Remove(current, handler);
            var seen = Interlocked.CompareExchange(ref field, reduced, current);
            if (seen == current) return;
            current = seen;
        }
    }
}
