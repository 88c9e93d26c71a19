/*
 * Checks how long CachedReading keeps a value: it calls its reader on first use, and again once
 * the reading has reached its age, the clock has gone back or Invalidate was called. The clock is
 * passed in as a function that returns Stopwatch ticks, so the tests move time by changing a
 * variable instead of waiting.
 */
using System.Diagnostics;
using Lumetta.Engine.Platform;

namespace Lumetta.Engine.Tests.Platform;

public class CachedReadingTests
{
    [Theory]
    // Seconds after the first reading at which the value is asked for again, and how many readings that takes.
    [InlineData(0.0, 1)]
    [InlineData(0.999, 1)]
    [InlineData(1.0, 2)]
    [InlineData(30.0, 2)]
    // A clock that went back never keeps a reading from the future.
    [InlineData(-5.0, 2)]
    public void A_reading_stands_until_it_is_older_than_its_age(double later, int readings)
    {
        long now = 1_000 * Stopwatch.Frequency;
        var reads = 0;
        var cache = new CachedReading<int>(() => ++reads, TimeSpan.FromSeconds(1), () => now);

        Assert.Equal(1, cache.Value);
        // After 0.999 s the first reading still stands, at exactly 1.0 s it no longer does.
        now += (long)(later * Stopwatch.Frequency);
        Assert.Equal(readings, cache.Value);
        Assert.Equal(readings, reads);
    }

    [Fact]
    public void A_changed_value_shows_once_the_reading_is_old()
    {
        long now = 0;
        var state = NetworkReachability.ReachableViaLocalAreaNetwork;
        var cache = new CachedReading<NetworkReachability>(() => state, TimeSpan.FromSeconds(1), () => now);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, cache.Value);

        state = NetworkReachability.NotReachable;
        now += Stopwatch.Frequency / 2;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, cache.Value);
        // Half a second plus a whole one makes 1.5 s, past the age of 1 s.
        now += Stopwatch.Frequency;
        Assert.Equal(NetworkReachability.NotReachable, cache.Value);
    }

    [Fact]
    public void A_change_reported_by_the_system_ends_the_reading_at_once()
    {
        var reads = 0;
        // The clock stands still at 0, so age can never cause the second reading.
        var cache = new CachedReading<int>(() => ++reads, TimeSpan.FromHours(1), () => 0);
        Assert.Equal(1, cache.Value);
        Assert.Equal(1, cache.Value);

        cache.Invalidate();
        Assert.Equal(2, cache.Value);
        Assert.Equal(2, cache.Value);
    }

    [Fact]
    public void A_reading_under_way_when_a_change_is_reported_is_not_kept()
    {
        CachedReading<int>? cache = null;
        var reads = 0;
        cache = new CachedReading<int>(() =>
        {
            // The system reports a change while the first reading is still being taken.
            if (++reads == 1) cache!.Invalidate();
            return reads;
        }, TimeSpan.FromHours(1), () => 0);

        // The caller still gets the value being read, but it is not stored, so the next call reads
        // again and keeps the 2.
        Assert.Equal(1, cache.Value);
        Assert.Equal(2, cache.Value);
        Assert.Equal(2, cache.Value);
    }
}
