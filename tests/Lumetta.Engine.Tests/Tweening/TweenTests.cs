/*
 * Covers the life of a tween from creation through delay, loops, pausing and completion to removal
 * from its engine. Tests create tweens from a getter, a setter, an end value and a duration, then
 * advance time by hand with Update, passing scaled and unscaled seconds. Nothing moves between
 * those calls, so each expected value is plain arithmetic on the time passed in. xUnit creates the
 * class anew for each test, so the engine and _value start fresh.
 */
using System.Numerics;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Tweening;

namespace Lumetta.Engine.Tests.Tweening;

public class TweenTests
{
    private readonly TweenEngine _engine = new();
    private float _value;

    /// <summary>
    /// Animates the shared _value from whatever it holds when the tween starts. The linear ease
    /// makes progress equal elapsed time over duration, which keeps expected numbers simple.
    /// </summary>
    private Tween Linear(float end, float duration) =>
        _engine.To(() => _value, v => _value = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void Default_ease_is_out_quad()
    {
        _engine.To(() => _value, v => _value = v, 100f, 1f);
        _engine.Update(0.5f, 0.5f);
        // Out-quad at half time is 1 - 0.5² = 0.75, hence 75 of 100.
        Assert.Equal(75f, _value, 4);
    }

    [Fact]
    public void Reaches_the_exact_end_value_and_completes()
    {
        _value = 0.1f;
        var completed = 0;
        var tween = Linear(1234.5678f, 1f).OnComplete(() => completed++);

        _engine.Update(0.25f, 0.25f);
        Assert.Equal(0.1f + (1234.5678f - 0.1f) * 0.25f, _value, 3);
        Assert.Equal(0.25f, tween.Elapsed);
        // The frame is far longer than the 0.75 s left, so the value must stop at the end without
        // overshooting.
        _engine.Update(10f, 10f);

        // Compared without tolerance: computing start + (end - start) in floats could miss the
        // target by a rounding step.
        Assert.Equal(1234.5678f, _value);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        Assert.Equal(1, completed);
        Assert.Equal(0, _engine.ActiveCount);
        // A further update must not fire the completion callback again.
        _engine.Update(1f, 1f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Start_value_is_read_when_the_delay_ends_and_overflow_time_counts()
    {
        _value = 0f;
        var tween = Linear(10f, 1f).SetDelay(0.5f);

        _engine.Update(0.25f, 0.25f);
        Assert.Equal(0f, _value);
        _value = 6f; // changed while the tween waits: it must start from here
        _engine.Update(0.75f, 0.75f); // 0.25 s of it finishes the delay

        // The remaining 0.5 s of the frame goes into the tween itself: 6 + (10 - 6) * 0.5 = 8.
        Assert.Equal(8f, _value, 4);
        Assert.Equal(0.5f, tween.Elapsed);
    }

    /// <summary>
    /// Samples are half a loop apart. With Restart, the boundary at 1 s already shows the start of
    /// the next loop, 0, while the final boundary shows the end value. Yoyo with an even count
    /// finishes back at 0, and with an odd count at 10.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, new[] { 5f, 0f, 5f, 10f })]
    [InlineData(LoopType.Yoyo, 2, new[] { 5f, 10f, 5f, 0f })]
    [InlineData(LoopType.Yoyo, 3, new[] { 5f, 10f, 5f, 0f, 5f, 10f })]
    public void Loops_play_in_their_direction_and_complete_after_the_last(LoopType type, int loops, float[] expected)
    {
        var completedAt = -1;
        var step = 0;
        // The lambda captures the variable step, so it records the update during which completion
        // fired.
        Linear(10f, 1f).SetLoops(loops, type).OnComplete(() => completedAt = step);

        for (step = 1; step <= expected.Length; step++)
        {
            _engine.Update(0.5f, 0.5f);
            Assert.Equal(expected[step - 1], _value, 4);
        }
        Assert.Equal(expected.Length, completedAt);
    }

    [Fact]
    public void One_long_frame_can_cross_several_loops()
    {
        var tween = Linear(10f, 1f).SetLoops(3, LoopType.Restart);

        // 2.5 s is two whole loops and half of the third, giving 5 with one loop unfinished.
        _engine.Update(2.5f, 2.5f);
        Assert.Equal(5f, _value, 4);
        Assert.True(tween.IsActive);

        _engine.Update(5f, 5f);
        Assert.Equal(10f, _value);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Infinite_loops_never_complete_until_killed_with_complete()
    {
        var completed = 0;
        var tween = Linear(10f, 0.2f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed++);
        // 26 s in total, or about 130 loops of 0.2 s, with frames that don't line up with the loop
        // boundaries.
        for (var i = 0; i < 200; i++) _engine.Update(0.13f, 0.13f);
        Assert.True(tween.IsActive);
        Assert.Equal(0, completed);

        tween.Kill(complete: true);

        // An endless yoyo has no last loop, so completing it by force lands on the end value
        // whichever way it was moving.
        Assert.Equal(10f, _value);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 5f)]
    public void Independent_tweens_run_on_unscaled_time(bool independent, float expected)
    {
        Linear(10f, 1f).SetUpdate(independent);
        // Scaled time stands still, as in a paused game, while 0.5 s of unscaled time passes. Only
        // a tween set to independent update moves.
        _engine.Update(0f, 0.5f);
        Assert.Equal(expected, _value, 4);
    }

    [Fact]
    public void Kill_without_complete_freezes_the_value_silently()
    {
        var completed = 0;
        var tween = Linear(10f, 1f).OnComplete(() => completed++);
        _engine.Update(0.5f, 0.5f);

        // Without the complete flag the value stays at 5 instead of jumping to 10, and OnComplete
        // stays silent.
        tween.Kill();
        _engine.Update(0.5f, 0.5f);

        Assert.Equal(5f, _value, 4);
        Assert.Equal(0, completed);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
        Assert.Equal(0, _engine.ActiveCount);
    }

    [Fact]
    public void Kill_with_complete_during_the_delay_reads_the_start_then_jumps_to_the_end()
    {
        var reads = 0;
        var completed = 0;
        // The getter counts its calls to show when the start value is taken: not at creation or
        // while waiting, but once when the kill forces completion.
        var tween = _engine.To(() => { reads++; return _value; }, v => _value = v, 10f, 1f)
            .SetDelay(5f).OnComplete(() => completed++);
        _engine.Update(1f, 1f);

        tween.Kill(complete: true);
        // Killing a finished tween again must have no effect, so the counts below stay at one.
        tween.Kill(complete: true);

        Assert.Equal(1, reads);
        Assert.Equal(10f, _value);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Link_kills_the_tween_silently_once_the_target_is_gone()
    {
        var alive = true;
        var sets = 0;
        var completed = 0;
        var tween = _engine.To(() => _value, v => { sets++; _value = v; }, 10f, 1f)
            .SetLink(() => alive).OnComplete(() => completed++);
        _engine.Update(0.25f, 0.25f);
        Assert.Equal(1, sets);

        alive = false;
        // The link is checked before the value is set, so the setter isn't called for a target
        // that has gone.
        _engine.Update(0.25f, 0.25f);
        _engine.Update(1f, 1f);

        Assert.Equal(1, sets);
        Assert.Equal(0, completed);
        Assert.False(tween.IsActive);
        Assert.Equal(0, _engine.ActiveCount);
    }

    [Fact]
    public void Callbacks_follow_the_value_and_complete_comes_last()
    {
        var events = new List<string>();
        _engine.To(() => _value, v => { _value = v; events.Add($"set {v}"); }, 8f, 0.5f)
            .SetEase(Ease.Linear)
            .OnUpdate(() => events.Add("update"))
            .OnComplete(() => events.Add($"complete at {_value}"));

        _engine.Update(0.25f, 0.25f);
        _engine.Update(0.25f, 0.25f);
        // The tween finished on the update before, so this one must add no events.
        _engine.Update(0.25f, 0.25f);

        Assert.Equal(["set 4", "update", "set 8", "update", "complete at 8"], events);
    }

    /// <summary>
    /// Even a frame of zero seconds completes a zero-duration tween that has no delay. With a 0.5 s
    /// delay and 0.3 s frames, the first update reaches only 0.3 s and the second passes the delay.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1)]
    [InlineData(0f, 0.3f, 1)]
    [InlineData(0.5f, 0.3f, 2)]
    public void Zero_duration_completes_on_the_first_update_after_its_delay(float delay, float frame, int updatesToComplete)
    {
        var tween = _engine.To(() => _value, v => _value = v, 3f, 0f).SetDelay(delay);
        for (var i = 1; i < updatesToComplete; i++)
        {
            _engine.Update(frame, frame);
            Assert.True(tween.IsActive);
        }
        _engine.Update(frame, frame);

        Assert.Equal(3f, _value);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Tween_created_in_a_callback_starts_on_the_next_update()
    {
        var second = 0f;
        Linear(1f, 0.1f).OnComplete(() =>
            _engine.To(() => second, v => second = v, 10f, 1f).SetEase(Ease.Linear));

        // The first tween leaves 0.4 s of this frame unused. The tween made in its callback gets
        // none of that, so second stays 0, yet it already counts as active.
        _engine.Update(0.5f, 0.5f);
        Assert.Equal(0f, second);
        Assert.Equal(1, _engine.ActiveCount);

        _engine.Update(0.5f, 0.5f);
        Assert.Equal(5f, second, 4);
    }

    [Fact]
    public void Failing_setter_kills_only_its_tween_and_logs_an_error()
    {
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            var broken = _engine.To(() => 0f, _ => throw new InvalidOperationException("setter broke 7f3a"), 1f, 1f).SetId("broken-7f3a");
            var healthy = Linear(10f, 1f);

            _engine.Update(0.5f, 0.5f);
            // The second update shows that the broken tween isn't run again: Assert.Single below
            // would fail on a second log entry.
            _engine.Update(0.25f, 0.25f);

            Assert.False(broken.IsActive);
            Assert.Equal(7.5f, _value, 4);
            Assert.True(healthy.IsActive);
            // The distinctive id picks out this test's entry, since the sink is added to a static
            // log and can receive messages from elsewhere.
            var entry = Assert.Single(log.Entries, e => e.Message.Contains("broken-7f3a", StringComparison.Ordinal));
            Assert.Equal(LogLevel.Error, entry.Level);
            Assert.IsType<InvalidOperationException>(entry.Exception);
        }
        finally
        {
            // The log outlives the test, so the sink is removed even when an assertion fails.
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void KillById_and_KillAll_stop_the_matching_tweens()
    {
        var other = 0f;
        Linear(10f, 1f).SetId("a");
        _engine.To(() => other, v => other = v, 10f, 1f).SetId("a");
        var b = Linear(10f, 1f).SetId("b");

        Assert.Equal(2, _engine.KillById("a"));
        Assert.Equal(1, _engine.ActiveCount);
        _engine.Update(0.5f, 0.5f);
        Assert.Equal(0f, other);
        Assert.True(b.IsActive);

        // KillAll now runs from inside a tween's own callback, while the engine is in the middle
        // of an update. Both b and the tween added next must be gone when that update returns.
        b.OnUpdate(_engine.KillAll);
        Linear(1f, 1f);
        _engine.Update(0.1f, 0.1f);
        Assert.Equal(0, _engine.ActiveCount);
    }

    [Fact]
    public void Vectors_and_colours_interpolate_per_component()
    {
        var v2 = new Vector2(0, 10);
        var v3 = new Vector3(1, 2, 3);
        var color = new Color(0, 0, 0, 0);
        _engine.To(() => v2, v => v2 = v, new Vector2(10, 0), 1f).SetEase(Ease.Linear);
        _engine.To(() => v3, v => v3 = v, new Vector3(3, 4, 5), 1f).SetEase(Ease.Linear);
        _engine.To(() => color, c => color = c, new Color(1, 0.5f, 0.25f, 1), 1f).SetEase(Ease.Linear);

        _engine.Update(0.5f, 0.5f);
        // Each component moves on its own: X rises from 0 to 10 while Y falls from 10 to 0, so
        // both meet at 5.
        Assert.Equal(new Vector2(5, 5), v2);
        Assert.Equal(new Vector3(2, 3, 4), v3);
        Assert.Equal(new Color(0.5f, 0.25f, 0.125f, 0.5f), color);

        _engine.Update(0.5f, 0.5f);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), color);
    }

    [Fact]
    public void Pause_holds_the_tween_until_play()
    {
        var tween = Linear(10f, 1f);
        _engine.Update(0.25f, 0.25f);
        tween.Pause();
        _engine.Update(0.5f, 0.5f);
        Assert.False(tween.IsPlaying);
        Assert.Equal(2.5f, _value, 4);

        tween.Play();
        // The 0.5 s spent paused is not caught up: 0.25 s before and 0.25 s after the pause give
        // 5.
        _engine.Update(0.25f, 0.25f);
        Assert.Equal(5f, _value, 4);
    }
}
