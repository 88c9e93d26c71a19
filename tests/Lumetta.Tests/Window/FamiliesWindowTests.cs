/*
 * Takes pictures of the parental gate, the parents' section and the captioned player in each
 * language, then checks them after the window has closed. Drive runs as a coroutine inside
 * DemoWindow.Run: it passes the gate by typing the right answer, changes settings through the
 * section's own handlers, and then plays a video. The settings outlive a pass, so the daily limit
 * and the hidden playlist are put back before the player opens.
 */
using System.Collections;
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
    private static readonly string[] Shots = ["gate", "parents-time", "parents-videos", "parents-sound", "player-captions", "player-controls"];

    [WindowTheory]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    public void The_grown_ups_windows_and_the_captions_are_drawn_in_each_language(int width, int height)
    {
        var shots = new LanguageShots(width, height);
        DemoWindow.Run(shots.DataDir, 240, host => Drive(host, shots), width, height);

        foreach (var (path, image) in shots.CheckAll(Shots))
        {
            // Counts nearly white pixels, four bytes to a pixel with the fourth ignored. A 1920 by
            // 1080 picture has 2,073,600 pixels, so more than 5,184 must be white; a blank or dark
            // screen fails.
            var white = 0;
            for (var i = 0; i < image.Pixels.Length; i += 4)
                if (image.Pixels[i] > 240 && image.Pixels[i + 1] > 240 && image.Pixels[i + 2] > 240) white++;
            // Cards are white; the captions and the controls are white too, over the picture.
            Assert.True(white > image.Width * image.Height / 400, $"{path}: almost nothing white ({white} pixels)");
        }
        shots.Delete();
    }

    private static IEnumerator Drive(RaylibHost host, LanguageShots shots)
    {
        while (GameController.Instance is not { Initialized: true } || VarkVimeoController.Instance is not { CurrentVideoList.Count: > 0 }) yield return null;
        yield return new WaitForSecondsRealtime(1f);
        foreach (var language in LanguageShots.Languages)
        {
            var name = shots.NameFor(language);
            // The language a grown-up chose the time before; the section below chooses it again.
            ParentalChoices.SetLanguage(language);
            ParentsSectionGUI.OpenBehindGate();
            yield return shots.Take(host, name + "gate");
            var gate = ParentalGateDriver.OpenGate()!;
            // The answer is a string of digits, so '7' - '0' presses 7. The frame after the loop
            // lets the section open before it is looked up.
            foreach (var digit in gate.Question!.Answer) gate.onButtonClick_Digit(digit - '0');
            yield return null;
            var section = PanelController.Instance!.GameObject.GetComponentInChildren<ParentsSectionGUI>()!;
            // Tabs count from 0: time, videos, sound. The language is chosen first so that all
            // three pictures are in it.
            section.onButtonClick_Tab(2);
            section.onButtonClick_Language(language);
            section.onButtonClick_MaxVolume(0.75f);
            section.onButtonClick_Tab(0);
            ScreenTimeController.Instance!.SetDailyMinutes(30);
            yield return shots.Take(host, name + "parents-time");
            section.onButtonClick_Tab(1);
            section.onButtonClick_AutoPlay(AutoPlayChoice.On);
            ParentalChoices.SetPlaylistHidden("Playlist_Songs", true);
            yield return shots.Take(host, name + "parents-videos");
            section.onButtonClick_Tab(2);
            yield return shots.Take(host, name + "parents-sound");
            // Undone before the player opens, so that neither the hidden playlist nor the
            // 30-minute limit affects playback or the next language.
            ParentalChoices.SetPlaylistHidden("Playlist_Songs", false);
            ScreenTimeController.Instance.SetDailyMinutes(0);
            section.ResolveModalWindow();
            yield return new WaitForSecondsRealtime(0.5f);

            var player = VideoPlayerController.Instance!;
            while (VarkVimeoController.Instance!.CurrentVideoList.Count == 0) yield return null;
            player.StartPlayVideoCoroutine(VarkVimeoController.Instance.CurrentVideoList[0], false, false);
            // Playing is not enough, as there may be no caption yet; the wait ends when a cue has
            // text, or after 30 seconds.
            var asked = host.Time.UnscaledTime;
            while ((!player.IsVideoPlaying || player.Captions!.ShownText.Length == 0) && host.Time.UnscaledTime - asked < 30) yield return null;
            yield return new WaitForSecondsRealtime(1.2f);
            // A fresh cue, with the picture uncovered.
            yield return shots.Take(host, name + "player-captions");
            player.ControlsPlaybackGroup!.PerformTransitionControlsGroup(VideoPlayerControlState.Active);
            player.PauseVideo();
            yield return shots.Take(host, name + "player-controls");
            player.CloseScreen();
            yield return new WaitForSecondsRealtime(1.5f);
        }
        // Each pass turned autoplay on, so it is handed back to the child once, after the last
        // language.
        ParentalChoices.SetAutoPlay(AutoPlayChoice.ChildChooses);
        host.Quit();
    }
}
