/*
 * Drives the home screen through the whole application on a headless host and checks what the
 * grid, sections, filter and key handling do. Apart from the screen-name theory, each test builds
 * its own AppHarness and disposes of it at the end, because the controllers are reached through
 * static instances. Start must come before anything that touches those instances: it loads the
 * main scene, waits for the album and hands back the current screen. Tests then act by calling the
 * screen's handlers, tapping or pressing keys, step frames so that the change takes effect, and
 * read the result through ShownItems, PlaylistNames or ColumnsShown.
 */
using Lumetta.Engine.Animation;
using Lumetta.Engine.Input;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;
using Lumetta.GUI.Home;
using Lumetta.Infra;
using Lumetta.Infra.Backend;
using Lumetta.Render;
using Lumetta.Scenes;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Home;

/// <summary>The home screen over the demo catalogue on the headless host.</summary>
[Collection("Engine")]
public sealed class HomeScreenTests
{
    /// <summary>
    /// Start waits for exactly this many videos, and the literal figures in the tests rest on it
    /// too: the scroll counts that end at 80 and the "75/80" of the filter text.
    /// </summary>
    private const int AlbumSize = 80;

    /// <summary>
    /// Returns once the album is loaded and the first page stands in the grid. The load is waited
    /// for in real time, up to 20 seconds; the five frames after it let the grid build its items,
    /// since callers expect 24 of them right away.
    /// </summary>
    private static HomeScreenGUI Start(AppHarness app)
    {
        app.StartMainScene();
        // An exact count rather than "any videos", so that the wait cannot end on a list that is
        // only partly loaded.
        Assert.True(app.Host.RunUntilRealtime(() => VarkVimeoController.Instance!.CurrentVideoList.Count == AlbumSize, 20), "the album did not load");
        app.Host.StepFrames(5);
        var home = HomeScreenGUI.Current;
        Assert.NotNull(home);
        return home;
    }

    /// <summary>
    /// Reads the items from the grid's children in child order, which is the order the tests
    /// compare with the album. Inactive children are left out, and OfType drops active children
    /// without a VideoGUIItem, such as the poster tile. The list is a snapshot: call again after
    /// stepping frames.
    /// </summary>
    private static List<VideoGUIItem> ShownItems(HomeScreenGUI home) =>
        home.BaseVideoGridGUIItem!.GameObject.Children
            .Where(c => c.ActiveSelf && c.Exists)
            .Select(c => c.GetComponent<VideoGUIItem>())
            .OfType<VideoGUIItem>()
            .ToList();

    /// <summary>
    /// Position 0 is the bottom of the scroll area. The three frames give the screen time to notice
    /// the new position and start filling; without them IsFilling could still be false and the wait
    /// below would end before any item was added.
    /// </summary>
    private static void ScrollToBottom(AppHarness app, HomeScreenGUI home)
    {
        home.ContentScrollRect!.VerticalNormalizedPosition = 0f;
        app.Host.StepFrames(3);
        StepUntilGridFilled(app, home);
    }

    /// <summary>New items are built a few per frame: steps until the page is complete.</summary>
    private static void StepUntilGridFilled(AppHarness app, HomeScreenGUI home) =>
        Assert.True(app.Host.RunUntil(() => !home.GridFiller.IsFilling, 2), "the grid was still being built");

    /// <summary>
    /// Active children are checked as well as items, because the poster tile has to be the first
    /// child while ShownItems leaves it out. With the tile, the first page makes 25 active
    /// children: 1 + 24.
    /// </summary>
    [Fact]
    public void The_video_grid_starts_with_the_poster_tile_and_24_items_in_album_order()
    {
        using var app = new AppHarness(demoCatalog: true);
        var home = Start(app);

        var grid = home.BaseVideoGridGUIItem!;
        var active = grid.GameObject.Children.Where(c => c.ActiveSelf).ToList();
        Assert.Same(grid.PosterButton!.GameObject, active[0]);
        var items = ShownItems(home);
        Assert.Equal(HomeScreenGUI.VideoItemsPageSize, items.Count);
        var list = VarkVimeoController.Instance!.CurrentVideoList;
        Assert.Equal(list.Take(24).Select(v => v.VideoId), items.Select(i => i.VideoDataHolder!.VideoId));
        // The object's name carries the item's zero-based place in the list, padded to five
        // digits.
        Assert.Equal("00000_VideoItem", items[0].GameObject.Name);
        Assert.False(grid.ReconnectButton!.GameObject.ActiveSelf);
        Assert.Equal(HomeScreenState.Video, home.CurrentHomeScreenState);
    }

