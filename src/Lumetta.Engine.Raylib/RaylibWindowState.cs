using Lumetta.Engine.Hosting;
using RL = Raylib_cs.Raylib;

namespace Lumetta.Engine.Raylib;

/// <summary>
/// Turns the window's minimised and focused states into the host's application pause: paused while
/// minimised or after the window lost the focus it had. A window that never had the focus (a virtual X
/// server without a window manager) is not taken as paused.
/// </summary>
internal sealed class RaylibWindowState
{
    private bool _hadFocus;

    public void Poll(Host host)
    {
        var focused = RL.IsWindowFocused();
        if (focused) _hadFocus = true;
        host.ReportApplicationPause(RL.IsWindowMinimized() || (_hadFocus && !focused));
    }
}
