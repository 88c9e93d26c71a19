using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;

namespace Lumetta.Infra;

/// <summary>
/// Hands actions from other threads to the main thread, where they run at the next frame, and owns the
/// one background worker that runs queued actions in order.
/// </summary>
public sealed class ThreadController : SingletonComponent<ThreadController>
{
    private static readonly Lock _lockNextUpdateQueue = new();
    private static readonly Queue<Action> _nextUpdateActions = new();
    private static Thread? _mainThread;
    private static ContinuousThread? _secundaryThread;

    static ThreadController()
    {
        StaticState.Register(typeof(ThreadController), ResetStaticState, nameof(_secundaryThread), nameof(_nextUpdateActions), nameof(_mainThread));
    }

    /// <summary>Whether the caller runs on the thread the controller woke on.</summary>
    public static bool IsMainThread => _mainThread is { } main && main == Thread.CurrentThread;

    /// <summary>Runs the action now on the main thread; from any other thread, at the next frame.</summary>
    public static void ScheduleNextUpdateAction(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsMainThread)
        {
            action();
            return;
        }
        lock (_lockNextUpdateQueue) _nextUpdateActions.Enqueue(action);
        Host.Current?.Wake();
    }

    /// <summary>Queues the action for the background worker, creating it on first use.</summary>
    public static void ScheduleThreadedAction(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var worker = Volatile.Read(ref _secundaryThread);
        if (worker is null)
        {
            var created = new ContinuousThread();
            worker = Interlocked.CompareExchange(ref _secundaryThread, created, null) ?? created;
        }
        worker.ScheduleAction(action);
    }

    /// <summary>Runs the action once on a new background thread.</summary>
    public static void ExecuteActionInNewThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        // An exception escaping a thread would end the process, so it is logged instead.
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Error($"[ThreadController.ExecuteActionInNewThread] {ex.Message}", ex);
            }
        })
        {
            IsBackground = true,
            Name = nameof(ExecuteActionInNewThread),
        };
        thread.Start();
    }

    protected override void OnAwake()
    {
        _mainThread = Thread.CurrentThread;
    }

    protected override void Update()
    {
        if (Instance != this) return;
        ExecuteActions();
    }

    protected override void OnDestroyed()
    {
        if (Instance != this) return;
        Volatile.Read(ref _secundaryThread)?.Stop();
    }

    /// <summary>
    /// Runs the queued actions outside the lock. Stops after the action that was last when taken, so one
    /// appended meanwhile waits for the next frame; an action that throws ends this frame's work.
    /// </summary>
    private static void ExecuteActions()
    {
        while (true)
        {
            Action action;
            bool moreRemain;
            lock (_lockNextUpdateQueue)
            {
                if (_nextUpdateActions.Count == 0) return;
                action = _nextUpdateActions.Dequeue();
                moreRemain = _nextUpdateActions.Count > 0;
            }
            action();
            if (!moreRemain) return;
        }
    }

    private static void ResetStaticState()
    {
        Interlocked.Exchange(ref _secundaryThread, null)?.Stop();
        lock (_lockNextUpdateQueue) _nextUpdateActions.Clear();
        _mainThread = null;
    }
}
