/*
 * Starts the program offline in a real window, drives its screens from a coroutine, and checks the
 * saved pictures by their pixels. Each test makes a fresh temp folder, builds the main scene and
 * starts its coroutine before calling Run. The coroutine advances while Run is going, asks for its
 * screenshots and then calls Quit. The pictures are decoded after the runtime is disposed, so the
 * assertions see only what reached the files.
 */
using System.Collections;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.Tasks;
using Lumetta.GUI;
using Lumetta.GUI.Parents;
using Lumetta.Infra;
using Lumetta.Scenes;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Window;

/// <summary>The grown-ups' windows drawn in a real window: the credits' footer, the gate, the parents' section, the break screen.</summary>
[Collection("Engine")]
public sealed class ParentsWindowTests
{
    /// <summary>
    /// Each name must match one that Drive passes to Shot, since the test opens name + ".png" for
    /// each and fails if the file is absent.
    /// </summary>
    private static readonly string[] Shots = ["info", "gate", "parents", "parents-off", "break", "gate-over-break"];

    [WindowFact]
    public void The_gate_the_parents_section_and_the_break_screen_are_drawn_as_cards()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lumetta-window-tests", Guid.NewGuid().ToString("N"));
        // LUMETTA_SHOTS keeps the pictures in a folder to look at.
        var shotsDir = Environment.GetEnvironmentVariable("LUMETTA_SHOTS") is { Length: > 0 } keep ? keep : Path.Combine(dir, "shots");
        Directory.CreateDirectory(shotsDir);
        // Offline and without the demo: the windows need no catalogue.
        using (var runtime = WindowRuntime.Start(Path.Combine(dir, "data"), demoCatalog: false, WindowRuntime.Offline(), shippedSettings: false))
        {
            var host = (RaylibHost)runtime.Host;
            host.Prefs.SetInt(GameController.AlreadyWatchedTrailerVideo, 1);
            MainScene.Build(host);
            host.Tasks.Start(Drive(host, shotsDir), null);
            host.Run(60);
        }

        foreach (var name in Shots)
        {
            var image = Texture2D.Decode(File.ReadAllBytes(Path.Combine(shotsDir, name + ".png")))!;
            var white = 0;
            // Pixels holds four bytes per pixel, so i steps from one pixel's red byte to the next.
            // White must cover more than an eighth of the picture: over 115,200 pixels at
            // 1280x720.
            for (var i = 0; i < image.Pixels.Length; i += 4)
                if (image.Pixels[i] > 240 && image.Pixels[i + 1] > 240 && image.Pixels[i + 2] > 240) white++;
            Assert.True(white > image.Width * image.Height / 8, $"{name}: no white card ({white} white pixels)");
        }
        var dimmed = Texture2D.Decode(File.ReadAllBytes(Path.Combine(shotsDir, "gate.png")))!;
        // Samples the red byte of pixel (20, 20), near the corner and away from the card; at a
        // width of 1280 that is index (20 * 1280 + 20) * 4 = 102,480.
        Assert.True(dimmed.Pixels[(20 * dimmed.Width + 20) * 4] < 200, "the screen behind the gate is not dimmed");
        // Reached only when all assertions pass, so a failed run leaves its pictures in the temp
        // folder.
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The steps build on each other: the gate must be answered before the parents' section can be
    /// found, and that section is closed before the break screen is provoked.
    /// </summary>
    private static IEnumerator Drive(RaylibHost host, string shotsDir)
    {
        while (GameController.Instance is not { Initialized: true }) yield return null;
        yield return new WaitForSecondsRealtime(1f);
        // The credits are on the home screen, under the no-connection screen of an offline start.
        NoConnectionGUI.Instance?.GameObject.SetActive(false);
        HomeScreenGUI.Current!.SelectSection(HomeScreenState.Info);
        yield return Shot(host, shotsDir, "info");

        ParentalGate.Run(() => PanelController.Instance!.ShowModalWindow<ParentsSectionGUI>());
        yield return Shot(host, shotsDir, "gate");
        var gate = PanelController.Instance!.GameObject.GetComponentInChildren<ParentalGateGUI>()!;
        // Types the answer as a user would, one button per character; '7' - '0' gives 7.
        foreach (var digit in gate.Question!.Answer) gate.onButtonClick_Digit(digit - '0');
        ScreenTimeController.Instance!.SetDailyMinutes(30);
        yield return Shot(host, shotsDir, "parents");
        ScreenTimeController.Instance.SetDailyMinutes(0);
        yield return Shot(host, shotsDir, "parents-off");
        ScreenTimeController.Instance.SetDailyMinutes(30);
        PanelController.Instance.GameObject.GetComponentInChildren<ParentsSectionGUI>()!.ResolveModalWindow();

        // 31 minutes is 1,860 seconds, one minute past the 30-minute limit set again above, which
        // brings up the break screen.
        GameController.Instance.UserData.ScreenTime!.WatchedSeconds = 31 * 60;
        yield return new WaitForSecondsRealtime(1.5f);
        yield return Shot(host, shotsDir, "break");
        PanelController.Instance.GameObject.GetComponentInChildren<BreakScreenGUI>()!.onButtonClick_Parents();
        yield return Shot(host, shotsDir, "gate-over-break");
        host.Quit();
    }

