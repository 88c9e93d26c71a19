/*
 * Opens the parents' section as a grown-up would, through the gate and by taps or keys, and checks
 * that each choice reaches the player, the catalogue or the texts. Choices are read back from the
 * static ParentalChoices, while their effects are read from the live controllers, so both the
 * stored value and its use are covered. Persistence is tested by taking the saved data files from
 * one PlayerApp, disposing it, and starting another from them. UI changes need a few stepped
 * frames, and catalogue data needs a realtime wait, before they can be checked.
 */
using Lumetta.Configuration;
using Lumetta.Engine.Input;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;
using Lumetta.GUI.Parents;
using Lumetta.Infra;
using Lumetta.Tests.Player;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.Tests.Parents;

/// <summary>The parents' section behind the gate: next video by itself, the playlists the child sees, the loudest sound, the language.</summary>
[Collection("Engine")]
public sealed class ParentalChoicesTests
{
    private const string Songs = "Playlist_Songs";

    /// <summary>
    /// Opening shows only the gate, which needs a frame to appear before the driver can pass it.
    /// The section is then looked up under the panel controller, and the test stops here if the
    /// gate did not give way.
    /// </summary>
    private static ParentsSectionGUI OpenSection(PlayerApp app)
    {
        ParentsSectionGUI.OpenBehindGate();
        app.App.Host.Step();
        ParentalGateDriver.Pass(app.App.Host);
        var section = PanelController.Instance!.GameObject.GetComponentInChildren<ParentsSectionGUI>();
        Assert.NotNull(section);
        return section;
    }

    /// <summary>
    /// Taps at the object's place on the screen, so the press goes through the event system as a
    /// finger's would. The page that holds the object must already be open. Two frames let the
    /// press take effect.
    /// </summary>
    private static void Tap(PlayerApp app, ParentsSectionGUI section, string name)
    {
        app.App.Host.Tap(EventSystem.ScreenPointOf(section.GameObject.Find(name)!));
        app.App.Host.StepFrames(2);
    }

    [Fact]
    public void When_a_grown_up_decides_the_keep_playing_switch_is_locked_on_or_off_and_the_child_choice_comes_back()
    {
        Dictionary<string, string> saved;
        using (var app = new PlayerApp())
        {
            var toggle = app.Player.PlayingMultipleVideosToggles[0];
            // The child's own choice is set to off first, so that the later forced On visibly
            // differs from it and its return can be recognised.
            app.Player.onWatchAll_ValueChanged(false);
            var section = OpenSection(app);
            Tap(app, section, "Tab1");
            Assert.Equal(1, section.Page);

            Tap(app, section, "AutoPlayOn");
            Assert.Equal(AutoPlayChoice.On, ParentalChoices.AutoPlay);
            // The choice applies to the running player at once, while the section is still open.
            Assert.True(app.Player.PlayingMultipleVideos);
            Assert.True(toggle.IsOn);
            Assert.False(toggle.Interactable);
            Assert.True(app.Screen.Find("KeepPlayingLock")!.ActiveSelf);
            // The child's tap changes nothing while it is locked.
            app.Player.onWatchAll_ValueChanged(false);
            Assert.True(app.Player.PlayingMultipleVideos);

            Tap(app, section, "AutoPlayOff");
            Assert.False(app.Player.PlayingMultipleVideos);
            Assert.False(toggle.IsOn);

            Tap(app, section, "AutoPlayChildChooses");
            // The child's earlier choice was off, so giving the choice back yields off again, now
            // with the switch usable and the lock hidden.
            Assert.False(app.Player.PlayingMultipleVideos);
            Assert.True(toggle.Interactable);
            Assert.False(app.Screen.Find("KeepPlayingLock")!.ActiveSelf);

            // Locks the switch once more before saving, so the restart has a parental choice to
            // restore.
            Tap(app, section, "AutoPlayOff");
            saved = app.SavedDataFiles();
        }
        using var again = new PlayerApp(dataFiles: saved);
        Assert.Equal(AutoPlayChoice.Off, ParentalChoices.AutoPlay);
        Assert.False(again.Player.PlayingMultipleVideos);
        // The child's own choice was off as well, so the switch that cannot be used is what shows
        // the lock itself survived the restart.
        Assert.False(again.Player.PlayingMultipleVideosToggles[0].Interactable);
    }

