/*
 * Plays the demo's first video with scripted playback and reads the captions behaviour of the
 * player, from the choice of track to the on/off setting and the files kept beside a download.
 * Captions load over real time while playback time is scripted, so the tests first wait for
 * HasCaptions, then seek into a cue and step frames before they read the shown text. The setting
 * is followed across a restart by handing one run's saved files to the next.
 */
using Lumetta.Configuration;
using Lumetta.Engine.Input;
using Lumetta.Engine.UI;
using Lumetta.GUI.GUIItems;
using Lumetta.GUI.Player.Captions;
using Lumetta.Infra.Backend;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.Tests.Player.Captions;

/// <summary>Captions from the demo's text tracks over the playing video, their button and key, and offline beside a download.</summary>
[Collection("Engine")]
public sealed class PlayerCaptionsTests
{
    private static VideoCaptionsBehaviour Captions(PlayerApp app) => app.Player.Captions!;

    private static void PlayWithCaptions(PlayerApp app)
    {
        app.PlayUntilPlaying(app.FirstVideo);
        // Waits in real time because the tracks are fetched while the video already plays; seeking
        // earlier could find no cues to show.
        Assert.True(app.App.Host.RunUntilRealtime(() => Captions(app).HasCaptions, 20), "no captions came");
        // The first caption (the title) shows from half a second on.
        app.Fake.FastSeek(1500);
        // The seek only moves the scripted clock; the shown text follows when the frames are
        // stepped.
        app.App.Host.StepFrames(2);
    }

    [Theory]
    [InlineData(LanguageCode.EN, "Pip and the Sleepy Moon")]
    [InlineData(LanguageCode.ES, "Pip y la luna dormilona")]
    [InlineData(LanguageCode.PT, "Pip e a lua sonolenta")]
    public void The_track_in_the_interface_language_shows_over_the_picture(LanguageCode language, string title)
    {
        using var app = new PlayerApp();
        // The language is set before play starts, so that it is known when a track is chosen.
        Translations.SetLanguage(language);

        PlayWithCaptions(app);

        Assert.Equal(title, Captions(app).ShownText);
        Assert.Equal(title, app.Screen.Find("Captions")!.GetComponent<Text>()!.Content);
        app.App.AssertLogged("[VideoCaptions] ");
    }

    [Fact]
    public void The_button_turns_them_off_and_on_the_choice_is_kept_and_c_does_the_same()
    {
        Dictionary<string, string> saved;
        using (var app = new PlayerApp())
        {
            PlayWithCaptions(app);
            Assert.NotEqual(string.Empty, Captions(app).ShownText);

            // The controls are brought up and given half a second first, because the tap goes to
            // the button's place on the screen as a real touch would.
            app.Player.ControlsPlaybackGroup!.PerformTransitionControlsGroup(VideoPlayerControlState.Active);
            app.App.Host.StepSeconds(0.5);
            app.App.Host.Tap(EventSystem.ScreenPointOf(app.Screen.Find("CaptionsButton")!));
            app.App.Host.StepFrames(2);
            Assert.False(Captions(app).IsOn);
            Assert.Equal(string.Empty, Captions(app).ShownText);
            // The default passed here is 1, so a preference that was never written would read as
            // on and fail the test.
            Assert.Equal(0, app.App.Host.Prefs.GetInt(VideoCaptionsBehaviour.Preference, 1));

            app.App.Host.PressKey(Key.C);
            Assert.True(Captions(app).IsOn);
            Assert.NotEqual(string.Empty, Captions(app).ShownText);
            app.App.Host.PressKey(Key.C);
            Assert.False(Captions(app).IsOn);
            // Taken while the captions are off and before the app is disposed, so the next run
            // starts from that choice.
            saved = app.SavedDataFiles();
        }

        using var again = new PlayerApp(dataFiles: saved);
        Assert.False(again.Player.Captions!.IsOn);
        again.PlayUntilPlaying(again.FirstVideo);
        // Captions are loaded even while switched off; only the shown text stays empty. Waiting
        // for them proves that the empty text below comes from the setting and not from a missing
        // file.
        Assert.True(again.App.Host.RunUntilRealtime(() => again.Player.Captions!.HasCaptions, 20));
        again.Fake.FastSeek(1500);
        again.App.Host.StepFrames(2);
        Assert.Equal(string.Empty, again.Player.Captions!.ShownText);
    }

    [Fact]
    public void A_downloaded_video_keeps_its_captions_beside_it_and_shows_them_offline()
    {
        using var app = new PlayerApp();
        var video = app.FirstVideo;
        var id = video.VideoId!;
        // As after a download: the file is in place when its captions are fetched.
        Directory.CreateDirectory(DownloadController.BaseVideoCachePath);
        // Four bytes are enough: the picture comes from the scripted playback, so only the
        // presence of the file matters.
        File.WriteAllBytes(video.GetVideoLocalPath(), [0, 0, 0, 24]);
        var done = false;
        app.Player.StartCoroutine(Wrap(CaptionFiles.DownloadBeside(id), () => done = true));
        Assert.True(app.App.Host.RunUntilRealtime(() => done, 20));
        var folder = DownloadController.BaseVideoCachePath;
        // One file is kept for each language of the demo, named by video id and short language
        // code. Ordering the names makes the comparison independent of the file system.
        Assert.Equal([$"{id}.en.vtt", $"{id}.es.vtt", $"{id}.pt.vtt"], Directory.GetFiles(folder, "*.vtt").Select(Path.GetFileName).Order());

        // Downloaded and offline: the captions come from beside the file.
        app.App.Demo!.SimulateOffline = true;
        // Portuguese is picked once the network is off, so the right title can only come from the
        // matching file beside the video.
        Translations.SetLanguage(LanguageCode.PT);
        app.PlayUntilPlaying(video);
        Assert.True(app.App.Host.RunUntilRealtime(() => Captions(app).HasCaptions, 5), "no captions offline");
        app.Fake.FastSeek(1500);
        app.App.Host.StepFrames(2);
        Assert.Equal("Pip e a lua sonolenta", Captions(app).ShownText);

        CaptionFiles.DeleteBeside(id);
        Assert.Empty(Directory.GetFiles(folder, "*.vtt"));
    }

    [Fact]
    public void A_video_without_text_tracks_plays_without_captions()
    {
        using var app = new PlayerApp();
        // Offline from before play and with nothing downloaded, there is neither a server nor a
        // file to take captions from.
        app.App.Demo!.SimulateOffline = true;
        app.PlayUntilPlaying(app.FirstVideo);
        app.App.Host.StepSeconds(2);

        Assert.False(Captions(app).HasCaptions);
        Assert.Equal(string.Empty, Captions(app).ShownText);
        Assert.True(app.Player.IsVideoPlaying);
    }

    private static System.Collections.IEnumerator Wrap(System.Collections.IEnumerator task, Action done)
    {
        while (task.MoveNext()) yield return task.Current;
        done();
    }
}
