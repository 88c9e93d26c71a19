namespace Lumetta.Engine.Tasks;

/// <summary>Something a task can yield to wait on; it is polled once per frame.</summary>
public abstract class YieldInstruction
{
    /// <summary>Called when a task starts waiting on the instruction.</summary>
    internal virtual void Begin(CoroutineScheduler scheduler) { }

    /// <summary>True while the waiting task must stay suspended.</summary>
    public abstract bool KeepWaiting { get; }

    /// <summary>
    /// Unscaled time (seconds since the host started) at which the wait ends by itself; infinity when only
    /// polling can tell (a condition).
    /// </summary>
    internal virtual double ResumesAt(Timing.FrameTime time) => double.PositiveInfinity;
}
