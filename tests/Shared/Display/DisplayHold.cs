using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lumetta.Tests.Shared.Display;

/// <summary>
/// The X server a test run opens its windows on (xvfb-run's) resets itself whenever its last client leaves,
/// and a window opened during that reset fails with "Failed to open display". Window tests close one window
/// and open the next straight after, so the test process keeps one connection of its own open while it runs.
/// </summary>
internal static class DisplayHold
{
    /// <summary>The connection held, or 0 without a display.</summary>
    internal static nint Connection { get; private set; }

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "A test assembly: the connection must be open before any test opens a window.")]
    internal static void Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            Connection = XOpenDisplay(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library: there are no windows to open either.
        }
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);
}
