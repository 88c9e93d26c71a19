/*
 * Checks the frame clock by driving it by hand, reading it both through the host's own Time and
 * through the static Time. Each step moves the manual clock by a known amount, and the expected
 * totals are sums of those amounts.
 */
namespace Lumetta.Engine.Tests.Core;

[Collection("EngineCore")]
public sealed class FrameTimeTests
{
    [Fact]
    public void Time_follows_the_manual_clock_frame_by_frame()
    {
        using var host = TestHosts.Create();
        Assert.Equal(0, Time.FrameCount);

        host.Step(0.02f);
        host.Step(0.05f);
        host.Step(0.03f);

        Assert.Equal(3, host.Time.FrameCount);
        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(0.10, host.Time.UnscaledTime, 5);
        Assert.Equal(0.10, Time.UnscaledTime, 5);
        Assert.Equal(0.03f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.10, Time.ScaledTime, 5);

        // Frame time is taken at the start of the frame; the real-time reading moves with the clock.
        host.Clock.Advance(0.5);
        Assert.Equal(0.10, Time.UnscaledTime, 5);
        Assert.Equal(0.60, Time.RealtimeSinceStartup, 5);
        host.Step(0.01f);
        // 0.10 + 0.5 + 0.01 = 0.61, and the delta of 0.51 shows that time advanced between frames
        // is charged to the next frame.
        Assert.Equal(0.61, Time.UnscaledTime, 5);
        Assert.Equal(0.51f, Time.UnscaledDeltaTime, 5);
    }

    /// <summary>
    /// The frame step is cut to a third of a second before scaling: 2 s at half speed gives 1/3 *
    /// 0.5 = 1/6. The 0.25 s row at double speed may therefore reach 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 0.02f)]
    [InlineData(0.02f, 0.5f, 0.01f)]
    [InlineData(0.02f, 0f, 0f)]
    [InlineData(0.25f, 2f, 0.5f)]
    [InlineData(1f, 1f, 1f / 3f)]
    [InlineData(1f, 2f, 2f / 3f)]
    [InlineData(2f, 0.5f, 1f / 6f)]
    public void Delta_time_is_the_frame_step_clamped_then_scaled(float frameSeconds, float timeScale, float expected)
    {
        using var host = TestHosts.Create();
        host.Step();
        Time.TimeScale = timeScale;
        Assert.Equal(timeScale, host.Time.TimeScale);
        var scaledBefore = Time.ScaledTime;
        var unscaledBefore = Time.UnscaledTime;

        host.Step(frameSeconds);

        Assert.Equal(expected, Time.DeltaTime, 5);
        Assert.Equal(expected, host.Time.DeltaTime, 5);
        // The unscaled values keep the full step, even where DeltaTime was cut.
        Assert.Equal(frameSeconds, Time.UnscaledDeltaTime, 5);
        Assert.Equal(expected, Time.ScaledTime - scaledBefore, 5);
        Assert.Equal(frameSeconds, Time.UnscaledTime - unscaledBefore, 5);
    }
}
