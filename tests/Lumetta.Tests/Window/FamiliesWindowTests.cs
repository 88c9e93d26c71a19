using System.Collections;
using Lumetta.Configuration;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.Tasks;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;
using Lumetta.GUI.Parents;
using Lumetta.Infra;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Window;

/// <summary>
/// The gate, the parents' three tabs and the player with captions in a real window over the demo catalogue, in
/// English, Spanish and Portuguese (switched in the parents' section, so each applies at once), landscape and
/// portrait. LUMETTA_SHOTS keeps the pictures to look at.
/// </summary>
[Collection("Engine")]
public sealed class FamiliesWindowTests
{
    private static readonly LanguageCode[] Languages = [LanguageCode.EN, LanguageCode.ES, LanguageCode.PT];
    private static readonly string[] Shots = ["gate", "parents-time", "parents-videos", "parents-sound", "player-captions", "player-controls"];

    [WindowTheory]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    public void The_grown_ups_windows_and_the_captions_are_drawn_in_each_language(int width, int height)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lumetta-window-tests", Guid.NewGuid().ToString("N"));
        var keep = Environment.GetEnvironmentVariable("LUMETTA_SHOTS");
        var shotsDir = keep is { Length: > 0 } ? keep : Path.Combine(dir, "shots");
        Directory.CreateDirectory(shotsDir);
        var prefix = width > height ? "landscape" : "portrait";
        DemoWindow.Run(Path.Combine(dir, "data"), 240, host => Drive(host, shotsDir, prefix), width, height);

        foreach (var language in Languages)
            foreach (var name in Shots)
            {
                var path = Path.Combine(shotsDir, $"{prefix}-{language.ToString().ToLowerInvariant()}-{name}.png");
                Assert.True(File.Exists(path), $"no {path}");
                var image = Texture2D.Decode(File.ReadAllBytes(path))!;
                Assert.Equal((width, height), (image.Width, image.Height));
                var white = 0;
                for (var i = 0; i < image.Pixels.Length; i += 4)
                    if (image.Pixels[i] > 240 && image.Pixels[i + 1] > 240 && image.Pixels[i + 2] > 240) white++;
                // Cards are white; the captions and the controls are white too, over the picture.
                Assert.True(white > image.Width * image.Height / 400, $"{path}: almost nothing white ({white} pixels)");
            }
        if (keep is not { Length: > 0 }) Directory.Delete(dir, recursive: true);
    }

    private static IEnumerator Drive(RaylibHost host, string dir, string prefix)
    {
        while (GameController.Instance is not { Initialized: true } || VarkVimeoController.Instance is not { CurrentVideoList.Count: > 0 }) yield return null;
        yield return new WaitForSecondsRealtime(1f);
        foreach (var language in Languages)
        {
            var name = $"{prefix}-{language.ToString().ToLowerInvariant()}-";
            // The language a grown-up chose the time before; the section below chooses it again.
            ParentalChoices.SetLanguage(language);
            ParentsSectionGUI.OpenBehindGate();
            yield return Shot(host, dir, name + "gate");
            var gate = ParentalGateDriver.OpenGate()!;
            foreach (var digit in gate.Question!.Answer) gate.onButtonClick_Digit(digit - '0');
            yield return null;
            var section = PanelController.Instance!.GameObject.GetComponentInChildren<ParentsSectionGUI>()!;
            section.onButtonClick_Tab(2);
            section.onButtonClick_Language(language);
            section.onButtonClick_MaxVolume(0.75f);
            section.onButtonClick_Tab(0);
            ScreenTimeController.Instance!.SetDailyMinutes(30);
            yield return Shot(host, dir, name + "parents-time");
            section.onButtonClick_Tab(1);
            section.onButtonClick_AutoPlay(AutoPlayChoice.On);
            ParentalChoices.SetPlaylistHidden("Playlist_Songs", true);
            yield return Shot(host, dir, name + "parents-videos");
            section.onButtonClick_Tab(2);
            yield return Shot(host, dir, name + "parents-sound");
            ParentalChoices.SetPlaylistHidden("Playlist_Songs", false);
            ScreenTimeController.Instance.SetDailyMinutes(0);
            section.ResolveModalWindow();
            yield return new WaitForSecondsRealtime(0.5f);

            var player = VideoPlayerController.Instance!;
            while (VarkVimeoController.Instance!.CurrentVideoList.Count == 0) yield return null;
            player.StartPlayVideoCoroutine(VarkVimeoController.Instance.CurrentVideoList[0], false, false);
            var asked = host.Time.UnscaledTime;
            while ((!player.IsVideoPlaying || player.Captions!.ShownText.Length == 0) && host.Time.UnscaledTime - asked < 30) yield return null;
            yield return new WaitForSecondsRealtime(1.2f);
            // A fresh cue, with the picture uncovered.
            yield return Shot(host, dir, name + "player-captions");
            player.ControlsPlaybackGroup!.PerformTransitionControlsGroup(VideoPlayerControlState.Active);
            player.PauseVideo();
            yield return Shot(host, dir, name + "player-controls");
            player.CloseScreen();
            yield return new WaitForSecondsRealtime(1.5f);
        }
        ParentalChoices.SetAutoPlay(AutoPlayChoice.ChildChooses);
        host.Quit();
    }

    private static IEnumerator Shot(RaylibHost host, string dir, string name)
    {
        yield return new WaitForSecondsRealtime(1.2f);
        host.RequestScreenshot(Path.Combine(dir, name + ".png"));
        while (!host.ScreenshotTaken) yield return null;
    }
}