    private static IEnumerator Shot(RaylibHost host, string dir, string name)
    {
        yield return new WaitForSecondsRealtime(1.2f);
        // The request is only fulfilled later, so the loop holds the caller back until the picture
        // is taken; otherwise the next step could change the screen first.
        host.RequestScreenshot(Path.Combine(dir, name + ".png"));
        while (!host.ScreenshotTaken) yield return null;
    }
    [WindowFact]
    public void A_resumed_video_shows_the_start_over_pill_at_the_top()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lumetta-window-tests", Guid.NewGuid().ToString("N"));
        var shotsDir = Environment.GetEnvironmentVariable("LUMETTA_SHOTS") is { Length: > 0 } keep ? keep : Path.Combine(dir, "shots");
        Directory.CreateDirectory(shotsDir);
        var shot = Path.Combine(shotsDir, "start-over.png");
        // The scripted playback lasts 60,000 ms, matching the length of 60 remembered in
        // PlayResumed, and lets a dummy file stand for the video.
        var playback = new Lumetta.Services.Playback.VideoPlaybackFactory(() => new Engine.Video.ScriptedVideoPlayback { ScriptedDurationMs = 60_000 });
        using (var runtime = WindowRuntime.Start(Path.Combine(dir, "data"), demoCatalog: false, WindowRuntime.Offline(), shippedSettings: false, playback: playback))
        {
            var host = (RaylibHost)runtime.Host;
            host.Prefs.SetInt(GameController.AlreadyWatchedTrailerVideo, 1);
            MainScene.Build(host);
            host.Tasks.Start(PlayResumed(host, Path.Combine(dir, "data"), shot), null);
            host.Run(30);
        }

        var image = Texture2D.Decode(File.ReadAllBytes(shot))!;
        // The pill is the sun colour, at the top centre.
        var index = ((image.Height / 12) * image.Width + image.Width / 2 - 60) * 4;
        // At 1280x720 the sample is row 60, column 580, so index (60 * 1280 + 580) * 4 = 309,520.
        // High red and green with low blue means yellow.
        Assert.True(image.Pixels[index] > 200 && image.Pixels[index + 1] > 150 && image.Pixels[index + 2] < 120, "no start-over pill at the top");
        Directory.Delete(dir, recursive: true);
    }

    private static IEnumerator PlayResumed(RaylibHost host, string dataDir, string shot)
    {
        while (GameController.Instance is not { Initialized: true }) yield return null;
        // Lies under the same data folder the runtime was started with.
        var videos = Path.Combine(dataDir, "Cache", "Videos");
        Directory.CreateDirectory(videos);
        var path = Path.Combine(videos, "resumed.mp4");
        File.WriteAllBytes(path, [0, 1, 2]);
        Lumetta.GUI.Player.ResumePositions.Remember(GameController.Instance.UserData, "resumed", 20, 60);
        // The position and the request use the file's name without its extension, and both are in
        // place before playback starts.
        Lumetta.GUI.Player.ResumeTracker.RequestResume("resumed");
        VideoPlayerController.Instance!.StartPlayVideoCoroutine(Lumetta.Vimeo.VideoDataHolder.CreateLocalFromVideoPath(path, true), false, false);
        yield return new WaitForSecondsRealtime(2.5f);
        host.RequestScreenshot(shot);
        while (!host.ScreenshotTaken) yield return null;
        host.Quit();
    }
}
