using Lumetta.Engine.Diagnostics;

namespace Lumetta.Infra;

/// <summary>
/// One long-lived background thread that runs queued actions one after another. The thread starts with
/// the first scheduled action and is started again by a later one after <see cref="Stop"/>.
/// </summary>
public sealed class ContinuousThread
{
    private const int IdleSleepMilliseconds = 20;
    private const int StopJoinTimeoutMilliseconds = 500;

    private readonly Lock _lockThreadedActionsQueue = new();
    private readonly Queue<Action> _threadedActionsQueue = new();
    private Thread? _myThread;
    // Written only under the lock; the idle loop reads it without.
    private volatile bool _hasThreadedActions;
    // Each worker runs while this still equals the value it started with; Stop moves it on, so a worker
    // stuck in a long action ends once the action returns, even when a newer worker already runs.
    private volatile int _generation;

    /// <summary>Whether the worker thread exists and is running.</summary>
    public bool IsRunning
    {
        get
        {
            lock (_lockThreadedActionsQueue) return _myThread is { IsAlive: true };
        }
    }

    public void ScheduleAction(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        TryInitThread();
        lock (_lockThreadedActionsQueue)
        {
            _threadedActionsQueue.Enqueue(action);
            _hasThreadedActions = true;
        }
    }

    /// <summary>Starts a worker thread unless one is running.</summary>
    public void TryInitThread()
    {
        lock (_lockThreadedActionsQueue)
        {
            if (_myThread is { IsAlive: true }) return;
            var generation = _generation;
            _myThread = new Thread(() => OnThreadExecute(generation))
            {
                IsBackground = true,
                Name = nameof(ContinuousThread),
            };
            _myThread.Start();
        }
    }

    /// <summary>Ends the running worker cooperatively and drops the queued actions.</summary>
    public void Stop()
    {
        Thread? thread;
        lock (_lockThreadedActionsQueue)
        {
            thread = _myThread;
            _threadedActionsQueue.Clear();
            _hasThreadedActions = false;
            if (thread is null || !thread.IsAlive) return;
            _generation++;
            _myThread = null;
        }

        // An action on the worker itself may stop it; it ends when that action returns.
        if (thread == Thread.CurrentThread) return;
        try
        {
            if (!thread.Join(StopJoinTimeoutMilliseconds))
                Log.Warning($"[ContinuousThread.Stop] The worker thread is still busy after {StopJoinTimeoutMilliseconds} ms; it ends when its action returns.");
        }
        catch (Exception ex)
        {
            Log.Warning($"[ContinuousThread.Stop] {ex.Message}");
        }
    }

    private void OnThreadExecute(int generation)
    {
        while (_generation == generation)
        {
            if (!_hasThreadedActions)
            {
                Thread.Sleep(IdleSleepMilliseconds);
                continue;
            }

            Action? action = null;
            lock (_lockThreadedActionsQueue)
            {
                if (_generation != generation) return;
                if (_threadedActionsQueue.Count > 0) action = _threadedActionsQueue.Dequeue();
                _hasThreadedActions = _threadedActionsQueue.Count > 0;
            }

            if (action is null) continue;
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Error($"[ContinuousThread] Exception running threaded action: {ex.Message}", ex);
            }
        }
    }
}
