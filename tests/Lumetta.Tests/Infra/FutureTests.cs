/*
 * Pins down how Future and its generic form pass between pending, finished, failed, cancelled and
 * timed out, and which callbacks each step raises. Time is the manual clock of the TestHostScope,
 * so nothing expires until a test steps the host, and an expiry is noticed only when the future is
 * next used. OnFinished and OnTimeout feed two counters, which start at zero because xUnit builds
 * a new instance for each test. The order of the assertions matters: reading IsFinished,
 * HasTimeouted or IsSuccessful can itself raise the time-out callback and change a count.
 */
using Lumetta.Infra;

namespace Lumetta.Tests.Infra;

/// <summary>
/// The futures get no reference to the host, so the clock they read is shared static state. xUnit
/// does not run tests of one collection in parallel, which keeps other hosts from moving that
/// clock.
/// </summary>
[Collection("Engine")]
public sealed class FutureTests : IDisposable
{
    private readonly TestHostScope _scope = new();
    private int _finishedEvents;
    private int _timeoutEvents;

    public void Dispose() => _scope.Dispose();

    private void OnFinished() => _finishedEvents++;

    private void OnTimeout() => _timeoutEvents++;

    public static TheoryData<string> NeverTimingOut => ["parameterless", "zero", "negative"];

    [Theory]
    [MemberData(nameof(NeverTimingOut))]
    public void Without_a_positive_timeout_a_future_never_times_out(string construction)
    {
        // The parameterless future has no time-out callback to count, so for that case the two
        // property checks carry the test.
        var future = construction switch
        {
            "parameterless" => new Future<int>(),
            "zero" => new Future<int>(null, 0f, OnTimeout),
            _ => new Future<int>(null, -1f, OnTimeout),
        };

        _scope.Host.Step(1000f);

        Assert.False(future.HasTimeouted);
        Assert.False(future.IsFinished);
        Assert.Equal(0, _timeoutEvents);
    }

    [Fact]
    public void An_unfinished_future_times_out_at_the_first_query_after_its_timeout()
    {
        var future = new Future(OnFinished, 2f, OnTimeout);

        // The two steps add up to 2 seconds: at 1.98 the future is still open, and on reaching the
        // limit itself it counts as timed out.
        _scope.Host.Step(1.98f);
        Assert.False(future.IsFinished);
        Assert.Equal(0, _timeoutEvents);

        _scope.Host.Step(0.02f);
        Assert.True(future.IsFinished);
        Assert.Equal(1, _timeoutEvents);
        // Timing out makes the future finished without raising the finished callback; a subscriber
        // that must hear of both needs both callbacks.
        Assert.Equal(0, _finishedEvents);

        // Now marked finished, IsFinished stops at the flag; every query of the time-out itself raises again.
        Assert.True(future.IsFinished);
        Assert.Equal(1, _timeoutEvents);
        Assert.True(future.HasTimeouted);
        Assert.Equal(2, _timeoutEvents);
        // IsSuccessful queries the time-out as well, so this read takes the count from 2 to 3.
        Assert.False(future.IsSuccessful);
        Assert.Equal(3, _timeoutEvents);
    }

    [Fact]
    public void A_future_finished_in_time_reads_unsuccessful_once_the_timeout_elapses()
    {
        // The initializer sets Value after the constructor has subscribed OnFinished, so the event
        // is raised before the next line runs.
        var future = new Future<int>(OnFinished, 2f, OnTimeout) { Value = 5 };
        Assert.True(future.IsSuccessful);
        Assert.Equal(1, _finishedEvents);

        _scope.Host.Step(2f);

        // Success is worked out on each read, so it is lost when the clock passes the limit even
        // though the value arrived in time. The value itself stays readable.
        Assert.False(future.IsSuccessful);
        Assert.Equal(1, _timeoutEvents);
        Assert.True(future.IsFinished);
        Assert.False(future.HasException);
        Assert.Equal(5, future.Value);
    }

    [Theory]
    [InlineData("failed")]
    [InlineData("cancelled")]
    public void IsFinished_queries_the_timeout_before_failure_and_cancellation(string ending)
    {
        var future = new Future(null, 2f, OnTimeout);
        if (ending == "failed") future.Exception = new InvalidOperationException("x");
        else future.CancelFuture();

        _scope.Host.Step(2f);

        // The future has already ended and would read as finished anyway; only the time-out count
        // shows that the clock was asked first.
        Assert.True(future.IsFinished);
        Assert.Equal(1, _timeoutEvents);
    }

    [Theory]
    [InlineData("finished")]
    [InlineData("failed")]
    [InlineData("cancelled")]
    [InlineData("timed out")]
    public void Finishing_an_ended_future_raises_nothing(string ending)
    {
        var future = new Future(OnFinished, 2f);
        switch (ending)
        {
            case "finished": future.SetAsFinished(); break;
            case "failed": future.Exception = new IOException("disk"); break;
            case "cancelled": future.CancelFuture(); break;
            // Only the clock moves here and no property is read, so SetAsFinished has to notice
            // the expiry by itself.
            default: _scope.Host.Step(2f); break;
        }
        var eventsBefore = _finishedEvents;

        future.SetAsFinished();

        Assert.Equal(eventsBefore, _finishedEvents);
        // The single event of the "finished" case comes from the first SetAsFinished; the other
        // endings raise none.
        Assert.Equal(ending == "finished" ? 1 : 0, _finishedEvents);
    }

