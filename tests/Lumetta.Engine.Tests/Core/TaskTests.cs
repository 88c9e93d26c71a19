/*
 * Runs tasks on a headless host whose frames are stepped by hand, and checks when a task starts,
 * waits, resumes, fails and stops. A test creates a host, attaches a Probe as the task's owner,
 * starts an iterator through it and then moves time on with Step, StepFrames or StepSeconds. The
 * iterators write frame numbers, flags or trace text into captured variables, and the asserts read
 * these between steps. A new host stands at frame 0, so a test that steps once before it starts a
 * task starts it in frame 1.
 */
using System.Collections;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Tasks;

namespace Lumetta.Engine.Tests.Core;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. The tests below read and
/// set the static Time while a host steps, so they rely on that.
/// </summary>
[Collection("EngineCore")]
public sealed class TaskTests
{
    /// <summary>
    /// Has no end of its own, so a list that stops growing means the task was stopped. Storing the
    /// frame number rather than a count also reveals a skipped frame (1, 3) or a double run (1, 1).
    /// </summary>
    private static IEnumerator Ticks(List<int> frames)
    {
        while (true)
        {
            frames.Add(Time.FrameCount);
            yield return null;
        }
    }

    private static Probe Owner(HeadlessHost host, string name = "owner") => host.CreateRoot(name).AddComponent(new Probe([], name));

    [Theory]
    [InlineData("between frames")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("another task")]
    public void Task_runs_at_once_to_its_first_yield_then_once_per_frame(string startedFrom)
    {
        using var host = TestHosts.Create();
        var frames = new List<int>();
        var owner = Owner(host);
        host.Step();
        Action<Probe> begin = p => p.StartCoroutine(Ticks(frames));
        IEnumerator Starter()
        {
            // This yield moves the inner start into frame 2, where it happens during the run of
            // another task.
            yield return null;
            owner.StartCoroutine(Ticks(frames));
        }

        switch (startedFrom)
        {
            case "between frames": begin(owner); break;
            case "Start": host.CreateRoot("late").AddComponent(new Probe([], "late")).OnStartDo = begin; break;
            // The hook clears itself before it starts the task. If it stayed set, every later
            // Update would start one more Ticks and the list would hold repeated frames.
            case "Update": owner.OnUpdateDo = p => { p.OnUpdateDo = null; begin(p); }; break;
            case "LateUpdate": owner.OnLateUpdateDo = p => { p.OnLateUpdateDo = null; begin(p); }; break;
            default: owner.StartCoroutine(Starter()); break;
        }
        // Started between frames, the task has already reached its first yield when StartCoroutine
        // returns, so frame 1 is in the list. The other starts happen inside the next Step, frame
        // 2, and the single entry there also shows that a new task is not resumed again in the
        // frame it began.
        if (startedFrom == "between frames") Assert.Equal([1], frames);
        else
        {
            Assert.Empty(frames);
            host.Step();
            Assert.Equal([2], frames);
        }

        host.StepFrames(2);
        var first = frames[0];
        Assert.Equal([first, first + 1, first + 2], frames);
    }

    /// <summary>
    /// A scaled wait counts elapsed time multiplied by timeScale: 0.6 s at scale 2 makes 1.2 and is
    /// over, 1.9 s at scale 0.5 makes 0.95 and is not. A real-time wait counts elapsed time alone,
    /// so 1.1 s is enough even at scale 0.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0.9, false)]
    [InlineData(false, 1f, 1.1, true)]
    [InlineData(false, 0f, 5.0, false)]
    [InlineData(false, 2f, 0.6, true)]
    [InlineData(false, 0.5f, 1.9, false)]
    [InlineData(true, 1f, 0.9, false)]
    [InlineData(true, 1f, 1.1, true)]
    [InlineData(true, 0f, 1.1, true)]
    [InlineData(true, 2f, 0.6, false)]
    public void Timed_waits_use_scaled_or_real_time(bool realtime, float timeScale, double elapsed, bool expectDone)
    {
        using var host = TestHosts.Create();
        var owner = Owner(host);
        host.Step();
        host.Time.TimeScale = timeScale;
        var done = false;
        IEnumerator Wait()
        {
            yield return realtime ? new WaitForSecondsRealtime(1f) : new WaitForSeconds(1f);
            done = true;
        }

        var handle = owner.StartCoroutine(Wait());
        host.StepSeconds(elapsed);

        Assert.Equal(expectDone, done);
        // The handle must agree with the flag at once: a task is done in the step that runs it
        // past its last statement, not one frame later.
        Assert.Equal(expectDone, handle.IsDone);
    }

