namespace Lumetta.Infra;

/// <summary>A future that carries a value; assigning <see cref="Value"/> finishes it.</summary>
public class Future<T> : BaseFuture
{
    private bool _hasValue;
    private T? _value;

    /// <summary>Not finished, no time-out, the clock not started.</summary>
    public Future()
    {
    }

    public Future(FutureFinishedDelegate? callbackAction, float timeout = 0f, FutureFinishedDelegate? timeoutAction = null)
    {
        InitFuture(callbackAction, timeout, timeoutAction);
    }

    /// <summary>
    /// The stored value, the type's default while none was set. Setting it stores the value and finishes
    /// the future; on a future that is already finished or failed the value is stored without an event.
    /// </summary>
    public T? Value
    {
        get => _value;
        set
        {
            _value = value;
            _hasValue = true;
            _SetAsFinished();
        }
    }

    public bool HasValue => _hasValue;

    public static implicit operator T?(Future<T>? future) => future is null ? default : future.Value;
}
