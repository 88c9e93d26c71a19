using System.Runtime.InteropServices;

namespace Lumetta.Engine.Raylib;

/// <summary>
/// Sleeps until the window system has an event for the window (input, focus, closing), <see cref="Signal"/> is
/// called from any thread, or a time runs out: the resting frame loop then costs nothing between events, where
/// looking for input on a timer wakes it many times a second. Works on X11, by waiting on the display
/// connection's socket; elsewhere <see cref="TryCreate"/> gives null and the loop looks on a timer.
/// </summary>
internal sealed unsafe class WindowEventWait : IDisposable
{
    private const short PollIn = 0x001;
    private const int NonBlocking = 0x800, CloseOnExec = 0x80000;

    private readonly IntPtr _display;
    private readonly int _connection;
    private readonly int _signalRead, _signalWrite;
    private readonly Lock _pipe = new();
    private bool _disposed;

    private WindowEventWait(IntPtr display, int connection, int signalRead, int signalWrite)
    {
        _display = display;
        _connection = connection;
        _signalRead = signalRead;
        _signalWrite = signalWrite;
    }

    /// <summary>A wait on the current GL context's X display, or null where there is none.</summary>
    public static WindowEventWait? TryCreate()
    {
        try
        {
            var display = Glx.CurrentDisplay();
            if (display == IntPtr.Zero) return null;
            var connection = Glx.XConnectionNumber(display);
            if (connection < 0) return null;
            var fds = stackalloc int[2];
            if (pipe2(fds, NonBlocking | CloseOnExec) != 0) return null;
            return new WindowEventWait(display, connection, fds[0], fds[1]);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Ends a <see cref="Wait"/> under way, or the next one. Safe from any thread.</summary>
    public void Signal()
    {
        byte one = 1;
        lock (_pipe)
        {
            // A full pipe already holds a signal: nothing is lost when this write fails.
            if (!_disposed) _ = write(_signalWrite, &one, 1);
        }
    }

    /// <summary>
    /// Waits up to <paramref name="timeout"/> for a window event or a <see cref="Signal"/>; true when one came
    /// (signals are used up), false when the time ran out. Call on the thread that reads the window's events.
    /// </summary>
    public bool Wait(TimeSpan timeout)
    {
        // Events already read from the socket wait in the client library's queue, where polling would not see them.
        if (Glx.XPending(_display) > 0) return true;
        var fds = stackalloc PollFd[2];
        fds[0] = new PollFd { Fd = _connection, Events = PollIn };
        fds[1] = new PollFd { Fd = _signalRead, Events = PollIn };
        var milliseconds = (int)Math.Clamp(Math.Ceiling(timeout.TotalMilliseconds), 0, int.MaxValue);
        var ready = poll(fds, 2, milliseconds);
        if (ready <= 0) return false;
        if ((fds[1].Revents & PollIn) != 0)
        {
            var buffer = stackalloc byte[64];
            while (read(_signalRead, buffer, 64) > 0) { }
        }
        return true;
    }

    public void Dispose()
    {
        lock (_pipe)
        {
            if (_disposed) return;
            _disposed = true;
            close(_signalRead);
            close(_signalWrite);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int pipe2(int* fds, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int poll(PollFd* fds, ulong count, int timeout);

    [DllImport("libc", SetLastError = true)]
    private static extern nint read(int fd, byte* buffer, nuint count);

    [DllImport("libc", SetLastError = true)]
    private static extern nint write(int fd, byte* buffer, nuint count);

    [DllImport("libc")]
    private static extern int close(int fd);
}
