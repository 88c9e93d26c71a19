namespace Lumetta.Engine.Tasks;

/// <summary>Something a task can yield to wait on; it is polled once per frame.</summary>
public abstract class YieldInstruction
{
    /// <summary>Called when a task starts waiting on the instruction.</summary>
    internal virtual void Begin(CoroutineScheduler scheduler) { }

    /// <summary>True while the waiting task must stay suspended.</summary>
    public abstract bool KeepWaiting { get; }
}
