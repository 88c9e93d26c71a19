/*
 * Opens a real window on the demo catalogue and walks through the poster gallery with a coroutine,
 * saving screenshots on the way. Drive calls the screens' handlers directly, while DriveByKeys
 * sends real key presses and records each focus it reaches. The coroutines run inside the window's
 * loop and do not assert; the tests check the files, the link and the recorded steps after the
 * window has closed. Shoot and WaitForTheGallery are shared by both walks and poll once a frame.
 */
using System.Collections;
using Lumetta.Engine;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.Tasks;
using Lumetta.GUI;
using Lumetta.Infra;
using Lumetta.Infra.Firebase;
using Lumetta.Tests.Support;
using ZXing;
using ZXing.Common;

namespace Lumetta.Tests.Posters;

/// <summary>
/// The poster gallery drawn in a real window over the demo catalogue: the gallery, one poster full size,
/// the share panel (whose QR code is read back from the screenshot) and the toast after saving.
/// </summary>
[Collection("Engine")]
public sealed class PosterGalleryWindowTests
{
    /// <summary>Where the screenshots stay for a look after the run.</summary>
    public static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "lumetta-poster-shots");

    [WindowFact]
    public void Gallery_full_size_view_share_panel_and_toast_are_drawn_and_the_QR_code_reads_back_as_the_link() => Capture(1280, 720, "");

    [WindowFact]
    public void In_portrait_the_same_screens_fit_and_the_QR_code_still_reads_back() => Capture(720, 1280, "-portrait");

    private static void Capture(int width, int height, string suffix)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lumetta-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ShotFolder);
        // The suffix gives portrait its own files, so the two orientations do not overwrite each
        // other: poster-full.png becomes poster-full-portrait.png.
        var shots = Shots.Select(n => n.Replace(".png", suffix + ".png", StringComparison.Ordinal)).ToArray();
        // Old screenshots go first; otherwise one left from an earlier run would satisfy the
        // checks below.
        foreach (var name in shots) File.Delete(Path.Combine(ShotFolder, name));
        string? link = null;
        try
        {
            DemoWindow.Run(dir, 90, host => Drive(host, shots, l => link = l), width, height,
                // The gallery's screens are under test: the long link, and the grown-ups' gate passed through.
                settings: new() { ["Native:PicturesDir"] = Path.Combine(dir, "Pictures"), ["Links:ShortenerUrl"] = "", ["ParentalGate:Enabled"] = "false" });

            foreach (var name in shots) Assert.True(File.Exists(Path.Combine(ShotFolder, name)), $"{name} was not taken");
            Assert.NotNull(link);
            // Index 2 is the share panel's picture. Reading the code from the pixels proves that
            // it is drawn large and sharp enough to scan, not just that the link is right.
            Assert.Equal(link, ReadQrCode(Path.Combine(ShotFolder, shots[2])));
            Assert.True(File.Exists(Path.Combine(dir, "Pictures", "Lumetta", "Lumetta_Poster_bo.jpg")));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public void The_gallery_and_the_full_size_view_show_the_keyboard_focus()
    {
        // The key presses come from xdotool, so without it the test returns before a window opens.
        if (!File.Exists("/usr/bin/xdotool")) return;
        var dir = Path.Combine(Path.GetTempPath(), "lumetta-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ShotFolder);
        string[] shots = ["poster-gallery-focus.png", "poster-full-focus.png"];
        foreach (var name in shots) File.Delete(Path.Combine(ShotFolder, name));
        var steps = new List<string>();
        try
        {
            DemoWindow.Run(dir, 90, host => DriveByKeys(host, shots, steps), 1280, 720,
                settings: new() { ["Native:PicturesDir"] = Path.Combine(dir, "Pictures"), ["ParentalGate:Enabled"] = "false" });
            // The walk quits early when focus is not where it should be, so the list shows how far
            // it got.
            Assert.Equal(["gallery focused on a poster", "full size focused on share", "back on the poster"], steps);
            foreach (var name in shots) Assert.True(File.Exists(Path.Combine(ShotFolder, name)), $"{name} was not taken");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static IEnumerator Press(string key)
    {
        // Runs on another thread because waiting here would stop the window's loop, and the window
        // must go on drawing frames to see the key.
        var press = Task.Run(() =>
        {
            // The key is held for 0.1 seconds so that it stays down over several frames instead of
            // falling between two of them.
            using var tool = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("xdotool", $"keydown {key} sleep 0.1 keyup {key}") { RedirectStandardError = true })!;
            tool.WaitForExit(5000);
        });
        while (!press.IsCompleted) yield return null;
        yield return new WaitForSecondsRealtime(0.3f);
    }

    private static IEnumerator DriveByKeys(RaylibHost host, string[] shots, List<string> steps)
    {
        while (GameController.Instance is not { Initialized: true } || HomeScreenGUI.Current is null) yield return null;
        yield return new WaitForSecondsRealtime(1.5f);
        var events = Lumetta.Engine.UI.EventSystem.Current!;
        // The first key shows the focus on the posters' tile; Enter opens the gallery.
        yield return Press("Down");
        yield return Press("Return");
        PosterModalGUI? window = null;
        yield return WaitForTheGallery(host, w => window = w);
        yield return new WaitForSecondsRealtime(0.5f);
        yield return Press("Right");
        // Quitting here ends the run at once with the step missing, instead of going on with a
        // tile that is not there.
        if (window is null || events.CurrentSelected?.GetComponent<Lumetta.GUI.GUIItems.PosterGUIItem>() is not { } tile) { host.Quit(); yield break; }
        steps.Add("gallery focused on a poster");
        yield return Shoot(host, shots[0]);

        yield return Press("Return");
        // The full size picture loads separately from the thumbnail; after 20 seconds the walk
        // goes on without it.
        var started = Time.RealtimeSinceStartup;
        while (tile.PosterObject!.HiResTexture is null && Time.RealtimeSinceStartup - started < 20) yield return null;
        yield return new WaitForSecondsRealtime(1.3f);
        if (events.CurrentSelected?.Name != "ShareButton") { host.Quit(); yield break; }
        steps.Add("full size focused on share");
        yield return Shoot(host, shots[1]);

        yield return Press("Escape");
        // Waits for the view to close before asking whether focus returned to the same tile it was
        // opened from.
        yield return new WaitForSecondsRealtime(1.3f);
        if (events.CurrentSelected == tile.GameObject) steps.Add("back on the poster");
        host.Quit();
    }

    /// <summary>
    /// The order matters: Drive and the QR check refer to these names by index.
    /// </summary>
    private static readonly string[] Shots = ["poster-gallery.png", "poster-full.png", "poster-share.png", "poster-toast.png"];

    private static string? ReadQrCode(string png)
    {
        var image = Texture2D.Decode(File.ReadAllBytes(png))!;
        var reader = new BarcodeReaderGeneric { Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true } };
        // Gives null when no code is found, which then fails the comparison with the link.
        return reader.Decode(new RGBLuminanceSource(image.Pixels, image.Width, image.Height, RGBLuminanceSource.BitmapFormat.RGBA32))?.Text;
    }

    private static IEnumerator Shoot(RaylibHost host, string name)
    {
        var path = Path.Combine(ShotFolder, name);
        // The request is only noted here; the picture is taken by the host later, so the coroutine
        // waits for it before changing the screen.
        host.RequestScreenshot(path);
        while (!host.ScreenshotTaken) yield return null;
    }

    // Until the gallery is filled with every thumbnail shown, 30 s at most.
    private static IEnumerator WaitForTheGallery(RaylibHost host, Action<PosterModalGUI?> found)
    {
        var started = Time.RealtimeSinceStartup;
        while (Time.RealtimeSinceStartup - started < 30)
        {
            var window = host.FindFirst<PosterModalGUI>();
            // Reported on each round, before the gallery is known to be ready. After a timeout the
            // caller may hold null or a half-filled window and has to check it.
            found(window);
            if (window is { IsGalleryFilled: true } && GameController.Instance!.PosterList.All(p => p.ThumbnailTexture is not null)) yield break;
            yield return null;
        }
    }

    private static IEnumerator Drive(RaylibHost host, string[] shots, Action<string> link)
    {
        host.CreateRoot("Services").AddComponent<FirebaseController>();
        while (GameController.Instance is not { Initialized: true } || HomeScreenGUI.Current is null) yield return null;
        HomeScreenGUI.Current.onButtonClick_OpenPosterWindow();
        PosterModalGUI? window = null;
        yield return WaitForTheGallery(host, w => window = w);
        if (window is not { IsGalleryFilled: true }) yield break;
        var started = Time.RealtimeSinceStartup;
        yield return new WaitForSecondsRealtime(0.3f);
        yield return Shoot(host, shots[0]);

        // This file name also decides the name of the saved picture, Lumetta_Poster_bo.jpg, that
        // the test looks for.
        var poster = GameController.Instance.PosterList.First(p => p.FileName == "bo.jpg");
        window.SetMainPoster(poster);
        started = Time.RealtimeSinceStartup;
        while (poster.HiResTexture is null && Time.RealtimeSinceStartup - started < 20) yield return null;
        yield return new WaitForSecondsRealtime(1.3f);
        yield return Shoot(host, shots[1]);

        window.onButtonClick_SharePoster();
        yield return new WaitForSecondsRealtime(0.3f);
        // Without a panel neither the link nor the third screenshot is set, and the test fails on
        // them afterwards.
        if (host.FindFirst<SharePanelModalGUI>() is { } panel)
        {
            link(panel.Link);
            yield return Shoot(host, shots[2]);
            // Closed before saving, so that the last screenshot shows the toast without the panel.
            panel.onButtonClick_Close();
        }
        yield return new WaitForSecondsRealtime(0.3f);

        window.onButtonClick_DownloadPoster();
        // Long enough for the toast to appear, and short enough to catch it on screen.
        yield return new WaitForSecondsRealtime(0.5f);
        yield return Shoot(host, shots[3]);
        host.Quit();
    }
}