    /// <summary>
    /// From the first 24 items the count goes 24 + 25 = 49, then 74, then 80, because the last page
    /// has just six videos left. The two further scrolls show that nothing is added or repeated
    /// once the album is used up.
    /// </summary>
    [Fact]
    public void Scrolling_to_the_bottom_adds_25_items_at_a_time_until_the_whole_album_shows()
    {
        using var app = new AppHarness(demoCatalog: true);
        var home = Start(app);

        var counts = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            ScrollToBottom(app, home);
            counts.Add(ShownItems(home).Count);
        }

        Assert.Equal([49, 74, 80, 80, 80], counts);
        Assert.Equal(VarkVimeoController.Instance!.CurrentVideoList.Select(v => v.VideoId), ShownItems(home).Select(i => i.VideoDataHolder!.VideoId));
    }

    /// <summary>
    /// LastRebound tells how many items already shown were bound to their records again by the last
    /// fill. A scroll must leave it at 0, as the 24 earlier items keep their records; an announced
    /// list must bring it to 49, the 24 first items plus the 25 added.
    /// </summary>
    [Fact]
    public void Scrolling_to_the_bottom_binds_only_the_new_page_while_a_refreshed_list_binds_every_item_again()
    {
        using var app = new AppHarness(demoCatalog: true);
        var home = Start(app);
        var list = VarkVimeoController.Instance!.CurrentVideoList;

        ScrollToBottom(app, home);

        Assert.Equal(0, home.GridFiller.LastRebound);
        Assert.Equal(list.Take(49).Select(v => v.VideoId), ShownItems(home).Select(i => i.VideoDataHolder!.VideoId));
        // Names run on from 00023 to 00024 across the page border, so a new page continues the
        // numbering instead of starting over.
        Assert.Equal(Enumerable.Range(0, 49).Select(i => $"{i:00000}_VideoItem"), ShownItems(home).Select(i => i.GameObject.Name));

        // The catalogue announcing its list (a page, a changed record) binds the items shown to its records again.
        home.OnVideoListRefreshed(VarkVimeoController.Instance.CurrentAlbumId, list);

        // Read straight after the call, with no frame stepped in between: binding shown items
        // again happens within the handler, unlike building new ones.
        Assert.Equal(49, home.GridFiller.LastRebound);
        Assert.Equal(list.Take(49).Select(v => v.VideoId), ShownItems(home).Select(i => i.VideoDataHolder!.VideoId));
    }

    /// <summary>
    /// ScrollToBottom is not used here because it steps over the very frames this test has to look
    /// at one by one.
    /// </summary>
    [Fact]
    public void A_page_of_new_items_is_built_over_several_frames_none_building_more_than_its_share()
    {
        using var app = new AppHarness(demoCatalog: true);
        var home = Start(app);
        var before = ShownItems(home).Count;

        home.ContentScrollRect!.VerticalNormalizedPosition = 0f;
        var counts = new List<int>();
        // Stops as soon as the page is complete (24 + 25 = 49) or after 20 frames. The check for
        // an empty list comes first because counts[^1] would throw before the first frame is
        // recorded.
        for (var frame = 0; frame < 20 && (counts.Count == 0 || counts[^1] < before + 25); frame++)
        {
            app.Host.Step();
            counts.Add(ShownItems(home).Count);
        }

        Assert.Equal(before + 25, counts[^1]);
        // Pairs each frame's count with the one before it; the count from before the scroll serves
        // as predecessor of the first frame. Counts of 24 and 29, for example, give the pairs (24,
        // 24) and (29, 24), so growths of 0 and 5. A negative growth fails too, so items may not
        // vanish while the page is built.
        Assert.All(counts.Zip(counts.Prepend(before)), pair => Assert.InRange(pair.First - pair.Second, 0, VideoGridFiller.MaxItemsPerFrame));
        // The filler's own record must agree with the counts seen from outside; the lower bound of
        // 1 shows that it recorded any building at all.
        Assert.InRange(home.GridFiller.MostBuiltInOneFrame, 1, VideoGridFiller.MaxItemsPerFrame);
        // At least five frames must show more than the old count. Five items a frame would just do
        // it: 29, 34, 39, 44, 49.
        Assert.True(counts.Count(c => c > before) >= 5, string.Join(",", counts));
        Assert.Equal(VarkVimeoController.Instance!.CurrentVideoList.Take(before + 25).Select(v => v.VideoId), ShownItems(home).Select(i => i.VideoDataHolder!.VideoId));
    }

    /// <summary>
    /// The handler runs three times while the scroll position stays untouched. The grid must still
    /// hold its first 24 items and not grow by a page for each call.
    /// </summary>
    [Fact]
    public void A_refresh_without_scrolling_keeps_the_page_as_it_is()
    {
        using var app = new AppHarness(demoCatalog: true);
        var home = Start(app);

        for (var i = 0; i < 3; i++) home.OnVideoScreenEnabled(false);

        Assert.Equal(24, ShownItems(home).Count);
    }

    /// <summary>
    /// The items shown before the change are kept in a set, and each item shown afterwards must be
    /// one of them. A new playlist therefore has to be shown by binding the existing items to other
    /// records, not by building new ones.
    /// </summary>
    [Fact]
    public void Items_are_recycled_through_their_pool_when_the_playlist_changes()
    {
        using var app = new AppHarness(demoCatalog: true);
        var home = Start(app);
        var before = ShownItems(home).ToHashSet();
        var catalogue = VarkVimeoController.Instance!;
        var songs = catalogue.ConfigurationPlaylists!.AvailablePlaylists.First(p => p.I18Name == "Playlist_Songs").GetPlaylistIdForCurrentLanguage()!;
        // Copied into a list now, because a query over CurrentVideoList would run later and then
        // see the new playlist.
        var firstAlbum = catalogue.CurrentVideoList.Select(v => v.VideoId).ToList();

        catalogue.RequestAlbumVideosByAlbumId(songs, null, 1);
        // The album id alone is not enough, as the grid follows it later; the wait lasts until the
        // grid shows the head of the new list. The check for a non-empty list matters because an
        // empty grid and an empty list would also compare equal.
        Assert.True(app.Host.RunUntilRealtime(() => catalogue.CurrentAlbumId == songs && catalogue.CurrentVideoList.Count > 0
            && ShownItems(home).Select(i => i.VideoDataHolder!.VideoId).SequenceEqual(catalogue.CurrentVideoList.Take(24).Select(v => v.VideoId)), 20));
        app.Host.StepFrames(3);
        // Guards the test itself: if both playlists began with the same videos, the comparison
        // with the new list would prove no change.
        Assert.NotEqual(firstAlbum.Take(24), ShownItems(home).Select(i => i.VideoDataHolder!.VideoId));

        var after = ShownItems(home);
        // The new playlist may be shorter than a page, in which case all of its videos are shown
        // and the spare items are inactive.
        Assert.Equal(Math.Min(24, catalogue.CurrentVideoList.Count), after.Count);
        Assert.All(after, item => Assert.Contains(item, before));
        Assert.Equal(catalogue.CurrentVideoList.Take(after.Count).Select(v => v.VideoId), after.Select(i => i.VideoDataHolder!.VideoId));
    }

    /// <summary>
    /// Opens the playlist section twice, first without downloaded files and then with two of them.
    /// The downloads entry must be missing the first time and be the one extra entry the second
    /// time.
    /// </summary>
    [Fact]
    public void The_playlist_section_lists_the_default_and_available_playlists_and_downloads_only_when_there_are_some()
    {
        using var app = new AppHarness(demoCatalog: true);
        var home = Start(app);
        var configuration = VarkVimeoController.Instance!.ConfigurationPlaylists!;

        home.onSeasonSectionSelected(true);
        app.Host.StepFrames(2);
        var names = PlaylistNames(home);
        Assert.Equal(configuration.DefaultPlaylistObject!.I18Name, names[0]);
        Assert.DoesNotContain("Playlist_Downloads", names);
        // The default playlist is left out of the count and added back as 1, so it counts once
        // whether or not it is also among the available ones.
        Assert.Equal(configuration.AvailablePlaylists.Count(p => p.I18Name != "Playlist_Downloads" && p != configuration.DefaultPlaylistObject) + 1, names.Count);
        Assert.False(home.PlayAllButton!.ActiveSelf);

        FakeDownloads(app, 2);
        // Goes to another section and back, so that the playlist section is opened afresh and its
        // list takes the new downloads into account.
        home.onHighlightSectionSelected(true);
        home.onSeasonSectionSelected(true);
        app.Host.StepFrames(2);
        var withDownloads = PlaylistNames(home);
        Assert.Contains("Playlist_Downloads", withDownloads);
        Assert.Equal(2, configuration.AvailablePlaylists.First(p => p.I18Name == "Playlist_Downloads").EpisodesCount);
        Assert.Equal(names.Count + 1, withDownloads.Count);
    }

    /// <summary>
    /// Goes the whole way from a tap on the playlist's button to the album in the grid, with the
    /// input aimed at the button's place on the screen instead of calling its handler.
    /// </summary>
    [Fact]
    public void Picking_a_playlist_loads_its_album_and_returns_to_the_video_section()
    {
        using var app = new AppHarness(demoCatalog: true);
        var home = Start(app);
        home.onSeasonSectionSelected(true);
        app.Host.StepFrames(2);
        // Children without the component give null, which the property pattern turns away before
        // GameObject is read; inactive children are skipped because they cannot be tapped.
        var songs = home.PlaylistGridTransform!.Children
            .Select(c => c.GetComponent<PlaylistGUIItem>())
            .First(p => p is { PlaylistObject.I18Name: "Playlist_Songs" } && p.GameObject.ActiveSelf)!;

        app.Host.Tap(EventSystem.ScreenPointOf(songs.SelectPlaylistButton!.GameObject));
        var catalogue = VarkVimeoController.Instance!;
        var albumId = songs.PlaylistObject!.GetPlaylistIdForCurrentLanguage();
        // The section switch and the album load need not finish together, so the wait asks for
        // both.
        Assert.True(app.Host.RunUntilRealtime(() => home.CurrentHomeScreenState == HomeScreenState.Video && catalogue.CurrentAlbumId == albumId, 20));
        app.Host.StepFrames(3);

        // The section was changed by the pick and not by the toggle, so the toggle has to be
        // brought into line with it.
        Assert.True(home.VideoSectionToggle!.IsOn);
        Assert.All(ShownItems(home), item => Assert.Contains(item.VideoDataHolder!, catalogue.CurrentVideoList));
    }

    /// <summary>
    /// Switches the simulated network off and on again with three downloaded files in place.
    /// Offline, the catalogue itself moves to the downloads playlist; online, the full album must
    /// be back with its first page of 24.
    /// </summary>
    [Fact]
    public void Offline_with_downloads_shows_exactly_the_downloaded_videos_and_online_brings_back_the_album()
    {
        using var app = new AppHarness(demoCatalog: true);
        var home = Start(app);
        var ids = FakeDownloads(app, 3);
        var toggle = home.GetComponent<DemoNetworkToggle>()!;

        toggle.Toggle();
        // The loss of connection is noticed in real time, first by the game controller and the
        // screen separately, so both flags are awaited before the grid is looked at.
        Assert.True(app.Host.RunUntilRealtime(() => GameController.Instance!.IsOffline && home.IsOffline, 30), "did not go offline");
        app.Host.StepFrames(3);

        Assert.Equal(GameController.DownloadedVideosPlaylistId, VarkVimeoController.Instance!.CurrentAlbumId);
        // Both sides are sorted because the test fixes which videos are shown, not the order in
        // which they appear.
        Assert.Equal(ids.Order(), ShownItems(home).Select(i => i.VideoDataHolder!.VideoId!).Order());
        Assert.True(home.BaseVideoGridGUIItem!.ReconnectButton!.GameObject.ActiveSelf);

        toggle.Toggle();
        Assert.True(app.Host.RunUntilRealtime(() => !home.IsOffline && VarkVimeoController.Instance.CurrentVideoList.Count == AlbumSize, 30), "did not come back online");
        app.Host.StepFrames(3);
        Assert.Equal(24, ShownItems(home).Count);
        Assert.False(home.BaseVideoGridGUIItem.ReconnectButton.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Uses a real download instead of prepared files, then tells the screen directly that it is
    /// offline, so the simulated network stays on throughout.
    /// </summary>
    [Fact]
    public void A_video_downloaded_in_this_run_shows_offline_and_deleting_it_there_takes_it_off_the_grid()
    {
        using var app = new AppHarness(demoCatalog: true);
        var home = Start(app);
        var item = ShownItems(home)[1];
        var id = item.VideoDataHolder!.VideoId!;

        item.onButtonClick_DownloadVideo();
        // The delete button becomes active when the video is in the cache, which makes it the sign
        // that the download has finished.
        Assert.True(app.Host.RunUntilRealtime(() => item.DeleteVideoCacheButton!.GameObject.ActiveSelf, 30), "the download did not finish");
        home.OnUpdateOfflineState(true);
        app.Host.StepFrames(3);

        var offline = Assert.Single(ShownItems(home));
        Assert.Equal(id, offline.VideoDataHolder!.VideoId);
        Assert.Equal(GameController.DownloadedVideosPlaylistId, VarkVimeoController.Instance!.CurrentAlbumId);

        offline.onButtonClick_DeleteCachedVideo();
        // The deletion waits behind the parental gate; without passing it the video would stay in
        // the grid.
        ParentalGateDriver.Pass(app.Host);
        app.Host.StepFrames(3);
        Assert.Empty(ShownItems(home));
        // The record must leave the catalogue's current list as well, not just the grid, or the
        // next refresh of the grid would show it again.
        Assert.Empty(VarkVimeoController.Instance.CurrentVideoList);
    }

    /// <summary>
    /// With nothing downloaded there is no list to switch to: the album stays current, the same
    /// videos stay in the same order, and the reconnect tile is what changes.
    /// </summary>
    [Fact]
    public void Offline_without_downloads_keeps_the_grid_and_shows_the_reconnect_tile()
    {
        using var app = new AppHarness(demoCatalog: true);
        var home = Start(app);
        var before = ShownItems(home).Select(i => i.VideoDataHolder!.VideoId).ToList();

        home.OnUpdateOfflineState(true);
        app.Host.StepFrames(3);

        Assert.Equal(before, ShownItems(home).Select(i => i.VideoDataHolder!.VideoId));
        Assert.True(home.BaseVideoGridGUIItem!.ReconnectButton!.GameObject.ActiveSelf);
        Assert.NotEqual(GameController.DownloadedVideosPlaylistId, VarkVimeoController.Instance!.CurrentAlbumId);
    }

    /// <summary>
    /// The same key switches the simulated network off and on. Going offline must raise the
    /// no-connection screen over an unchanged grid, and the second press must clear both the screen
    /// and the offline state.
    /// </summary>
    [Fact]
    public void F8_without_downloads_brings_the_no_connection_screen_and_back()
    {
        using var app = new AppHarness(demoCatalog: true);
        var home = Start(app);
        // The no-connection screen is created under the panel controller if the scene has none,
        // since the waits below read its static instance.
        if (NoConnectionGUI.Instance is null) NoConnectionTemplate.Create().Instantiate(PanelController.Instance!.GameObject);
        app.Host.StepFrames(2);
        var before = ShownItems(home).Select(i => i.VideoDataHolder!.VideoId).ToList();

        app.Host.PressKey(Key.F8);
        Assert.True(app.Host.RunUntilRealtime(() => NoConnectionGUI.Instance!.IsScreenActive, 30), "the no-connection screen did not show");
        Assert.True(app.Demo!.SimulateOffline);
        Assert.Equal(before, ShownItems(home).Select(i => i.VideoDataHolder!.VideoId));
        Assert.True(home.BaseVideoGridGUIItem!.ReconnectButton!.GameObject.ActiveSelf);

        app.Host.PressKey(Key.F8);
        Assert.True(app.Host.RunUntilRealtime(() => !NoConnectionGUI.Instance!.IsScreenActive && !home.IsOffline, 30), "the no-connection screen stayed");
        Assert.False(app.Demo.SimulateOffline);
    }

    /// <summary>
    /// Start cannot be used here: it waits for the 80 videos of the demo catalogue, which this
    /// harness is not given.
    /// </summary>
    [Fact]
    public void Without_a_simulated_network_the_home_screen_has_no_network_toggle()
    {
        using var app = new AppHarness();
        app.StartMainScene();
        app.Host.StepFrames(5);

        Assert.NotNull(HomeScreenGUI.Current);
        Assert.Null(HomeScreenGUI.Current.GetComponent<DemoNetworkToggle>());
    }

    /// <summary>
    /// The info section is opened from the playlists, so the first Escape must lead there and open
    /// no window. In the playlist section the second Escape has no section to go back to and must
    /// open the exit window while the section stays.
    /// </summary>
    [Fact]
    public void Escape_opens_the_exit_window_in_the_grids_and_leaves_the_info_section_for_the_previous_one()
    {
        using var app = new AppHarness(demoCatalog: true);
        var home = Start(app);
        EnsureExitWindow();
        var panels = PanelController.Instance!;

        home.onSeasonSectionSelected(true);
        app.Host.StepFrames(2);
        home.onButtonClick_OpenInfoSection();
        app.Host.StepFrames(2);
        Assert.Equal(HomeScreenState.Info, home.CurrentHomeScreenState);
        app.Host.PressKey(Key.Escape);
        app.Host.StepFrames(2);
        Assert.Equal(HomeScreenState.Playlist, home.CurrentHomeScreenState);
        Assert.False(panels.IsModalWindowActive());

        app.Host.PressKey(Key.Escape);
        Assert.True(app.Host.RunUntil(() => panels.IsModalWindowActive(typeof(ExitAppModalGUI)), 2));
        Assert.Equal(HomeScreenState.Playlist, home.CurrentHomeScreenState);
    }

    /// <summary>
    /// The info section is chosen because Escape would visibly leave it. If the section is
    /// unchanged and no window is open, the home screen left the key alone.
    /// </summary>
    [Fact]
    public void Escape_does_nothing_here_while_the_player_is_open()
    {
        using var app = new AppHarness(demoCatalog: true);
        var home = Start(app);
        EnsureExitWindow();
        home.onButtonClick_OpenInfoSection();
        var player = VideoPlayerController.Instance!;
        // The player counts as open through the alpha of its canvas group, so a group is added if
        // it has none and made fully opaque, without playing a video.
        player.CanvasGroup ??= player.GameObject.AddComponent(new CanvasGroup());
        player.CanvasGroup.Alpha = 1f;
        app.Host.StepFrames(2);
        Assert.False(player.IsScreenClosed);

        app.Host.PressKey(Key.Escape);
        app.Host.StepFrames(2);

        Assert.Equal(HomeScreenState.Info, home.CurrentHomeScreenState);
        Assert.False(PanelController.Instance!.IsModalWindowActive());
    }

    /// <summary>
    /// Takes the filter through three stages: five videos watched, all watched, and the filter off
    /// again. Watched counts are written straight into the user data, so the refresh handler has to
    /// be called by hand each time.
    /// </summary>
    [Fact]
    public void The_filter_hides_watched_videos_and_counts_the_unwatched_ones()
    {
        using var app = new AppHarness(demoCatalog: true);
        var home = Start(app);
        var list = VarkVimeoController.Instance!.CurrentVideoList;
        var watched = GameController.Instance!.UserData.WatchedVideoCountByID;
        foreach (var video in list.Take(5)) watched[video.VideoId!] = 1;
        home.OnRefreshVideoListWatchedVideos();
        Assert.Equal("New videos (75/80)", home.PendingVideosTexts[0].Content);

        home.onWatchedVideos_ValueChanged(true);
        app.Host.StepFrames(2);
        var shown = ShownItems(home);
        Assert.DoesNotContain(shown, i => watched.ContainsKey(i.VideoDataHolder!.VideoId!));
        // The filter thins out the page of 24 without filling it up from the rest of the album:
        // the five watched videos are the first five, so 24 - 5 = 19 remain.
        Assert.Equal(19, shown.Count);
        Assert.True(home.PlayAllButton!.ActiveSelf);
        Assert.False(home.NoNewVideosAvailableText!.ActiveSelf);
        Assert.Contains(app.Events(), e => (string?)e["name"] == "Clicked_Toggle_OnlyNewVideos");

        // With all 80 watched the filter leaves nothing, so the notice takes the place of the
        // items and there is nothing for "play all" to play.
        foreach (var video in list) watched[video.VideoId!] = 1;
        home.OnRefreshVideoListWatchedVideos();
        app.Host.StepFrames(2);
        Assert.Empty(ShownItems(home));
        Assert.True(home.NoNewVideosAvailableText.ActiveSelf);
        Assert.False(home.PlayAllButton.ActiveSelf);
        Assert.Equal("New videos (0/80)", home.PendingVideosTexts[0].Content);

        home.onWatchedVideos_ValueChanged(false);
        app.Host.StepFrames(2);
        // The grid was empty, so the page of 24 is built again over several frames and has to be
        // waited for.
        StepUntilGridFilled(app, home);
        Assert.Equal(24, ShownItems(home).Count);
        Assert.False(home.NoNewVideosAvailableText.ActiveSelf);
        Assert.True(home.PlayAllButton.ActiveSelf);
    }

    /// <summary>
    /// Samples the green channel every 0.1 s for 2.5 s, rounded to two decimals so that tiny
    /// differences do not count as separate values. More than five distinct values are taken as a
    /// pulse.
    /// </summary>
    [Fact]
    public void The_check_mark_pulses_until_the_filter_is_first_used()
    {
        using var app = new AppHarness(demoCatalog: true);
        var home = Start(app);
        var box = home.CheckMarkImage!;
        var seen = new HashSet<float>();
        for (var i = 0; i < 25; i++)
        {
            app.Host.StepSeconds(0.1);
            seen.Add(MathF.Round(box.Color.G, 2));
        }
        Assert.True(seen.Count > 5, "the check mark does not pulse");

        // The filter is switched on and off again, so it ends where it began: what stops the pulse
        // is that it has been used, not that it is on.
        home.onWatchedVideos_ValueChanged(true);
        home.onWatchedVideos_ValueChanged(false);
        var stopped = box.Color;
        app.Host.StepSeconds(0.6);
        Assert.Equal(stopped, box.Color);
    }

    /// <summary>
    /// The move is not fixed by the test; it is read back from the index the component keeps of its
    /// last trigger, and the animator must be in the state of that name.
    /// </summary>
    [Fact]
    public void Tapping_a_character_plays_one_of_its_moves_with_the_pop_sound()
    {
        using var app = new AppHarness(demoCatalog: true);
        var home = Start(app);
        var logo = home.GameObject.GetComponentsInChildren<TriggerAnimationEvents>()
            .First(c => c.GameObject.ActiveInHierarchy && c.GameObject.Name == "Logo");
        var animator = logo.GetComponent<Animator>()!;
        var calls = app.Host.RecordedAudio.Calls.Count;

        app.Host.Tap(EventSystem.ScreenPointOf(logo.GameObject));

        var move = logo.OnClickTriggers[logo.LastOnClickTriggerIndex];
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(move));
        // Skipping the calls recorded before the tap and taking the single one left proves that
        // the tap made one sound and no more.
        Assert.Equal("sound:" + HomeScreenTemplate.CharacterTapSound, app.Host.RecordedAudio.Calls.Skip(calls).Single());
        app.Host.StepSeconds(1.5);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(HomeScreenState.Video, home.CurrentHomeScreenState);
    }

    /// <summary>
    /// Compares poses as text: positions and scales of the active decorations plus the check mark's
    /// colour, which pulses as well. The list of objects is fixed up front so that the texts stay
    /// comparable.
    /// </summary>
    [Fact]
    public void Decorations_hold_still_once_nobody_has_touched_the_window_for_a_while()
    {
        using var app = new AppHarness(demoCatalog: true);
        var home = Start(app);
        var moving = home.GameObject.GetComponentsInChildren<FloatingBehavior>().Select(f => f.GameObject)
            .Concat(home.GameObject.GetComponentsInChildren<LoopedScaleTween>().Select(l => l.GameObject))
            .Where(o => o.ActiveInHierarchy).ToList();
        Assert.NotEmpty(moving);
        string Pose() => string.Join(";", moving.Select(o => $"{o.Rect.LocalPosition}{o.Rect.LocalScale}")) + home.CheckMarkImage!.Color;

        // Goes just past the host's rest limit with no input, so that the pose is taken when the
        // host is already resting.
        app.Host.StepSeconds(app.Host.RestAfterSeconds + 0.1);
        Assert.True(app.Host.IsResting);
        var still = Pose();
        app.Host.StepSeconds(2);
        Assert.Equal(still, Pose());

        // Moving the pointer without pressing it is enough to wake the host, after which the
        // decorations must move on.
        app.Host.Input.SetPointer(new System.Numerics.Vector2(5, 5), false);
        app.Host.StepSeconds(0.5);
        Assert.NotEqual(still, Pose());
    }

    [Fact]
    public void The_poster_tile_shows_online_and_opens_the_poster_gallery()
    {
        using var app = new AppHarness(demoCatalog: true);
        var home = Start(app);
        var poster = home.BaseVideoGridGUIItem!.PosterButton!;
        Assert.True(poster.GameObject.ActiveSelf);

        app.Host.Tap(EventSystem.ScreenPointOf(poster.GameObject));

        Assert.Equal(HomeScreenState.Posters, home.CurrentHomeScreenState);
        // Inactive objects are searched too, so the window is found whether or not it has become
        // active by the time the tap returns.
        var window = app.Host.FindFirst<PosterModalGUI>(includeInactive: true);
        Assert.NotNull(window);
        Assert.Same(home, window.ParentHomeScreenGUI);
        // Either flag will do, because the load may still be running or may already be over.
        Assert.True(GameController.Instance!.IsLoadingPosters || GameController.Instance.PosterListLoaded);
        Assert.False(app.Log_.Contains("The poster window is not available"));
    }

    /// <summary>
    /// Counts the player's opening through its static event, which is raised by the time the tap
    /// returns. Which video is picked is left open; it only has to come from the current list.
    /// </summary>
    [Fact]
    public void Play_all_asks_the_player_for_a_video_of_the_playlist()
    {
        using var app = new AppHarness(demoCatalog: true);
        var home = Start(app);
        var opened = 0;
        void OnScreen(bool enabled) { if (enabled) opened++; }
        VideoPlayerController.EvtVideoScreenEnabled += OnScreen;
        try
        {
            app.Host.Tap(EventSystem.ScreenPointOf(home.PlayAllButton!));
        }
        finally
        {
            // The event is static and would keep the handler beyond this test, so it is removed
            // even if the tap throws.
            VideoPlayerController.EvtVideoScreenEnabled -= OnScreen;
        }

        Assert.Equal(1, opened);
        Assert.Contains(VideoPlayerController.Instance!.CurrentVideoData!, VarkVimeoController.Instance!.CurrentVideoList);
        Assert.Contains(app.Events(), e => (string?)e["name"] == "Clicked_Button_PlayAll");
    }

    /// <summary>
    /// A given section decides the name, whatever the current one is: the first four rows all have
    /// Video as current. Null stands for no given section, so the last row falls back to the
    /// current one, Playlist.
    /// </summary>
    [Theory]
    [InlineData(HomeScreenState.Video, HomeScreenState.Video, "Home_VideoUI")]
    [InlineData(HomeScreenState.Playlist, HomeScreenState.Video, "Home_PlaylistUI")]
    [InlineData(HomeScreenState.Posters, HomeScreenState.Video, "Home_PostersUI")]
    [InlineData(HomeScreenState.Info, HomeScreenState.Video, "Home_InfoUI")]
    [InlineData(HomeScreenState.Null, HomeScreenState.Playlist, "Home_PlaylistUI")]
    public void Screen_names_follow_the_section(HomeScreenState state, HomeScreenState current, string expected) =>
        Assert.Equal(expected, HomeScreenGUI.GetScreenName(state, current));

    [Fact]
    public void Resizing_taller_than_wide_switches_to_the_portrait_layout_with_a_fade()
    {
        using var app = new AppHarness(demoCatalog: true);
        var home = Start(app);
        var bars = home.GameObject.Find("Bars")!.GetComponent<Lumetta.GUI.Utils.SelectLayoutObjectPerOrientation>()!;
        // The fades at the start have to be over, or the half-faded values checked after the
        // resize could stem from them.
        Assert.True(app.Host.RunUntil(() => bars.LandscapeLayoutCanvasGroup!.Alpha > 0.999f && home.SectionsCanvasGroup!.Alpha > 0.999f, 2));
        var grid = home.BaseVideoGridGUIItem!.GetComponent<GridLayoutGroup>()!;
        // Measured before the resize, because afterwards the landscape layout can no longer be
        // read.
        var landscapeColumns = ColumnsShown(home);

        app.Host.Resize(720, 1280);
        app.Host.StepSeconds(0.2);
        // Shortly after the resize both the new bar and the sections must be partly transparent; a
        // jump would give 0 or 1 and miss the range.
        Assert.InRange(bars.PortraitLayoutCanvasGroup!.Alpha, 0.05f, 0.95f);
        Assert.InRange(home.SectionsCanvasGroup!.Alpha, 0.05f, 0.95f);
        Assert.True(app.Host.RunUntil(() => bars.PortraitLayoutCanvasGroup.Alpha > 0.999f && bars.LandscapeLayoutCanvasGroup!.Alpha < 0.001f
                                            && home.SectionsCanvasGroup.Alpha > 0.999f, 2), "the fade did not end");
        Assert.True(bars.PortraitLayoutCanvasGroup.Interactable);
        Assert.Equal(home.PortraitVideoCellSize, grid.CellSize);
        Assert.Equal(4, landscapeColumns);
        Assert.Equal(2, ColumnsShown(home));

        // The portrait bar's toggles work too and stay in step with the landscape ones.
        var portraitPlaylists = home.PlaylistSectionToggles[1];
        // Index 1 is the portrait bar's toggle and index 0 the landscape one. The tap goes to the
        // first, and the second must follow although its bar is faded out.
        app.Host.Tap(EventSystem.ScreenPointOf(portraitPlaylists.GameObject));
        Assert.Equal(HomeScreenState.Playlist, home.CurrentHomeScreenState);
        Assert.True(home.PlaylistSectionToggles[0].IsOn);
        Assert.False(home.VideoSectionToggles[0].IsOn);
    }

    // Tiles on the first row of the video grid, as drawn.
    private static int ColumnsShown(HomeScreenGUI home)
    {
        // Works on drawn rectangles, so it measures the layout and not the settings. The poster
        // tile counts as a column too; tiles less than one unit from the first tile's height
        // belong to its row.
        var tiles = home.BaseVideoGridGUIItem!.GameObject.Children.Where(c => c.ActiveSelf).Select(c => c.WorldRect).ToList();
        return tiles.Count(r => MathF.Abs(r.Y - tiles[0].Y) < 1f);
    }

    /// <summary>
    /// Keeps the child order, so that the first name is the first playlist in the section; inactive
    /// children, which may hold old playlists, are left out.
    /// </summary>
    private static List<string> PlaylistNames(HomeScreenGUI home) =>
        home.PlaylistGridTransform!.Children
            .Where(c => c.ActiveSelf && c.Exists)
            .Select(c => c.GetComponent<PlaylistGUIItem>())
            .OfType<PlaylistGUIItem>()
            .Select(p => p.PlaylistObject!.I18Name)
            .ToList();

    // Files named after videos of the album in the downloads folder, as a finished download leaves them.
    private static List<string> FakeDownloads(AppHarness app, int count)
    {
        // Needs a loaded album, so call it after Start. It skips the first three videos: a count
        // of 3 takes the fourth to the sixth, which cannot be mistaken for the head of the album.
        var ids = VarkVimeoController.Instance!.CurrentVideoList.Skip(3).Take(count).Select(v => v.VideoId!).ToList();
        Directory.CreateDirectory(DownloadController.BaseVideoCachePath);
        foreach (var id in ids) File.WriteAllBytes(DownloadController.GetVideoLocalPath(id), new byte[2048]);
        // The files were written without the download controller knowing, so it has to read the
        // folder again before the screen can count them.
        DownloadController.Instance!.RefreshCachedVideoList();
        app.Host.StepFrames(2);
        return ids;
    }

    /// <summary>
    /// Needs the main scene, which creates the panel controller. Adds the exit window's template
    /// just once: if one with that component is already listed, the list is left as it is.
    /// </summary>
    private static void EnsureExitWindow()
    {
        var panels = PanelController.Instance!;
        if (panels.AvailableModalGUI.Any(t => t.MainComponent == typeof(ExitAppModalGUI))) return;
        panels.AvailableModalGUI = [.. panels.AvailableModalGUI, ExitAppModalTemplate.Create()];
    }
}
