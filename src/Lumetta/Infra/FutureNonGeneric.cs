namespace Lumetta.Infra;

/// <summary>A future without a value; the producer ends it with <see cref="SetAsFinished"/>.</summary>
public class Future : BaseFuture
{
    public Future(FutureFinishedDelegate? callbackAction = null, float timeout = 0f, FutureFinishedDelegate? timeoutAction = null)
    {
        InitFuture(callbackAction, timeout, timeoutAction);
    }

    public virtual void SetAsFinished() => _SetAsFinished();
}
