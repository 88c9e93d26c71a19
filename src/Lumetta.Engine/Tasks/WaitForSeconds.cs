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

    public override bool KeepWaiting => _scheduler is not null && _scheduler.Time.ScaledTime < _until;
}