    [Fact]
    public void A_value_after_failure_is_stored_without_event_and_the_future_stays_failed()
    {
        var future = new Future<int>(OnFinished);
        future.Exception = new IOException("disk");

        future.Value = 3;

        // HasValue says only that a value was stored. Code that wants to know whether the work
        // went well has to read IsSuccessful, which the earlier exception keeps false.
        Assert.True(future.HasValue);
        Assert.Equal(3, future.Value);
        Assert.True(future.HasException);
        Assert.False(future.IsSuccessful);
        Assert.Equal(0, _finishedEvents);
    }

    [Fact]
    public void A_second_value_overwrites_the_first_without_a_second_event()
    {
        var future = new Future<string>(OnFinished) { Value = "first" };

        future.Value = "second";

        Assert.Equal("second", future.Value);
        Assert.Equal(1, _finishedEvents);
        string? converted = future;
        Assert.Equal("second", converted);
    }

    [Fact]
    public void Assigning_an_exception_to_a_finished_future_fails_it_silently()
    {
        // A time-out of 0 means none, so the finished state checked below cannot come from the
        // clock.
        var future = new Future(OnFinished, 0f, OnTimeout);
        future.SetAsFinished();

        future.Exception = new InvalidOperationException("late");

        Assert.True(future.HasException);
        Assert.True(future.IsFinished);
        Assert.False(future.IsSuccessful);
        Assert.Equal(1, _finishedEvents);
    }

    [Fact]
    public void Cancelling_finishes_without_events_and_survives_reset()
    {
        var future = new Future(OnFinished, 2f, OnTimeout);

        future.CancelFuture();
        Assert.True(future.IsFinished);
        Assert.True(future.IsCanceled);
        Assert.False(future.IsSuccessful);

        // Reset does not lift a cancellation, so a cancelled future cannot be put to use again
        // this way.
        future.Reset();
        Assert.True(future.IsFinished);
        Assert.True(future.IsCanceled);
        Assert.Equal(0, _finishedEvents);
        Assert.Equal(0, _timeoutEvents);
    }

    [Fact]
    public void Reset_clears_the_failure_and_keeps_value_and_subscribers()
    {
        var future = new Future<int>(OnFinished) { Value = 4 };
        future.Exception = new IOException("disk");
        var added = 0;

        // The callback passed to Reset joins the existing subscriber and does not replace it.
        // OnFinished therefore counts the values 4 and 5, which makes 2, while the added one sees
        // only the 5.
        future.Reset(() => added++);

        Assert.False(future.HasException);
        Assert.False(future.IsFinished);
        Assert.True(future.HasValue);
        Assert.Equal(4, future.Value);

        future.Value = 5;
        Assert.Equal(2, _finishedEvents);
        Assert.Equal(1, added);
        Assert.True(future.IsSuccessful);
    }

    [Fact]
    public void Reset_restarts_the_timeout_clock()
    {
        var future = new Future(null, 2f, OnTimeout);
        _scope.Host.Step(1.5f);

        // By the next check 3 seconds have passed since construction but only 1.5 since the reset,
        // so the future is still open; the last half second brings it to 2.
        future.Reset(null, 2f);
        _scope.Host.Step(1.5f);
        Assert.False(future.IsFinished);

        _scope.Host.Step(0.5f);
        Assert.True(future.IsFinished);
        Assert.Equal(1, _timeoutEvents);
    }

    [Fact]
    public void A_value_never_set_reads_the_default()
    {
        var number = new Future<int>();
        var text = new Future<string>(null);

        // An unset value reads as the type's default without throwing, so HasValue is needed to
        // tell a stored 0 from no value.
        Assert.Equal(0, number.Value);
        Assert.False(number.HasValue);
        int converted = number;
        Assert.Equal(0, converted);
        Assert.Null(text.Value);
        Assert.False(text.HasValue);
    }

    [Fact]
    public void A_task_that_yields_a_future_resumes_once_it_is_finished()
    {
        var future = new Future<int>(null);
        // Starts at -1 because an unset future would read 0; a waiter that resumed too early would
        // therefore be noticed.
        var resumedWith = -1;
        IEnumerator<object?> Waiter()
        {
            yield return future;
            resumedWith = future.Value;
        }
        _scope.Host.Tasks.Start(Waiter(), null);

        _scope.Host.StepFrames(3);
        Assert.Equal(-1, resumedWith);

        future.Value = 9;
        _scope.Host.Step();
        Assert.Equal(9, resumedWith);
    }

    [Fact]
    public void Subscribers_added_and_removed_from_many_threads_are_all_kept()
    {
        var future = new Future();
        var calls = 0;
        // Adds 1000 where the others add 1, so the total tells the failures apart: a lost removal
        // gives more than 1000, a lost subscriber fewer than 400.
        var removed = new FutureFinishedDelegate(() => Interlocked.Add(ref calls, 1000));
        future.EvtFutureFinished += removed;

        Parallel.For(0, 400, i =>
        {
            future.EvtFutureFinished += () => Interlocked.Increment(ref calls);
            if (i == 200) future.EvtFutureFinished -= removed;
        });
        future.SetAsFinished();

        Assert.Equal(400, calls);
    }
}
