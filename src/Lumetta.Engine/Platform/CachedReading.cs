using System.Diagnostics;

namespace Lumetta.Engine.Platform;

/// <summary>
/// A value that is costly to read from the system and asked for every frame: the last reading is handed out
/// until it is older than <see cref="MaxAge"/>, then read again. Safe to use from any thread; two threads may
/// read at the same moment, and the later reading stands.
/// </summary>
public sealed class CachedReading<T>
{
    private readonly Func<T> _read;
    private readonly Func<long> _clockTicks;
    private readonly long _maxAgeTicks;
    private Entry? _last;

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
            var now = _clockTicks();
            var last = Volatile.Read(ref _last);
            if (last is not null && now - last.ReadAt < _maxAgeTicks && now >= last.ReadAt) return last.Value;
            var entry = new Entry(_read(), now);
            Volatile.Write(ref _last, entry);
            return entry.Value;
        }
    }

    private sealed record Entry(T Value, long ReadAt);
}
