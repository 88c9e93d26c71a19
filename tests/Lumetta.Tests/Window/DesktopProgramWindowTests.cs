using Lumetta.Tests.Support;
using Xunit.Abstractions;

namespace Lumetta.Tests.Window;

/// <summary>
/// The program on a desktop like a family's: a window manager (Openbox) that frames, maximises and restores windows,
/// and two monitors of different sizes side by side. Maximised, restored, moved to the other monitor and made full
/// screen there, the program lives, and the screen read back shows the layout of each new size where the clicks
/// land. The next start gives the window back as it was, maximised or on the monitor it was on; a window whose
/// monitor is gone opens whole on the one left, and one whose monitor is unplugged under it comes onto the one left. The pictures are kept in the temp folder for a look.
/// </summary>
[Collection("Engine")]
public sealed class DesktopProgramWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly VirtualScreen.Monitor Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 1280, 1024);
    private static readonly (int Width, int Height) DesktopSize = (3200, 1080);
    // Where the first window opens: fitted to the primary monitor, in its middle.
    private static readonly (int X, int Y, int Width, int Height) Opened = (320, 180, 1280, 720);
    // On the other monitor, and over it; and in the middle of the primary one at the same size.
    private static readonly (int X, int Y, int Width, int Height) Moved = (2100, 150, 960, 540), CoversRight = (Right.X, Right.Y, Right.Width, Right.Height),
        MiddleOfLeft = ((Left.Width - 960) / 2, (Left.Height - 540) / 2, 960, 540);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumetta-window-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private WindowedProgram Start(VirtualScreen desktop) => new(desktop, Path.Combine(_dir, "data"));

    private static string Shots(string name)
    {
        var shots = Path.Combine(Path.GetTempPath(), "lumetta-desktop-program-" + name);
        Directory.CreateDirectory(shots);
        return shots;
    }

    private static void Maximize(VirtualScreen desktop, string window, bool maximized) =>
        desktop.Run("wmctrl", "-i", "-r", window, "-b", (maximized ? "add" : "remove") + ",maximized_vert,maximized_horz");

    /// <summary>The window's place once the window manager has maximised it over the primary monitor.</summary>
    private static (int X, int Y, int Width, int Height) WaitForMaximized(VirtualScreen desktop, string window)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var at = desktop.Geometry(window);
        while (!(desktop.States(window).Contains("_NET_WM_STATE_MAXIMIZED_HORZ", StringComparison.Ordinal) && at.Width == Left.Width) && watch.Elapsed < Patience)
        {
            Thread.Sleep(100);
            at = desktop.Geometry(window);
        }
        Assert.True(at.X == 0 && at.Width == Left.Width && at.Height is > 900 and <= 1080, $"the window was not maximised: {at}");
        return at;
    }

    [WindowFact]
    public void Maximised_and_restored_it_lives_and_draws_each_layout_and_the_next_start_is_maximised_with_its_window_to_give_back()
    {
        using var desktop = VirtualScreen.TryStartDesktop(Left, Right);
        if (desktop is null) { output.WriteLine("Skipped: needs Xorg's dummy driver, Openbox, wmctrl and the X tools, as root."); return; }
        var shots = Shots("maximised");
        (int X, int Y, int Width, int Height) maximized;
        using (var program = Start(desktop))
        {
            program.WaitForHome();
            var window = program.Window;
            Assert.Equal(Opened, desktop.WaitForGeometry(window, Opened, Patience));
            Maximize(desktop, window, true);
            maximized = WaitForMaximized(desktop, window);
            Thread.Sleep(1500);
            program.AssertAlive("maximised");
            var places = HomeSectionButtons.At((maximized.Width, maximized.Height), (Opened.Width, Opened.Height));
            HomeSectionButtons.AssertDrawnAndClickable(desktop, maximized, places[(maximized.Width, maximized.Height)], DesktopSize, shots, "maximised");

            Maximize(desktop, window, false);
            Assert.Equal(Opened, desktop.WaitForGeometry(window, Opened, Patience));
            Thread.Sleep(1500);
            program.AssertAlive("restored");
            HomeSectionButtons.AssertDrawnAndClickable(desktop, Opened, places[(Opened.Width, Opened.Height)], DesktopSize, shots, "restored");

            // Closed maximised.
            Maximize(desktop, window, true);
            Assert.Equal(maximized, WaitForMaximized(desktop, window));
            program.Quit();
        }
        using (var program = Start(desktop))
        {
            var window = program.Window;
            Assert.Equal(maximized, desktop.WaitForGeometry(window, maximized, Patience));
            Assert.Contains("_NET_WM_STATE_MAXIMIZED_VERT", desktop.States(window), StringComparison.Ordinal);
            // Restoring gives back the window it was before it was maximised.
            Maximize(desktop, window, false);
            Assert.Equal(Opened, desktop.WaitForGeometry(window, Opened, Patience));
            program.Quit();
        }
    }

    [WindowFact]
    public void Moved_to_the_other_monitor_it_lives_goes_full_screen_there_and_the_next_start_opens_there_or_on_the_monitor_left()
    {
        using var desktop = VirtualScreen.TryStartDesktop(Left, Right);
        if (desktop is null) { output.WriteLine("Skipped: needs Xorg's dummy driver, Openbox, wmctrl and the X tools, as root."); return; }
        var shots = Shots("other-monitor");
        var places = HomeSectionButtons.At((Moved.Width, Moved.Height), (Right.Width, Right.Height));
        using (var program = Start(desktop))
        {
            program.WaitForHome();
            var window = program.Window;
            desktop.Tool($"windowsize {window} {Moved.Width} {Moved.Height} windowmove {window} {Moved.X} {Moved.Y}");
            Assert.Equal(Moved, desktop.WaitForGeometry(window, Moved, Patience));
            Thread.Sleep(1500);
            program.AssertAlive("moved to the other monitor");
            HomeSectionButtons.AssertDrawnAndClickable(desktop, Moved, places[(Moved.Width, Moved.Height)], DesktopSize, shots, "moved");

            desktop.Press(window, "F11");
            Assert.Equal(CoversRight, desktop.WaitForGeometry(window, CoversRight, Patience));
            Thread.Sleep(1500);
            program.AssertAlive("full screen on the other monitor");
            HomeSectionButtons.AssertDrawnAndClickable(desktop, CoversRight, places[(Right.Width, Right.Height)], DesktopSize, shots, "full-screen");
            desktop.Press(window, "F11");
            Assert.Equal(Moved, desktop.WaitForGeometry(window, Moved, Patience));
            program.Quit();
        }
        using (var program = Start(desktop))
        {
            Assert.Equal(Moved, desktop.WaitForGeometry(program.Window, Moved, Patience));
            program.Quit();
        }
        // The other monitor unplugged: the window opens whole on the one left, in its middle.
        desktop.LayOut(Left);
        using (var program = Start(desktop))
        {
            Assert.Equal(MiddleOfLeft, desktop.WaitForGeometry(program.Window, MiddleOfLeft, Patience));
            program.Quit();
        }
    }

    [WindowFact]
    public void When_the_monitor_under_the_window_is_unplugged_the_window_comes_onto_the_one_left_full_screen_or_not()
    {
        using var desktop = VirtualScreen.TryStartDesktop(Left, Right);
        if (desktop is null) { output.WriteLine("Skipped: needs Xorg's dummy driver, Openbox, wmctrl and the X tools, as root."); return; }
        var shots = Shots("unplugged");
        var places = HomeSectionButtons.At((Left.Width, Left.Height));
        using var program = Start(desktop);
        try
        {
            program.WaitForHome();
            var window = program.Window;
            desktop.Tool($"windowsize {window} {Moved.Width} {Moved.Height} windowmove {window} {Moved.X} {Moved.Y}");
            Assert.Equal(Moved, desktop.WaitForGeometry(window, Moved, Patience));
            desktop.LayOut(Left);
            Assert.Equal(MiddleOfLeft, desktop.WaitForGeometry(window, MiddleOfLeft, Patience));
            program.AssertAlive("when its monitor was unplugged");

            // Full screen on the other monitor when it goes: full screen on the one left, and F11 gives the window back there.
            desktop.LayOut(Left, Right);
            desktop.Tool($"windowmove {window} {Moved.X} {Moved.Y}");
            Assert.Equal(Moved, desktop.WaitForGeometry(window, Moved, Patience));
            desktop.Press(window, "F11");
            Assert.Equal(CoversRight, desktop.WaitForGeometry(window, CoversRight, Patience));
            desktop.LayOut(Left);
            var coversLeft = (Left.X, Left.Y, Left.Width, Left.Height);
            Assert.Equal(coversLeft, desktop.WaitForGeometry(window, coversLeft, Patience));
            Thread.Sleep(1500);
            program.AssertAlive("when the monitor it covered was unplugged");
            HomeSectionButtons.AssertDrawnAndClickable(desktop, coversLeft, places[(Left.Width, Left.Height)], (Left.Width, Left.Height), shots, "full-screen-left");
            desktop.Press(window, "F11");
            Assert.Equal(MiddleOfLeft, desktop.WaitForGeometry(window, MiddleOfLeft, Patience));
        }
        catch
        {
            output.WriteLine(program.Output);
            throw;
        }
        program.Quit();
    }
}
