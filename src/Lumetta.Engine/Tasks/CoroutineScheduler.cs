using System.Collections;
using Lumetta.Engine.Timing;

namespace Lumetta.Engine.Tasks;

/// <summary>Holds the running tasks of a host and resumes them once per frame.</summary>
public sealed class CoroutineScheduler(FrameTime time)
{
    private readonly List<TaskHandle> _tasks = [];

    public FrameTime Time { get; } = time;
    public int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tasks) if (!t.IsDone) n++;
            return n;
        }
    }

    /// <summary>
    /// Unscaled time at which the earliest task wants to resume: 0 when one runs on the next frame, the end of
    /// the nearest timer otherwise, infinity when every task waits for something only polling can see.
    /// </summary>
    public double NextResumeTime()
    {
        var frame = Time.FrameCount;
        var next = double.PositiveInfinity;
        for (var i = 0; i < _tasks.Count; i++)
        {
            var task = _tasks[i];
            if (task.IsDone || (task.Owner is { } owner && !owner.IsActiveAndEnabled)) continue;
            next = Math.Min(next, task.ResumesAt(frame));
            if (next <= 0.0) return 0.0;
        }
        return next;
    }

    public TaskHandle Start(IEnumerator routine, Component? owner)
    {
        var handle = new TaskHandle(this, routine, owner);
        _tasks.Add(handle);
        handle.Step();
        return handle;
    }

    /// <summary>Resumes every task whose wait is over.</summary>
    public void RunFrame()
    {
        var frame = Time.FrameCount;
        for (var i = 0; i < _tasks.Count; i++)
        {
            var task = _tasks[i];
            if (task.IsDone) continue;
            if (task.Owner is { } owner && !owner.IsActiveAndEnabled)
            {
                task.Stop();
                continue;
            }
            if (task.IsReady(frame)) task.Step();
        }
        Compact();
    }

    public void RunEndOfFrame()
    {
        for (var i = 0; i < _tasks.Count; i++)
        {
            var task = _tasks[i];
            if (!task.IsDone && task.WaitsForEndOfFrame) task.ResumeAtEndOfFrame();
        }
    }

    public void StopAllOwnedBy(Component owner)
    {
        for (var i = 0; i < _tasks.Count; i++)
            if (_tasks[i].Owner == owner) _tasks[i].Stop();
    }

    public void StopAll()
    {
        for (var i = 0; i < _tasks.Count; i++) _tasks[i].Stop();
        _tasks.Clear();
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _tasks.Count; read++)
        {
            var t = _tasks[read];
            if (t.IsDone) continue;
            _tasks[write++] = t;
        }
        if (write < _tasks.Count) _tasks.RemoveRange(write, _tasks.Count - write);
    }
}
