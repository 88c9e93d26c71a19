/*
 * Fixes a deadline on the unscaled frame clock when the wait begins, so it also elapses while the
 * time scale is 0.
 */
namespace Lumetta.Engine.Tasks;

/// <summary>Waits a number of seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    private double _until;
    private CoroutineScheduler? _scheduler;

    public float Seconds { get; } = seconds;

    internal override void Begin(CoroutineScheduler scheduler)
    {
        _scheduler = scheduler;
        // Begun at 10.0 with 2 seconds, the wait ends in the first frame at or after 12.0.
        _until = scheduler.Time.UnscaledTime + Seconds;
    }

    internal override double ResumesAt(Timing.FrameTime time) => _until;

    public override bool KeepWaiting => _scheduler is not null && _scheduler.Time.UnscaledTime < _until;
}
