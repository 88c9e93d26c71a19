using System.Runtime.InteropServices;

namespace Lumetta.Engine.Diagnostics;

/// <summary>The CPU time the calling thread has used (Linux only): tells work from waiting in a frame's phases.</summary>
public static partial class ThreadCpuTime
{
    private const int ClockThreadCpuTimeId = 3;
    private static bool _unavailable = !OperatingSystem.IsLinux();

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>Milliseconds of CPU the calling thread has used; 0 where that cannot be read.</summary>
    public static double Milliseconds()
    {
        if (_unavailable) return 0;
        try
        {
            if (clock_gettime(ClockThreadCpuTimeId, out var time) != 0) return 0;
            return time.Seconds * 1000.0 + time.Nanoseconds / 1e6;
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return 0;
        }
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clock, out TimeSpec time);
}