    [Fact]
    public void A_playlist_turned_off_is_gone_from_the_home_screen_play_all_the_next_video_and_links_even_after_a_restart_offline()
    {
        Dictionary<string, string> saved;
        HashSet<string> songIds;
        using (var app = new PlayerApp())
        {
            // The catalogue fills from the service over time; the counts further down start from
            // its full 80 videos.
            Assert.True(app.App.Host.RunUntilRealtime(() => VarkVimeoController.Instance!.CurrentVideoList.Count == 80, 20));
            // The ids are copied before anything is hidden, because the hidden videos leave the
            // current list and could not be found there afterwards.
            var everyId = VarkVimeoController.Instance!.CurrentVideoList.Select(v => v.VideoId!).ToList();
            var section = OpenSection(app);
            Tap(app, section, "Tab1");
            // The object's name is the prefix plus the playlist's own name, which begins the same
            // way: here "Playlist_Playlist_Songs".
            Tap(app, section, "Playlist_" + Songs);
            Assert.Contains(Songs, ParentalChoices.HiddenPlaylists);
            // The choice is stored at once, but which videos it covers is known only after the
            // playlist has been read, hence the wait for 16.
            Assert.True(app.App.Host.RunUntilRealtime(() => HiddenPlaylistsController.Instance!.HiddenVideoCount == 16, 20), "the playlist's videos were not read");
            section.ResolveModalWindow();
            app.App.Host.StepFrames(3);

            var catalogue = VarkVimeoController.Instance!;
            songIds = everyId.Where(HiddenPlaylistsController.Instance!.IsHidden).ToHashSet();
            // The hidden ids are picked out of the full list copied earlier: 16 of 80, which
            // leaves 64 in the catalogue.
            Assert.Equal(16, songIds.Count);
            Assert.Equal(80 - 16, catalogue.CurrentVideoList.Count(v => v is not null));
            Assert.DoesNotContain(catalogue.CurrentVideoList, v => songIds.Contains(v.VideoId!));
            // The home grid's tiles and its counter follow.
            var tiles = HomeScreenGUI.Current!.BaseVideoGridGUIItem!.GameObject.GetComponentsInChildren<VideoGUIItem>(includeInactive: false)
                .Where(t => t.VideoDataHolder is not null).ToList();
            // Without any tiles the next check would pass on an empty list and prove nothing.
            Assert.NotEmpty(tiles);
            Assert.DoesNotContain(tiles, t => songIds.Contains(t.VideoDataHolder!.VideoId!));
            // Play all and the next-video choice draw from what is left.
            for (var i = 0; i < 300; i++) Assert.DoesNotContain(catalogue.GetRandomVideoFromPlaylist()!.VideoId!, songIds);
            // The playlist's tile is gone.
            HomeScreenGUI.Current.SelectSection(HomeScreenState.Playlist);
            app.App.Host.StepFrames(3);
            var playlistTiles = HomeScreenGUI.Current.GameObject.GetComponentsInChildren<PlaylistGUIItem>(includeInactive: false).Select(p => p.PlaylistObject?.I18Name).ToList();
            // A playlist that was not turned off must still be there, which shows that the tiles
            // were built and only the hidden one is missing.
            Assert.Contains("Playlist_Bedtime", playlistTiles);
            Assert.DoesNotContain(Songs, playlistTiles);
            HomeScreenGUI.Current.SelectSection(HomeScreenState.Video);

            // A link to one of its videos opens nothing and says why.
            GameController.Instance!.PlayVideoOnExternalEvent(songIds.First());
            app.App.Host.StepFrames(3);
            var message = PanelController.Instance!.GameObject.GetComponentInChildren<BoardMessagesModalGUI>();
            Assert.NotNull(message);
            Assert.Equal("This video is in a playlist turned off in the parents' section, so it does not open.", message.InfoBoarText!.Content);
            // A link could fail visibly and still have asked for the video, so both the closed
            // screen and the count of zero play requests are checked.
            Assert.False(app.Player.IsScreenOpen);
            Assert.Equal(0, app.Player.PlayRequestCount);
            saved = app.SavedDataFiles();
        }

        // After a restart without the service, the kept list still leaves them out.
        using var offline = new PlayerApp(dataFiles: saved);
        Assert.True(offline.App.Host.RunUntil(() => HiddenPlaylistsController.Instance!.HiddenVideoCount == 16, 5));
        offline.App.Demo!.SimulateOffline = true;
        Assert.True(HiddenPlaylistsController.Instance!.IsHidden(songIds.First()));
        Assert.DoesNotContain(VarkVimeoController.Instance!.CurrentVideoList, v => songIds.Contains(v.VideoId!));

        // Turned on again, they are back.
        ParentalChoices.SetPlaylistHidden(Songs, false);
        // No frame is stepped after the choice is reversed: the hidden videos are released within
        // the call itself.
        Assert.Equal(0, HiddenPlaylistsController.Instance.HiddenVideoCount);
        Assert.Contains(VarkVimeoController.Instance.CurrentVideoList, v => songIds.Contains(v.VideoId!));
    }

    [Fact]
    public void The_loudest_sound_chosen_caps_the_player_and_is_shown_selected()
    {
        using var app = new PlayerApp();
        var section = OpenSection(app);
        Tap(app, section, "Tab2");

        Tap(app, section, "Volume50");
        // The button's percentage is stored as a fraction, 50 % as 0.5, and the player's volume is
        // held to it.
        Assert.Equal(0.5f, ParentalChoices.MaxVolume);
        Assert.Equal(0.5f, app.Player.Volume);
        // The buttons stand in the order 50, 75, 100, so index 0 is the one tapped and index 2 one
        // that must look unselected.
        Assert.Equal(section.SelectedColor, section.VolumeButtons[0].TargetGraphic!.Color);
        Assert.Equal(section.UnselectedColor, section.VolumeButtons[2].TargetGraphic!.Color);
        Assert.Equal(["50 %", "75 %", "100 %"], section.VolumeLabels.Select(l => l.Content));
    }

