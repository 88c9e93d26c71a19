using System.Globalization;
using Lumetta.Engine.Graphics;
using Lumetta.GUI;

namespace Lumetta.Tests.Support;

/// <summary>
/// The home screen's Videos and Playlists buttons on a program's window seen from outside: where the layout of a
/// window size puts them, and a check, on the screen read back, that they are drawn there and that a click where
/// "Playlists" is drawn opens the playlists (and one on "Videos" goes back).
/// </summary>
internal static class HomeSectionButtons
{
    /// <summary>A button's middle and left edge, from the window's top left.</summary>
    public readonly record struct Place(int X, int Y, int Left);

    /// <summary>Where the buttons lie at each size, laid out without a window.</summary>
    public static Dictionary<(int Width, int Height), (Place Videos, Place Playlists)> At(params (int Width, int Height)[] sizes)
    {
        using var app = new AppHarness();
        app.StartMainScene();
        var places = new Dictionary<(int, int), (Place, Place)>();
        foreach (var (width, height) in sizes)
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

    /// <summary>
    /// On the window at <paramref name="window"/> (its drawing area on the screen), Videos is drawn selected and
    /// Playlists not where <paramref name="buttons"/> puts them, a click on Playlists selects it and one on Videos
    /// goes back. <paramref name="screenArea"/> is what of the screen can be read; the pictures go to
    /// <paramref name="shots"/> with the name given.
    /// </summary>
    public static void AssertDrawnAndClickable(VirtualScreen screen, (int X, int Y, int Width, int Height) window, (Place Videos, Place Playlists) buttons,
        (int Width, int Height) screenArea, string shots, string name)
    {
        var (videos, playlists) = buttons;
        var before = Shot(screen, window, screenArea, Path.Combine(shots, $"{name}.png"));
        Assert.True(Selected(before, videos), $"{name}: the selected Videos button is not where the layout puts it, {videos}: {Fill(before, videos)}");
        Assert.True(Unselected(before, playlists), $"{name}: the Playlists button is not where the layout puts it, {playlists}: {Fill(before, playlists)}");
        Click(screen, window, playlists, screenArea, Path.Combine(shots, $"{name}-playlists.png"));
        Assert.True(WaitForSelected(screen, window, screenArea, Path.Combine(shots, $"{name}-playlists.png"), playlists), $"{name}: a click on Playlists did not open them");
        Click(screen, window, videos, screenArea, Path.Combine(shots, $"{name}-videos.png"));
        Assert.True(WaitForSelected(screen, window, screenArea, Path.Combine(shots, $"{name}-videos.png"), videos), $"{name}: a click on Videos did not go back");
    }

    /// <summary>Reads the screen until the button is drawn selected (the switch is animated, and slower on a busy machine), for at most 10 seconds.</summary>
    private static bool WaitForSelected(VirtualScreen screen, (int X, int Y, int Width, int Height) window, (int Width, int Height) screenArea, string path, Place button)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            if (Selected(Shot(screen, window, screenArea, path), button)) return true;
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) return false;
            Thread.Sleep(250);
        }
    }

    /// <summary>
    /// A click on the button, and the pointer taken away once the button is drawn selected (the pointer leaving
    /// before the program has seen the release over the button takes the click back, as it would for a hand).
    /// </summary>
    private static void Click(VirtualScreen screen, (int X, int Y, int Width, int Height) window, Place at, (int Width, int Height) screenArea, string path)
    {
        screen.Tool(string.Create(CultureInfo.InvariantCulture, $"mousemove {window.X + at.X} {window.Y + at.Y} mousedown 1 sleep 0.1 mouseup 1"));
        WaitForSelected(screen, window, screenArea, path, at);
        // Away from the buttons, so that no hover colours the picture.
        screen.Tool("mousemove 5 5");
    }

    private static Texture2D Shot(VirtualScreen screen, (int X, int Y, int Width, int Height) window, (int Width, int Height) screenArea, string path)
    {
        // Only what lies on the screen can be read.
        var visible = (window.X, window.Y, Math.Min(window.Width, screenArea.Width - window.X), Math.Min(window.Height, screenArea.Height - window.Y));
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
