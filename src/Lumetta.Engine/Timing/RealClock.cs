/*
 * Counts seconds from its own creation on a stopwatch, unaffected by system clock changes.
 */
using System.Diagnostics;

namespace Lumetta.Engine.Timing;

public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}
