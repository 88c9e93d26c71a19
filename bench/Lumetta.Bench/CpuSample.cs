using System.Diagnostics;

namespace Lumetta.Bench;

/// <summary>This process's CPU time over wall time since <see cref="Start"/>, in percent of one core.</summary>
public readonly struct CpuSample
{
    private readonly TimeSpan _cpu;
    private readonly long _started;

    private CpuSample(TimeSpan cpu, long started)
    {
        _cpu = cpu;
        _started = started;
    }

    public static CpuSample Start() => new(Process.GetCurrentProcess().TotalProcessorTime, Stopwatch.GetTimestamp());

    public double WallSeconds => Stopwatch.GetElapsedTime(_started).TotalSeconds;

    public double Percent() => (Process.GetCurrentProcess().TotalProcessorTime - _cpu).TotalSeconds / WallSeconds * 100;
}
