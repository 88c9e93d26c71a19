using System.Collections;
using Lumetta.Engine.Diagnostics;

namespace Lumetta.Engine.Tasks;

/// <summary>A running task (coroutine). Yield it from another task to wait for its end.</summary>
public sealed class TaskHandle
{
    private readonly Stack<IEnumerator> _frames = new();
    private readonly CoroutineScheduler? _scheduler;
    private List<TaskHandle>? _waiters;
    private YieldInstruction? _instruction;
    private IWaitable? _waitable;
    private TaskHandle? _waitingOn;
    private int _resumeFrame;

    /// <summary>A handle that has already ended (returned when a task could not start).</summary>
    public static TaskHandle Finished { get; } = new();

    private TaskHandle()
    {
        IsDone = true;
    }

    internal TaskHandle(CoroutineScheduler scheduler, IEnumerator routine, Component? owner)
    {
        _scheduler = scheduler;
        Owner = owner;
        _frames.Push(routine);
    }

    public Component? Owner { get; }
    public bool IsDone { get; private set; }
    public bool IsRunning => !IsDone;
    public bool WasStopped { get; private set; }
    public Exception? Failure { get; private set; }
    internal bool WaitsForEndOfFrame { get; private set; }

    /// <summary>Ends the task where it stands; tasks waiting for it resume.</summary>
    public void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        End();
    }

    internal bool IsReady(int frame)
    {
        if (IsDone || WaitsForEndOfFrame || _waitingOn is not null) return false;
        if (frame < _resumeFrame) return false;
        if (_instruction is not null) return !_instruction.KeepWaiting;
        if (_waitable is not null) return _waitable.IsDone;
        return true;
    }

    /// <summary>
    /// Unscaled time at which the task wants to run: at once (the next frame) when it waits for a frame, the end
    /// of one or nothing; its timer's end; infinity when it waits for another task or for something polled.
    /// </summary>
    internal double ResumesAt(int frame)
    {
        if (IsDone || _waitingOn is not null) return double.PositiveInfinity;
        if (WaitsForEndOfFrame || frame < _resumeFrame) return 0.0;
        if (_instruction is not null) return _instruction.ResumesAt(_scheduler!.Time);
        if (_waitable is not null) return double.PositiveInfinity;
        return 0.0;
    }

    internal void ResumeAtEndOfFrame()
    {
        WaitsForEndOfFrame = false;
        Step();
    }

    /// <summary>Runs the task until its next suspension point.</summary>
    internal void Step()
    {
        if (IsDone) return;
        _instruction = null;
        _waitable = null;
        _waitingOn = null;
        while (_frames.Count > 0)
        {
            var frame = _frames.Peek();
            bool moved;
            try
            {
                moved = frame.MoveNext();
            }
            catch (Exception ex)
            {
                Failure = ex;
                Log.Error($"[Task] {Owner?.GetType().Name ?? "host"}: {ex.Message}", ex, Owner);
                End();
                return;
            }
            if (IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                _frames.Pop();
                continue;
            }
            switch (frame.Current)
            {
                case null:
                    _resumeFrame = _scheduler!.Time.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    _frames.Push(nested);
                    continue;
                case TaskHandle other:
                    if (other.IsDone) continue;
                    _waitingOn = other;
                    other.AddWaiter(this);
                    return;
                case WaitForEndOfFrame:
                    WaitsForEndOfFrame = true;
                    return;
                case YieldInstruction instruction:
                    instruction.Begin(_scheduler!);
                    if (!instruction.KeepWaiting) continue;
                    _instruction = instruction;
                    return;
                case IWaitable waitable:
                    if (waitable.IsDone) continue;
                    _waitable = waitable;
                    return;
                default:
                    _resumeFrame = _scheduler!.Time.FrameCount + 1;
                    return;
            }
        }
        End();
    }

    private void AddWaiter(TaskHandle waiter) => (_waiters ??= []).Add(waiter);

    private void End()
    {
        IsDone = true;
        _frames.Clear();
        _instruction = null;
        _waitable = null;
        WaitsForEndOfFrame = false;
        var waiters = _waiters;
        _waiters = null;
        if (waiters is null) return;
        foreach (var w in waiters)
        {
            if (w.IsDone || w._waitingOn != this) continue;
            w._waitingOn = null;
            w.Step();
        }
    }
}
