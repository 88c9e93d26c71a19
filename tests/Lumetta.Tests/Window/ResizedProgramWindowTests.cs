using System.Globalization;
using Lumetta.Tests.Support;
using Xunit.Abstractions;

namespace Lumetta.Tests.Window;

/// <summary>
/// The program's window made smaller, larger and larger again by another program (xdotool, as a user's drag would,
/// past the screen's edge once), on a screen of its own with no window manager, in both ways of presenting
/// (rectangles from a back buffer never swapped, and multisampled with a swap each frame): the program lives, the
/// section buttons are drawn where the layout of the new size puts them, and a click where "Playlists" is drawn
/// opens the playlists. The pictures are kept in the temp folder for a look.
/// </summary>
[Collection("Engine")]
public sealed class ResizedProgramWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly (int Width, int Height)[] Sizes = [(960, 540), (1600, 900), (1700, 950)];
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumetta-window-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_each_resize_the_program_lives_and_a_click_on_Playlists_where_it_is_drawn_opens_them(bool antialiasing)
    {
        var places = HomeSectionButtons.At(Sizes);
        using var screen = VirtualScreen.TryStart(1920, 1080);
        if (screen is null) { output.WriteLine("Skipped: needs Xvfb and xdotool."); return; }
        var shots = Path.Combine(Path.GetTempPath(), $"lumetta-resized-program-{(antialiasing ? "multisampled" : "in-place")}");
        Directory.CreateDirectory(shots);
        using var program = new WindowedProgram(screen, Path.Combine(_dir, "data"), $"--Window:Antialiasing={(antialiasing ? "true" : "false")}");
        program.WaitForHome();
        var window = program.Window;
        foreach (var (width, height) in Sizes)
        {
            screen.Tool(string.Create(CultureInfo.InvariantCulture, $"windowsize {window} {width} {height}"));
            var at = screen.WaitForGeometry(window, (320, 180, width, height), TimeSpan.FromSeconds(10));
            Assert.Equal((320, 180, width, height), at);
            Thread.Sleep(1500);
            program.AssertAlive($"at {width}x{height}");
            HomeSectionButtons.AssertDrawnAndClickable(screen, at, places[(width, height)], (1920, 1080), shots, $"{width}x{height}");
        }
        program.AssertAlive("after the resizes");
    }
}
