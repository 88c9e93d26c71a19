/*
 * Checks the answer a host gives on how many seconds may pass before it needs another frame. Zero
 * means the very next frame, and infinity means that no timer is due. One test parks a single task
 * on each kind of wait and compares the answer; the other asks the same about tweens, where an
 * ambient tween counts as moving only while the loop isn't resting.
 */
using System.Collections;
using Lumetta.Engine.Tasks;

namespace Lumetta.Engine.Tests.Core;

/// <summary>How long a resting frame loop may sleep: until the nearest task timer, at once for a per-frame task.</summary>
[Collection("EngineCore")]
public sealed class ScheduledWorkTests
{
    /// <summary>
    /// Never finishes and offers no due time, like a request whose end can't be foreseen.
    /// </summary>
    private sealed class Pending : IWaitable
    {
        public bool IsDone => false;
    }

    /// <summary>
    /// Scaled waits are converted to real time: 2 s at half speed takes 2 / 0.5 = 4 s, and with
    /// time stopped the timer never comes due. Conditions have no due time, so they give infinity
    /// as well.
    /// </summary>
    public static TheoryData<string, double> Waits => new()
    {
        { "next frame", 0.0 },
        { "end of frame", 0.0 },
        { "real seconds", 2.0 },
        { "scaled seconds at half speed", 4.0 },
        { "scaled seconds with time stopped", double.PositiveInfinity },
        { "a condition", double.PositiveInfinity },
        { "a request", double.PositiveInfinity },
        { "nothing", double.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void The_loop_is_told_when_the_earliest_waiting_task_needs_a_frame(string wait, double expectedSeconds)
    {
        using var host = TestHosts.Create();
        host.StepFrames(3);
        IEnumerator Routine()
        {
            switch (wait)
            {
                case "next frame": yield return null; break;
                case "end of frame": yield return WaitForEndOfFrame.Instance; break;
                case "real seconds": yield return new WaitForSecondsRealtime(2); break;
                case "scaled seconds at half speed":
                    host.Time.TimeScale = 0.5f;
                    yield return new WaitForSeconds(2);
                    break;
                case "scaled seconds with time stopped":
                    host.Time.TimeScale = 0f;
                    yield return new WaitForSeconds(2);
                    break;
                case "a condition": yield return new WaitUntil(() => false); break;
                case "a request": yield return new Pending(); break;
            }
        }
        // No step follows before the query, so the expected values rely on Start running the
        // routine up to its first yield, including the change of time scale.
        if (wait != "nothing") host.Tasks.Start(Routine(), null);

        Assert.Equal(expectedSeconds, host.SecondsUntilScheduledWork(), 3);

        // A timer comes closer as time passes, and a finished task asks for nothing.
        if (wait == "real seconds")
        {
            host.StepSeconds(1.5);
            // 2 - 1.5 leaves 0.5 s; the lower bound allows for steps that overshoot slightly.
            Assert.InRange(host.SecondsUntilScheduledWork(), 0.45, 0.5);
            // The total of 2.1 s passes the timer and ends the only task.
            host.StepSeconds(0.6);
            Assert.Equal(double.PositiveInfinity, host.SecondsUntilScheduledWork());
        }
    }

    [Fact]
    public void A_moving_tween_needs_every_frame_and_an_ambient_one_not_while_resting()
    {
        using var host = TestHosts.Create();
        var value = 0f;
        var tween = host.Tweens.To(() => value, v => value = v, 1f, 10f);
        host.Step();
        Assert.Equal(0.0, host.SecondsUntilScheduledWork());
        Assert.True(host.Tweens.HasMoving(resting: true));

        tween.SetAmbient();
        // The tween is still moving after SetAmbient; only the resting question now leaves it out.
        Assert.True(host.Tweens.HasMoving(resting: false));
        Assert.False(host.Tweens.HasMoving(resting: true));
    }
}
