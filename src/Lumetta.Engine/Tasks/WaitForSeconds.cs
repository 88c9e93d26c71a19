namespace Lumetta.Engine.Tasks;

/// <summary>Waits a number of seconds of scaled time (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    private double _until;
    private CoroutineScheduler? _scheduler;

    public float Seconds { get; } = seconds;

    internal override void Begin(CoroutineScheduler scheduler)
    {
        _scheduler = scheduler;
        _until = scheduler.Time.ScaledTime + Seconds;
    }

    /// <summary>Scaled time runs at the time scale; stopped, it never ends by itself.</summary>
    internal override double ResumesAt(Timing.FrameTime time) =>
        time.TimeScale > 0f ? time.UnscaledTime + Math.Max(0.0, _until - time.ScaledTime) / time.TimeScale : double.PositiveInfinity;

    public override bool KeepWaiting => _scheduler is not null && _scheduler.Time.ScaledTime < _until;
}
