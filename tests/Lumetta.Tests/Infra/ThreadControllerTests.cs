/*
 * Checks on which thread, and in which order, ThreadController and ContinuousThread run the
 * actions given to them. The constructor adds the controller and steps the host once, which makes
 * the test's own thread the main thread. From there ScheduleNextUpdateAction runs an action at
 * once, while from another thread it queues the action until the next Host.Step.
 * ScheduleThreadedAction feeds one worker that needs no frame. OnOtherThread and RunOnWorker
 * provide the foreign threads, and waits are bounded by Patience so that a lost hand-off fails the
 * test and does not hang it.
 */
using Lumetta.Engine.Diagnostics;
using Lumetta.Infra;

namespace Lumetta.Tests.Infra;

/// <summary>
/// The main thread and the queues belong to static state, so these tests must not run beside others
/// that create a host.
/// </summary>
[Collection("Engine")]
public sealed class ThreadControllerTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private readonly TestHostScope _scope = new();
    private readonly ThreadController _controller;

    public ThreadControllerTests()
    {
        _controller = _scope.Host.CreateRoot("ThreadController").AddComponent<ThreadController>();
        _scope.Host.Step();
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Returns only after the thread has ended, so whatever the action scheduled or wrote is in
    /// place for the caller. An exception from the action would go unhandled on that thread and end
    /// the process, so actions passed here must not throw.
    /// </summary>
    private static void OnOtherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        Assert.True(thread.Join(Patience));
    }

    [Fact]
    public void The_waking_thread_is_the_main_thread()
    {
        Assert.True(ThreadController.IsMainThread);
        // Starts as true, so a false at the end can only have been read on the other thread.
        var onOther = true;
        OnOtherThread(() => onOther = ThreadController.IsMainThread);
        Assert.False(onOther);
    }

    [Fact]
    public void An_action_scheduled_on_the_main_thread_runs_at_once()
    {
        var ran = false;

        ThreadController.ScheduleNextUpdateAction(() => ran = true);

        Assert.True(ran);
    }

    [Fact]
    public void Actions_from_another_thread_run_in_order_at_the_next_frame_on_the_main_thread()
    {
        var order = new List<int>();
        var mainThread = Thread.CurrentThread;
        var ranOnMain = true;

        OnOtherThread(() =>
        {
            for (var i = 1; i <= 3; i++)
            {
                // The closures would share the loop variable and all add 4 once the loop had
                // ended; the copy gives them 1, 2 and 3.
                var n = i;
                ThreadController.ScheduleNextUpdateAction(() =>
                {
                    order.Add(n);
                    ranOnMain &= Thread.CurrentThread == mainThread;
                });
            }
        });
        Assert.Empty(order);

        _scope.Host.Step();

        Assert.Equal([1, 2, 3], order);
        Assert.True(ranOnMain);
    }

    [Fact]
    public void An_action_appended_while_the_last_one_runs_waits_for_the_next_frame()
    {
        var ran = new List<string>();
        OnOtherThread(() => ThreadController.ScheduleNextUpdateAction(() =>
        {
            ran.Add("first");
            // Another thread is needed because scheduling from the main thread would run the
            // action at once. The main thread waits here for that thread, so the queue must accept
            // an action while one is running, or the join would time out.
            OnOtherThread(() => ThreadController.ScheduleNextUpdateAction(() => ran.Add("appended")));
        }));

        _scope.Host.Step();
        Assert.Equal(["first"], ran);

        _scope.Host.Step();
        Assert.Equal(["first", "appended"], ran);
    }

    [Fact]
    public void A_failing_action_ends_the_frame_and_the_rest_run_at_the_next_frame()
    {
        var ran = new List<string>();
        OnOtherThread(() =>
        {
            ThreadController.ScheduleNextUpdateAction(() => throw new InvalidOperationException("boom"));
            ThreadController.ScheduleNextUpdateAction(() => ran.Add("after"));
        });

        _scope.Host.Step();
        Assert.Empty(ran);
        Assert.Contains(_scope.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom", StringComparison.Ordinal));

        // The failed action must have left the queue: had it stayed at the front, it would throw
        // again in this frame and "after" would not run.
        _scope.Host.Step();
        Assert.Equal(["after"], ran);
    }

    [Fact]
    public void The_worker_runs_actions_in_order_on_one_background_thread_and_survives_a_failure()
    {
        var ran = new List<string>();
        var threads = new HashSet<Thread>();
        var isBackground = true;
        using var done = new ManualResetEventSlim();
        void Record(string name)
        {
            lock (ran) ran.Add(name);
            threads.Add(Thread.CurrentThread);
            isBackground &= Thread.CurrentThread.IsBackground;
        }

        ThreadController.ScheduleThreadedAction(() => Record("a"));
        // Placed between the two recorded actions, so "b" can only run if the same worker outlives
        // the exception.
        ThreadController.ScheduleThreadedAction(() => throw new InvalidOperationException("worker boom"));
        ThreadController.ScheduleThreadedAction(() =>
        {
            Record("b");
            done.Set();
        });

        // The event is set by the last action in the queue, so once it arrives the earlier ones
        // are done and their results can be compared.
        Assert.True(done.Wait(Patience));
        Assert.Equal(["a", "b"], ran);
        var worker = Assert.Single(threads);
        Assert.NotEqual(Thread.CurrentThread, worker);
        Assert.True(isBackground);
        var error = Assert.Single(_scope.Sink.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("worker boom", error.Message);
        Assert.IsType<InvalidOperationException>(error.Exception);
    }

    [Fact]
    public void Destroying_the_controller_ends_the_worker_and_a_later_action_starts_a_new_one()
    {
        var first = RunOnWorker();

        _scope.Host.DestroyImmediate(_controller.GameObject);

        Assert.True(first.Join(Patience));
        // Scheduling is static and works without a living controller: with the old worker gone,
        // this call has to start another.
        var second = RunOnWorker();
        Assert.NotEqual(first, second);
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void Stopping_a_busy_worker_warns_drops_the_queue_and_the_worker_ends_after_its_action()
    {
        var worker = new ContinuousThread();
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var droppedRan = false;
        Thread? busyThread = null;
        worker.ScheduleAction(() =>
        {
            busyThread = Thread.CurrentThread;
            started.Set();
            release.Wait(Patience);
        });
        worker.ScheduleAction(() => droppedRan = true);
        // Stop must meet the worker inside its first action; without this wait, that action might
        // itself still be in the queue.
        Assert.True(started.Wait(Patience));

        worker.Stop();

        // IsRunning turns false while the thread is still held in its action, so it does not say
        // that the thread has ended; the join below does.
        Assert.False(worker.IsRunning);
        Assert.Single(_scope.Sink.Entries, e => e.Level == LogLevel.Warning);
        release.Set();
        // After the join nothing can run the second action any more, which makes the check of
        // droppedRan final.
        Assert.True(busyThread!.Join(Patience));
        Assert.False(droppedRan);
    }

    [Fact]
    public void A_new_thread_action_runs_once_in_the_background_and_a_failure_is_logged()
    {
        using var done = new ManualResetEventSlim();
        var isBackground = false;

        ThreadController.ExecuteActionInNewThread(() => throw new InvalidOperationException("lone boom"));
        ThreadController.ExecuteActionInNewThread(() =>
        {
            isBackground = Thread.CurrentThread.IsBackground && !ThreadController.IsMainThread;
            done.Set();
        });

        Assert.True(done.Wait(Patience));
        Assert.True(isBackground);
        // The first wait covers only the second action. The failing one runs apart from it and may
        // log later, so its message is polled for.
        Assert.True(SpinWait.SpinUntil(() => _scope.Sink.Contains("lone boom"), Patience));
    }

    [Fact]
    public void Disposing_the_host_forgets_the_main_thread_and_the_queue()
    {
        var ran = false;
        // Queued from another thread and never given a frame, so the action is still pending when
        // the host is disposed.
        OnOtherThread(() => ThreadController.ScheduleNextUpdateAction(() => ran = true));

        _scope.Host.Dispose();

        Assert.False(ThreadController.IsMainThread);
        // A new host with its own controller gets two frames, in which an action left in the
        // static queue would run.
        using var next = new TestHostScope();
        next.Host.CreateRoot("ThreadController").AddComponent<ThreadController>();
        next.Host.StepFrames(2);
        Assert.False(ran);
    }

    /// <summary>
    /// Gives the worker a probe action and returns the thread it ran on, so that tests can compare
    /// workers or join them.
    /// </summary>
    private static Thread RunOnWorker()
    {
        Thread? thread = null;
        using var done = new ManualResetEventSlim();
        ThreadController.ScheduleThreadedAction(() =>
        {
            thread = Thread.CurrentThread;
            done.Set();
        });
        Assert.True(done.Wait(Patience));
        return thread!;
    }
}