    [Fact]
    public void The_language_chosen_applies_at_once_to_the_open_section_and_is_kept_and_the_system_one_comes_back()
    {
        Dictionary<string, string> saved;
        using (var app = new PlayerApp())
        {
            var section = OpenSection(app);
            Tap(app, section, "Tab2");
            Tap(app, section, "LanguageES");

            Assert.Equal(LanguageCode.ES, Translations.CurrentLanguage);
            // The section was not reopened, so these texts had to change in place.
            Assert.Equal("Idioma", section.GameObject.Find("LanguageLabel")!.GetComponent<Text>()!.Content);
            Assert.Equal("Volumen máximo", section.GameObject.Find("MaxVolumeLabel")!.GetComponent<Text>()!.Content);
            Assert.Equal("Sin límite", section.LimitLabels[0].Content);
            // The catalogue follows: the default playlist's Spanish album (of this installation's account).
            var spanish = VarkVimeoController.Instance!.ConfigurationPlaylists!.DefaultPlaylistObject!.GetPlaylistIdForCurrentLanguage();
            // The Spanish album depends on which account the installation uses, so either of the
            // two ids is accepted here, and the exact one is then awaited.
            Assert.Contains(spanish, new[] { "83728244", "19180691" });
            // The switch of album follows the language with a delay, unlike the texts, so it is
            // waited for.
            Assert.True(app.App.Host.RunUntilRealtime(() => VarkVimeoController.Instance!.CurrentAlbumId == spanish, 20));
            saved = app.SavedDataFiles();
        }
        using var again = new PlayerApp(dataFiles: saved);
        Assert.Equal(LanguageCode.ES, Translations.CurrentLanguage);
        // After the restart the Spanish album is already the current one, with no wait for a
        // switch from another language.
        Assert.Equal(VarkVimeoController.Instance!.ConfigurationPlaylists!.DefaultPlaylistObject!.GetPlaylistIdForCurrentLanguage(), VarkVimeoController.Instance.CurrentAlbumId);

        // Null means no choice of one's own, which falls back to the system language, English in
        // this test host.
        ParentalChoices.SetLanguage(null);
        Assert.Equal(LanguageCode.EN, Translations.CurrentLanguage);
    }

    [Fact]
    public void Every_choice_is_reached_with_the_keys_alone()
    {
        using var app = new PlayerApp();
        var section = OpenSection(app);
        var events = EventSystem.Current!;
        var host = app.App.Host;

        // Tab walks the section in reading order; Enter presses what has the focus.
        string[] Walk()
        {
            // Collects the names that get the focus until one repeats, which means Tab has come
            // round: A, B, C, A gives A, B, C. The limit of 40 ends a walk that never repeats.
            var names = new List<string>();
            host.PressKey(Key.Tab);
            for (var i = 0; i < 40; i++)
            {
                // With nothing selected the name is empty; it is noted once like any other, and a
                // second one ends the walk.
                var name = events.CurrentSelected?.Name ?? "";
                if (names.Contains(name)) break;
                names.Add(name);
                host.PressKey(Key.Tab);
            }
            return [.. names];
        }
        void Press(string name)
        {
            // The focus is tested before each Tab, so an object that already has it is pressed
            // where it stands. After 40 steps without success the next check fails, naming what
            // was focused instead.
            for (var i = 0; i < 40 && events.CurrentSelected?.Name != name; i++) host.PressKey(Key.Tab);
            Assert.Equal(name, events.CurrentSelected?.Name);
            host.PressKey(Key.Enter);
            host.StepFrames(2);
        }

        // The first set is what must be reachable and the second what was reached. Further objects
        // in the walk are allowed, so adding a control does not break this check.
        Assert.Superset(new HashSet<string> { "Tab0", "Tab1", "Tab2", "Limit0", "Limit90", "CloseButton" }, Walk().ToHashSet());
        Press("Tab1");
        // The walk is repeated for each tab, since each page puts other controls within reach of
        // the keys.
        Assert.Superset(new HashSet<string> { "AutoPlayChildChooses", "AutoPlayOn", "AutoPlayOff", "Playlist_" + Songs, "Playlist_Playlist_Counting" }, Walk().ToHashSet());
        Press("AutoPlayOff");
        Assert.Equal(AutoPlayChoice.Off, ParentalChoices.AutoPlay);
        Press("Tab2");
        Assert.Superset(new HashSet<string> { "Volume50", "Volume75", "Volume100", "LanguageSystem", "LanguageEN", "LanguageES", "LanguagePT" }, Walk().ToHashSet());
        Press("Volume75");
        Assert.Equal(0.75f, ParentalChoices.MaxVolume);

        // Leaving must work without the mouse too: after Escape and a few frames, the section is
        // no longer found under the panels.
        host.PressKey(Key.Escape);
        host.StepFrames(3);
        Assert.Null(PanelController.Instance!.GameObject.GetComponentInChildren<ParentsSectionGUI>());
    }
}
