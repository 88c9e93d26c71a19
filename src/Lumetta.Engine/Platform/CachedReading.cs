using System.Diagnostics;

namespace Lumetta.Engine.Platform;

/// <summary>
/// A value that is costly to read from the system and asked for every frame: the last reading is handed out
/// until it is older than <see cref="MaxAge"/> or <see cref="Invalidate"/> is called, then read again. Safe to
/// use from any thread; a reading that was under way when <see cref="Invalidate"/> came is not kept.
/// </summary>
public sealed class CachedReading<T>
{
    private readonly Func<T> _read;
    private readonly Func<long> _clockTicks;
    private readonly long _maxAgeTicks;
    private Entry? _last;
    private int _generation;

    /// <param name="read">The costly reading.</param>
    /// <param name="maxAge">How long a reading is handed out before the next call reads again.</param>
    /// <param name="clockTicks">A monotonic clock in <see cref="Stopwatch.Frequency"/> ticks; the stopwatch unless given.</param>
    public CachedReading(Func<T> read, TimeSpan maxAge, Func<long>? clockTicks = null)
    {
        _read = read;
        _clockTicks = clockTicks ?? Stopwatch.GetTimestamp;
        MaxAge = maxAge;
        _maxAgeTicks = (long)(maxAge.TotalSeconds * Stopwatch.Frequency);
    }

    public TimeSpan MaxAge { get; }

    public T Value
    {
        get
        {
            var generation = Volatile.Read(ref _generation);
            var now = _clockTicks();
            var last = Volatile.Read(ref _last);
            if (last is not null && last.Generation == generation && now >= last.ReadAt && now - last.ReadAt < _maxAgeTicks)
                return last.Value;
            var entry = new Entry(_read(), now, generation);
            Volatile.Write(ref _last, entry);
            return entry.Value;
        }
    }

    /// <summary>The system says the value changed: the next <see cref="Value"/> reads again.</summary>
    public void Invalidate() => Interlocked.Increment(ref _generation);

    private sealed record Entry(T Value, long ReadAt, int Generation);
}
