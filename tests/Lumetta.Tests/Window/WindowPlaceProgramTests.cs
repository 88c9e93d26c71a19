using Lumetta.Tests.Support;
using Xunit.Abstractions;

namespace Lumetta.Tests.Window;

/// <summary>
/// The program started on screens of other sizes and shapes, each a virtual X server of its own with no window
/// manager: the first window fits the screen, the size settings win, full screen covers the screen and F11 gives the
/// window back, and the next start opens as the window last was.
/// </summary>
[Collection("Engine")]
public sealed class WindowPlaceProgramTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumetta-window-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private WindowedProgram Start(VirtualScreen screen, params string[] args) => new(screen, Path.Combine(_dir, "data"), args);

    [WindowTheory]
    [InlineData(1920, 1080, "", 1280, 720)]
    [InlineData(720, 1280, "", 648, 1152)]
    [InlineData(1024, 600, "", 921, 518)]
    [InlineData(1024, 600, "--Window:Width=1000 --Window:Height=700", 1000, 700)]
    public void The_first_window_fits_the_screen_it_opens_on_unless_its_size_is_set(int screenWidth, int screenHeight, string args, int width, int height)
    {
        using var screen = VirtualScreen.TryStart(screenWidth, screenHeight);
        if (screen is null) { output.WriteLine("Skipped: needs Xvfb and xdotool."); return; }
        using var program = Start(screen, args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var (x, y, w, h) = screen.Geometry(program.Window);
        program.Quit();

        Assert.Equal((width, height), (w, h));
        // Fitted, it lies wholly on the screen, in its middle.
        if (args.Length == 0) Assert.Equal(((screenWidth - w) / 2, (screenHeight - h) / 2), (x, y));
    }

    private static readonly (int, int, int, int) FullScreen = (0, 0, 1920, 1080), Moved = (100, 60, 1400, 800);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private static void F11(VirtualScreen screen, string window) => screen.Press(window, "F11");

    [WindowFact]
    public void Full_screen_covers_the_screen_F11_gives_the_window_back_and_the_next_start_opens_as_it_was()
    {
        using var screen = VirtualScreen.TryStart(1920, 1080);
        if (screen is null) { output.WriteLine("Skipped: needs Xvfb and xdotool."); return; }

        using (var program = Start(screen, "--Window:Fullscreen=true"))
        {
            var window = program.Window;
            Assert.Equal(FullScreen, screen.WaitForGeometry(window, FullScreen, Patience));
            F11(screen, window);
            Assert.Equal((320, 180, 1280, 720), screen.WaitForGeometry(window, (320, 180, 1280, 720), Patience));
            // Moved and made larger, then closed as a window.
            screen.Tool($"windowsize {window} 1400 800 windowmove {window} 100 60");
            Assert.Equal(Moved, screen.WaitForGeometry(window, Moved, Patience));
            program.Quit();
        }
        using (var program = Start(screen))
        {
            var window = program.Window;
            Assert.Equal(Moved, screen.Geometry(window));
            // Full screen again, and closed so: the next start is full screen, and F11 gives the same window back.
            F11(screen, window);
            Assert.Equal(FullScreen, screen.WaitForGeometry(window, FullScreen, Patience));
            program.Quit();
        }
        using (var program = Start(screen))
        {
            var window = program.Window;
            Assert.Equal(FullScreen, screen.WaitForGeometry(window, FullScreen, Patience));
            F11(screen, window);
            Assert.Equal(Moved, screen.WaitForGeometry(window, Moved, Patience));
            program.Quit();
        }
    }
}
