/*
 * Starts the built program as a separate process, has it save a screenshot after a given time and
 * exit, and tests the pixels. Screenshot does the launch and decoding; Pixel and DistinctColours
 * read the result. xUnit makes a new instance for each test, so each run has its own folder, which
 * Dispose removes.
 */
using System.Diagnostics;
using Lumetta.Engine.Graphics;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Window;

/// <summary>The program in a real window on the demo catalogue: the splash and then the home state, checked on screenshots.</summary>
[Collection("Engine")]
public sealed class ProgramWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumetta-window-tests", Guid.NewGuid().ToString("N"));

    public ProgramWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open must not turn a finished test into a failure, so the folder may
        // then be left behind.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private Texture2D Screenshot(double after)
    {
        var shot = Path.Combine(_dir, $"shot-{after}.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Numbers are passed with a decimal point whatever the system's language. The exit comes
        // 1.5 s after the shot: 8.5 gives 10.
        foreach (var arg in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Lumetta.dll"), "--data-dir", Path.Combine(_dir, "data"),
                     "--screenshot", shot, "--screenshot-after", after.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--exit-after", (after + 1.5).ToString(System.Globalization.CultureInfo.InvariantCulture),
                 })
            psi.ArgumentList.Add(arg);
        using var process = Process.Start(psi)!;
        // Both pipes are drained while the program runs; a full one would block it, and the wait
        // below would run out.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the window did not close");
        Assert.True(File.Exists(shot), $"no screenshot; output:\n{output.Result}\n{errors.Result}");
        Assert.Equal(0, process.ExitCode);
        return Texture2D.Decode(File.ReadAllBytes(shot))!;
    }

    private static (byte R, byte G, byte B) Pixel(Texture2D t, int x, int y)
    {
        var i = (y * t.Width + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }

    private static int DistinctColours(Texture2D t)
    {
        var set = new HashSet<int>();
        for (var y = 0; y < t.Height; y += 7)
            for (var x = 0; x < t.Width; x += 7)
            {
                var (r, g, b) = Pixel(t, x, y);
                // Five bits a channel, so near shades count as one: (255, 128, 7) becomes 31, 16,
                // 0, packed as 32,256.
                set.Add(r >> 3 << 10 | g >> 3 << 5 | b >> 3);
            }
        return set.Count;
    }

    [WindowFact]
    public void The_splash_shows_the_makers_logo_in_a_1280_by_720_window()
    {
        var shot = Screenshot(1.5);

        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(DistinctColours(shot) > 20);
        // The logo's orange disc sits left of the centre.
        var found = false;
        // Tries up to 45 points along row 333 and stops at the first orange one.
        for (var x = 380; x < 560 && !found; x += 4)
        {
            var (r, g, b) = Pixel(shot, x, 333);
            found = r > 230 && g is > 110 and < 200 && b < 60;
        }
        Assert.True(found, "the maker's logo is not on screen");
    }

    [WindowFact]
    public void After_the_splash_the_home_state_shows_its_title_bar_on_the_sky()
    {
        var shot = Screenshot(8.5);

        var (r, g, b) = Pixel(shot, 640, 6);
        // Blue must exceed red, so plain white doesn't pass as sky.
        Assert.True(b > r && b > 230, $"sky expected above the title bar, got {r},{g},{b}");
        var bar = Pixel(shot, 620, 40);
        Assert.True(bar.R > 235 && bar.G > 235 && bar.B > 235, "the title bar is missing");
        Assert.True(DistinctColours(shot) > 10);
    }
}
