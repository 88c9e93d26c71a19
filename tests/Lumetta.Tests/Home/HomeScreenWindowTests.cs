/*
 * Draws the home screen in a real window and checks the resulting picture for size, title bar,
 * thumbnails and variety of colour. Capture runs the demo window with WaitAndCapture as a
 * coroutine, which waits for the thumbnails, takes the screenshots and quits the host; only then
 * does Capture read the file. The thumbnail count comes back through a callback, since an iterator
 * cannot return it.
 */
using System.Collections;
using Lumetta.Engine;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.Tasks;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;
using Lumetta.Infra;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Home;

/// <summary>The home screen drawn in a real window over the demo catalogue, in both orientations.</summary>
[Collection("Engine")]
public sealed class HomeScreenWindowTests
{
    /// <summary>Where the screenshots stay for a look after the run.</summary>
    public static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "lumetta-home-shots");

    [WindowFact]
    public void Landscape_home_screen_shows_the_grid_with_thumbnails() => Capture(1280, 720, "home-landscape.png");

    [WindowFact]
    public void Portrait_home_screen_shows_the_grid_with_thumbnails() => Capture(720, 1280, "home-portrait.png");

    /// <summary>
    /// The run gets a fresh folder of its own, while the picture goes to the shared one. An older
    /// picture is deleted first, so that finding the file proves this run took it.
    /// </summary>
    private static void Capture(int width, int height, string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lumetta-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ShotFolder);
        var shot = Path.Combine(ShotFolder, name);
        File.Delete(shot);
        var thumbnails = 0;
        DemoWindow.Run(dir, 60, host => WaitAndCapture(host, shot, count => thumbnails = count), width, height);

        Assert.True(File.Exists(shot), "no screenshot was taken");
        Assert.True(thumbnails >= 4, $"only {thumbnails} thumbnails were drawn");
        var image = Texture2D.Decode(File.ReadAllBytes(shot))!;
        Assert.Equal(width, image.Width);
        Assert.Equal(height, image.Height);
        // The bar is a light card at the top; the sky behind it is blue-ish, not a blank screen.
        int Index(int x, int y) => (y * image.Width + x) * 4;
        var bar = Index(width / 2, 40);
        Assert.True(image.Pixels[bar] > 220 && image.Pixels[bar + 1] > 220, "no title bar at the top");
        // Looks at every seventh pixel in both directions and packs red, green and blue into one
        // number, so that equal colours fall together in the set.
        var distinct = new HashSet<int>();
        for (var y = 0; y < height; y += 7)
            for (var x = 0; x < width; x += 7)
            {
                var i = Index(x, y);
                distinct.Add(image.Pixels[i] << 16 | image.Pixels[i + 1] << 8 | image.Pixels[i + 2]);
            }
        Assert.True(distinct.Count > 500, "the screen looks blank");
        // Leftover files in the temporary folder do no harm, so a file still in use must not fail
        // the test.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Waits up to 20 seconds for six thumbnails and goes on with fewer, leaving the verdict to
    /// Capture, which asks for four. The count is reported before the section changes, as it is
    /// read from the video grid.
    /// </summary>
    private static IEnumerator WaitAndCapture(RaylibHost host, string shot, Action<int> thumbnails)
    {
        while (GameController.Instance is not { Initialized: true } || HomeScreenGUI.Current is null) yield return null;
        var home = HomeScreenGUI.Current;
        var started = Time.RealtimeSinceStartup;
        while (Time.RealtimeSinceStartup - started < 20 && LoadedThumbnails() < 6) yield return null;
        yield return new WaitForSecondsRealtime(1.0f);
        thumbnails(LoadedThumbnails());
        yield return Shoot(host, shot);

        // The other sections, for a look.
        home.onSeasonSectionSelected(true);
        yield return new WaitForSecondsRealtime(2.0f);
        yield return Shoot(host, shot.Replace(".png", "-playlists.png", StringComparison.Ordinal));
        home.onButtonClick_OpenInfoSection();
        yield return new WaitForSecondsRealtime(3.0f);
        yield return Shoot(host, shot.Replace(".png", "-info.png", StringComparison.Ordinal));
        host.Quit();
    }

    private static IEnumerator Shoot(RaylibHost host, string path)
    {
        host.RequestScreenshot(path);
        while (!host.ScreenshotTaken) yield return null;
    }

    /// <summary>
    /// Gives 0 while there is no screen or grid, so it can be polled from the start.
    /// </summary>
    private static int LoadedThumbnails()
    {
        var grid = HomeScreenGUI.Current?.BaseVideoGridGUIItem;
        if (grid is null) return 0;
        var count = 0;
        foreach (var child in grid.GameObject.Children)
            if (child.ActiveSelf && child.GetComponent<VideoGUIItem>() is { } item && item.IsThumbnailLoaded()) count++;
        return count;
    }
}
