using System.Collections;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.Tasks;
using Lumetta.GUI;
using Lumetta.Infra;
using Lumetta.Scenes;

namespace Lumetta.Tests.Support;

/// <summary>
/// The main scene in a real 1920x1080 window, offline and in English, with something shown over it and then
/// captured; the pictures stay in the temp folder.
/// </summary>
internal static class MainSceneShot
{
    public static readonly string ShotsFolder = Path.Combine(Path.GetTempPath(), "lumetta-window-shots");

    /// <summary>
    /// Builds the main scene, runs <paramref name="show"/> once the game is initialised and waits for what it
    /// returns, then captures the window to <paramref name="fileName"/>.
    /// </summary>
    public static Texture2D Capture(string fileName, Func<RaylibHost, object> show, bool withNoConnectionScreen = false)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lumetta-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ShotsFolder);
        var shot = Path.Combine(ShotsFolder, fileName);
        File.Delete(shot);
        try
        {
            using var runtime = WindowRuntime.Start(dir, demoCatalog: false, WindowRuntime.Offline(), 1920, 1080, SystemLanguage.English, shippedSettings: false);
            var host = (RaylibHost)runtime.Host;
            // The trailer counts as played, so the screen is shown as the child finds it after the player closes.
            host.Prefs.SetInt(GameController.AlreadyWatchedTrailerVideo, 1);
            MainScene.Build(host);
            var canvas = PanelController.Instance!.GameObject;
            if (!withNoConnectionScreen && canvas.GetComponentInChildren<NoConnectionGUI>(includeInactive: true) is { } screen)
                host.DestroyImmediate(screen.GameObject);
            host.Tasks.Start(ShowAndCapture(host, shot, show), null);
            host.Run(25);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
        Assert.True(File.Exists(shot), "no screenshot was taken");
        return Texture2D.Decode(File.ReadAllBytes(shot))!;
    }

    /// <summary>The colour at a point given as shares of the picture's width and height, from the top left.</summary>
    public static (byte R, byte G, byte B) PixelAt(Texture2D image, float x, float yFromTop)
    {
        var i = ((int)(yFromTop * (image.Height - 1)) * image.Width + (int)(x * (image.Width - 1))) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
    }

    private static IEnumerator ShowAndCapture(RaylibHost host, string shot, Func<RaylibHost, object> show)
    {
        while (GameController.Instance is not { Initialized: true }) yield return null;
        yield return show(host);
        yield return new WaitForSecondsRealtime(0.3f);
        host.RequestScreenshot(shot);
        while (!host.ScreenshotTaken) yield return null;
        host.Quit();
    }
}
