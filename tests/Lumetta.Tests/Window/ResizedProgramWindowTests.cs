using System.Diagnostics;
using System.Globalization;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.UI;
using Lumetta.GUI;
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
        var places = SectionButtons();
        using var screen = VirtualScreen.TryStart(1920, 1080);
        if (screen is null) { output.WriteLine("Skipped: needs Xvfb and xdotool."); return; }
        var shots = Path.Combine(Path.GetTempPath(), $"lumetta-resized-program-{(antialiasing ? "multisampled" : "in-place")}");
        Directory.CreateDirectory(shots);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = screen.Display;
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Lumetta.dll"), "--data-dir", Path.Combine(_dir, "data"), "--exit-after", "120", "--language", "en",
                     $"--Window:Antialiasing={(antialiasing ? "true" : "false")}" })
            psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        var initialized = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) => { if (e.Data?.Contains("Game initialized!") == true) initialized.TrySetResult(); };
        process.BeginOutputReadLine();
        var errors = process.StandardError.ReadToEndAsync();
        var watch = Stopwatch.StartNew();
        try
        {
            var window = screen.WaitForWindow(process.Id, TimeSpan.FromSeconds(60)) ?? throw new Xunit.Sdk.XunitException("no window showed");
            Assert.True(initialized.Task.Wait(TimeSpan.FromSeconds(60)), "the program did not start");
            // The splash shows for 7 seconds.
            while (watch.Elapsed < TimeSpan.FromSeconds(9)) Thread.Sleep(100);
            foreach (var (width, height) in Sizes)
            {
                screen.Tool(string.Create(CultureInfo.InvariantCulture, $"windowsize {window} {width} {height}"));
                var at = screen.WaitForGeometry(window, (320, 180, width, height), TimeSpan.FromSeconds(10));
                Assert.Equal((320, 180, width, height), at);
                Thread.Sleep(1500);
                if (process.HasExited) throw new Xunit.Sdk.XunitException($"the program ended at {width}x{height}: {errors.Result}");
                var (videos, playlists) = places[(width, height)];
                var before = Shot(screen, at, Path.Combine(shots, $"{width}x{height}.png"));
                Assert.True(Selected(before, videos), $"at {width}x{height} the selected Videos button is not where the layout puts it, {videos}: {Fill(before, videos)}");
                Assert.True(Unselected(before, playlists), $"at {width}x{height} the Playlists button is not where the layout puts it, {playlists}: {Fill(before, playlists)}");

                Click(screen, at, playlists);
                var opened = Shot(screen, at, Path.Combine(shots, $"{width}x{height}-playlists.png"));
                Assert.True(Selected(opened, playlists), $"at {width}x{height} a click on Playlists did not open them");
                Click(screen, at, videos);
                Assert.True(Selected(Shot(screen, at, Path.Combine(shots, $"{width}x{height}-videos.png")), videos), $"at {width}x{height} a click on Videos did not go back");
            }
            if (process.HasExited) throw new Xunit.Sdk.XunitException($"the program ended: {errors.Result}");
        }
        finally
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(10_000);
        }
    }

    /// <summary>
    /// Where the home screen's Videos and Playlists buttons lie at each size (their middles and left edges, from the
    /// top left), laid out without a window.
    /// </summary>
    private static Dictionary<(int, int), (Place Videos, Place Playlists)> SectionButtons()
    {
        using var app = new AppHarness();
        app.StartMainScene();
        var places = new Dictionary<(int, int), (Place, Place)>();
        foreach (var (width, height) in Sizes)
        {
            app.Host.Screen.Width = width;
            app.Host.Screen.Height = height;
            app.Host.StepFrames(3);
            Place Middle(string name)
            {
                var rect = HomeScreenGUI.Current!.GameObject.Find(name)!.WorldRect;
                return new Place((int)rect.Center.X, (int)(height - rect.Center.Y), (int)rect.X);
            }
            places[(width, height)] = (Middle("VideosToggle"), Middle("PlaylistsToggle"));
        }
        return places;
    }

    private readonly record struct Place(int X, int Y, int Left);

    private static void Click(VirtualScreen screen, (int X, int Y, int, int) window, Place at)
    {
        screen.Tool(string.Create(CultureInfo.InvariantCulture, $"mousemove {window.X + at.X} {window.Y + at.Y} mousedown 1 sleep 0.1 mouseup 1"));
        // Away from the buttons, so that no hover colours the picture.
        screen.Tool("mousemove 5 5");
        Thread.Sleep(1200);
    }

    private static Texture2D Shot(VirtualScreen screen, (int X, int Y, int Width, int Height) window, string path)
    {
        // Only what lies on the screen can be read.
        var visible = (window.X, window.Y, Math.Min(window.Width, 1920 - window.X), Math.Min(window.Height, 1080 - window.Y));
        return screen.Capture(path, visible) ?? throw new Xunit.Sdk.XunitException("the screen could not be read");
    }

    /// <summary>The button's fill left of its icon: the accent pink when selected, white when not.</summary>
    private static (byte R, byte G, byte B) Fill(Texture2D shot, Place button)
    {
        var x = Math.Clamp(button.Left + 16, 0, shot.Width - 1);
        var y = Math.Clamp(button.Y, 0, shot.Height - 1);
        var i = (y * shot.Width + x) * 4;
        return (shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2]);
    }

    private static bool Selected(Texture2D shot, Place button) => Fill(shot, button) is { R: > 200, G: < 150 };

    private static bool Unselected(Texture2D shot, Place button) => Fill(shot, button) is { R: > 230, G: > 220, B: > 220 };
}