    [Fact]
    public void Scaled_wait_pauses_while_time_is_stopped()
    {
        using var host = TestHosts.Create();
        var owner = Owner(host);
        var done = false;
        IEnumerator Wait()
        {
            yield return new WaitForSeconds(1f);
            done = true;
        }
        owner.StartCoroutine(Wait());

        host.StepSeconds(0.5);
        // The next three seconds add nothing to the scaled wait. Its sum stays at 0.5, reaches 0.9
        // after the following 0.4 and passes 1 only with the last 0.2.
        Time.TimeScale = 0;
        host.StepSeconds(3);
        Assert.False(done);
        Time.TimeScale = 1;
        host.StepSeconds(0.4);
        Assert.False(done);
        host.StepSeconds(0.2);
        Assert.True(done);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Condition_waits_are_polled_once_per_frame(bool waitWhile)
    {
        using var host = TestHosts.Create();
        var owner = Owner(host);
        host.Step();
        var polls = 0;
        var open = false;
        var resumedAt = -1;
        bool Poll()
        {
            polls++;
            return open;
        }
        IEnumerator Wait()
        {
            // WaitWhile gets the negated poll, so both variants go on when open becomes true and
            // both are counted by Poll.
            yield return waitWhile ? new WaitWhile(() => !Poll()) : new WaitUntil(Poll);
            resumedAt = Time.FrameCount;
        }

        owner.StartCoroutine(Wait());
        // Taken after the start, so the test does not depend on whether StartCoroutine itself
        // polls. Only the five steps are counted, one poll each.
        var pollsAtStart = polls;
        host.StepFrames(5);
        Assert.Equal(pollsAtStart + 5, polls);
        Assert.Equal(-1, resumedAt);

        open = true;
        host.Step();
        // The task must go on in the same frame whose poll first sees open as true.
        Assert.Equal(host.Time.FrameCount, resumedAt);
    }

    [Fact]
    public void Nested_enumerator_runs_inline()
    {
        using var host = TestHosts.Create();
        var owner = Owner(host);
        var trace = new List<string>();
        IEnumerator Inner()
        {
            trace.Add($"inner.a@{Time.FrameCount}");
            yield return null;
            trace.Add($"inner.b@{Time.FrameCount}");
        }
        IEnumerator Quick()
        {
            trace.Add($"quick@{Time.FrameCount}");
            yield break;
        }
        IEnumerator Outer()
        {
            trace.Add($"outer.a@{Time.FrameCount}");
            // Quick ends without a yield, so Outer moves on to Inner inside the same
            // StartCoroutine call and no frame is lost; all three entries carry frame 0.
            yield return Quick();
            yield return Inner();
            trace.Add($"outer.b@{Time.FrameCount}");
        }

        var handle = owner.StartCoroutine(Outer());
        Assert.Equal(["outer.a@0", "quick@0", "inner.a@0"], trace);
        host.Step();
        // When Inner ends, Outer goes on in the same frame, so both new entries carry frame 1 and
        // one Step finishes the handle.
        Assert.Equal(["outer.a@0", "quick@0", "inner.a@0", "inner.b@1", "outer.b@1"], trace);
        Assert.True(handle.IsDone);
    }

    [Theory]
    [InlineData("finishes")]
    [InlineData("is stopped")]
    [InlineData("was already over")]
    public void Yielding_a_handle_resumes_in_the_frame_the_awaited_task_ends(string inner)
    {
        using var host = TestHosts.Create();
        var owner = Owner(host);
        var stopper = Owner(host, "stopper");
        host.Step();
        TaskHandle? awaited = null;
        var resumedAt = -1;
        // Started in frame 1, it passes its yields in frames 2 and 3. The last yield then either
        // lets it end in frame 4 or holds it until someone stops it.
        IEnumerator Long()
        {
            yield return null;
            yield return null;
            yield return inner == "finishes" ? null : new WaitUntil(() => false);
        }
        IEnumerator Outer()
        {
            // The handle is stored before it is yielded, so the test body and the stopper can
            // reach it while Outer waits.
            awaited = inner == "was already over" ? TaskHandle.Finished : owner.StartCoroutine(Long());
            yield return awaited;
            resumedAt = Time.FrameCount;
        }

        owner.StartCoroutine(Outer());
        if (inner == "was already over")
        {
            // Yielding a finished handle costs no frame: Outer has passed it before StartCoroutine
            // returns, still in frame 1.
            Assert.Equal(1, resumedAt);
            return;
        }
        // The stop comes from a Probe that did not start the task. It happens in the Update of
        // frame 4, the frame in which the other case ends by itself, so the asserts below serve
        // both.
        if (inner == "is stopped") stopper.OnUpdateDo = p => { if (Time.FrameCount == 4) p.StopCoroutine(awaited); };

        host.StepFrames(2);
        Assert.Equal(-1, resumedAt);
        Assert.False(awaited!.IsDone);
        host.Step();
        Assert.True(awaited.IsDone);
        // WasStopped tells the two endings apart, while the waiting task resumes in the same way
        // after either.
        Assert.Equal(inner == "is stopped", awaited.WasStopped);
        Assert.Equal(host.Time.FrameCount, resumedAt);
    }

    [Fact]
    public void Wait_for_end_of_frame_resumes_after_late_update_of_the_same_frame()
    {
        using var host = TestHosts.Create();
        var journal = new List<string>();
        var owner = host.CreateRoot("obj").AddComponent(new Probe(journal, "p"));
        host.Step();
        IEnumerator Routine()
        {
            journal.Add($"task.begin@{Time.FrameCount}");
            yield return new WaitForEndOfFrame();
            journal.Add($"task.end-of-frame@{Time.FrameCount}");
            yield return null;
            journal.Add($"task.next@{Time.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            journal.Add($"task.end-of-frame@{Time.FrameCount}");
        }
        owner.OnUpdateDo = p =>
        {
            // Clearing the hook first keeps the second Step from starting another Routine.
            p.OnUpdateDo = null;
            p.StartCoroutine(Routine());
        };
        // Drops what the first Step wrote, so the next comparison holds the entries of frame 2
        // only.
        journal.Clear();

        host.Step();
        Assert.Equal(["p.Update", "task.begin@2", "p.LateUpdate", "task.end-of-frame@2"], journal);
        journal.Clear();
        host.Step();
        // A task that yielded null resumes between Update and LateUpdate. Waiting on the shared
        // Instance from there still ends in the same frame 3, just as a new object did in frame 2.
        Assert.Equal(["p.Update", "task.next@3", "p.LateUpdate", "task.end-of-frame@3"], journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Exception_ends_the_task_is_logged_and_the_waiting_task_resumes(bool throwBeforeFirstYield)
    {
        using var host = TestHosts.Create();
        using var log = LogCapture.Start();
        var owner = Owner(host);
        var frames = new List<int>();
        owner.StartCoroutine(Ticks(frames));
        TaskHandle? faulty = null;
        var resumed = false;
        var afterNested = false;
        IEnumerator Thrower()
        {
            // An iterator body runs only when it is advanced, so even the early throw comes from
            // the running task and not from the call to Thrower. In that case everything up to the
            // end of Waiter happens inside StartCoroutine, and no Step is needed below.
            if (!throwBeforeFirstYield) yield return null;
            throw new InvalidOperationException("task exploded");
        }
        IEnumerator Nested()
        {
            // The exception ends the whole handle, including the enumerator that nested the
            // thrower: Nested is not resumed and afterNested stays false.
            yield return Thrower();
            afterNested = true;
        }
        IEnumerator Waiter()
        {
            faulty = owner.StartCoroutine(Nested());
            yield return faulty;
            resumed = true;
        }

        var waiter = owner.StartCoroutine(Waiter());
        if (!throwBeforeFirstYield) host.Step();

        Assert.True(faulty!.IsDone);
        Assert.IsType<InvalidOperationException>(faulty.Failure);
        Assert.True(log.HasError("task exploded"));
        Assert.False(afterNested);
        Assert.True(resumed);
        Assert.True(waiter.IsDone);
        // The failure stays on the handle that failed. The task waiting for it goes on and ends
        // normally.
        Assert.Null(waiter.Failure);

        // The Ticks task of the same owner must still gain one entry per step, which shows that a
        // failure neither stops its sibling tasks nor disables the component.
        var ticks = frames.Count;
        host.StepFrames(2);
        Assert.Equal(ticks + 2, frames.Count);
        Assert.True(owner.IsActiveAndEnabled);
    }

    [Theory]
    [InlineData("disable component")]
    [InlineData("deactivate object")]
    [InlineData("deactivate ancestor")]
    [InlineData("destroy")]
    [InlineData("StopCoroutine")]
    [InlineData("StopAllCoroutines")]
    public void Tasks_stop_with_their_owner(string how)
    {
        using var host = TestHosts.Create();
        var root = host.CreateRoot("root");
        var obj = root.AddChild("obj");
        var owner = obj.AddComponent(new Probe([], "owner"));
        var other = host.CreateRoot("other").AddComponent(new Probe([], "other"));
        var ticks = new List<int>();
        var otherTicks = new List<int>();
        var first = owner.StartCoroutine(Ticks(ticks));
        // Both tasks write to one list, so a single survivor would be enough to raise the count
        // checked at the end.
        var second = owner.StartCoroutine(Ticks(ticks));
        var unrelated = other.StartCoroutine(Ticks(otherTicks));
        host.Step();

        switch (how)
        {
            case "disable component": owner.Enabled = false; break;
            case "deactivate object": obj.SetActive(false); break;
            case "deactivate ancestor": root.SetActive(false); break;
            case "destroy": host.Destroy(obj); break;
            case "StopCoroutine": owner.StopCoroutine(first); owner.StopCoroutine(second); break;
            default: owner.StopAllCoroutines(); break;
        }
        if (how == "destroy") host.Step(); // destruction happens at the end of the frame
        Assert.True(first.IsDone);
        Assert.True(second.IsDone);
        Assert.True(first.WasStopped);

        // Counted after the stop. Everything is then switched on again whatever the case was,
        // because a stopped task must not come back to life with its owner.
        var stoppedAt = ticks.Count;
        host.StepFrames(2);
        owner.Enabled = true;
        obj.SetActive(true);
        root.SetActive(true);
        host.StepFrames(2);
        Assert.Equal(stoppedAt, ticks.Count);
        Assert.False(unrelated.IsDone);
        // The last entry equals the current frame, so the other owner's task ran in the latest
        // step and was not touched by the stop.
        Assert.Equal(host.Time.FrameCount, otherTicks[^1]);
    }

    [Theory]
    [InlineData("disabled component")]
    [InlineData("inactive object")]
    [InlineData("inactive ancestor")]
    [InlineData("object outside the scene")]
    public void Task_on_an_inactive_component_logs_an_error_and_returns_a_finished_handle(string state)
    {
        using var host = TestHosts.Create();
        using var log = LogCapture.Start();
        var root = host.CreateRoot("root");
        // An object made this way is never added to the host, so this state needs no case in the
        // switch below.
        var obj = state == "object outside the scene" ? new SceneObject("sleepy-object") : root.AddChild("sleepy-object");
        var owner = obj.AddComponent(new Probe([], "owner"));
        switch (state)
        {
            case "disabled component": owner.Enabled = false; break;
            case "inactive object": obj.SetActive(false); break;
            case "inactive ancestor": root.SetActive(false); break;
        }
        var ran = false;
        IEnumerator Routine()
        {
            ran = true;
            yield return null;
        }

        var handle = owner.StartCoroutine(Routine());

        Assert.True(handle.IsDone);
        Assert.False(ran);
        // The logged error has to contain the object's name, which is why the object gets such a
        // distinctive one.
        Assert.True(log.HasError("sleepy-object"));
        // One more frame shows that the start was refused and not merely put off.
        host.Step();
        Assert.False(ran);
    }

    /// <summary>
    /// Becomes done only when the test sets the flag, so the test chooses the frame in which the
    /// wait ends.
    /// </summary>
    private sealed class Operation : IWaitable
    {
        public bool IsDone { get; set; }
    }

    [Fact]
    public void Waitable_is_waited_until_done()
    {
        using var host = TestHosts.Create();
        var owner = Owner(host);
        var pending = new Operation();
        var trace = new List<string>();
        IEnumerator Routine()
        {
            yield return new Operation { IsDone = true };
            trace.Add($"past finished@{Time.FrameCount}");
            yield return pending;
            trace.Add($"past pending@{Time.FrameCount}");
        }

        owner.StartCoroutine(Routine());
        // An operation that is done when yielded costs no frame: the task has passed it and waits
        // on the pending one while still in frame 0.
        Assert.Equal(["past finished@0"], trace);
        host.StepFrames(3);
        Assert.Single(trace);

        pending.IsDone = true;
        host.Step();
        // Three steps passed while the operation was pending; the flag set after frame 3 is
        // noticed in frame 4.
        Assert.Equal(["past finished@0", "past pending@4"], trace);
    }
}
