using System.Text.Json.Nodes;
using Lumetta.Engine;
using Lumetta.Engine.Input;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;
using Lumetta.GUI.Player;
using Lumetta.Infra;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Home;

/// <summary>
/// The home grid with many items built: the tiles far outside the viewport lie dormant, so a frame costs what the
/// tiles near it cost, and what the tiles show (thumbnails, badges, the resume bar, downloads, the count) holds.
/// </summary>
[Collection("Engine")]
public sealed class GridDormancyTests
{
    private const int Columns = 4;

    private static HomeScreenGUI Start(AppHarness app)
    {
        app.StartMainScene();
        Assert.True(app.Host.RunUntilRealtime(() => VarkVimeoController.Instance!.CurrentVideoList.Count == 80, 20), "the album did not load");
        app.Host.StepFrames(5);
        return HomeScreenGUI.Current!;
    }

    /// <summary>
    /// Shows an album of <paramref name="size"/> videos, the catalogue's 80 last (so they lie far down the grid),
    /// copies of them before, and scrolls to the bottom until every item is built; ends at the top.
    /// </summary>
    private static IReadOnlyList<VideoDataHolder> ShowAlbum(AppHarness app, HomeScreenGUI home, int size)
    {
        var catalogue = VarkVimeoController.Instance!;
        var real = catalogue.CurrentVideoList;
        var list = new List<VideoDataHolder>();
        for (var i = 0; list.Count < size - real.Count; i++) list.Add(Copy(real[i % real.Count], i));
        list.AddRange(real);
        // The items shown go back to the pool first, so the grid is built in the new list's order.
        home.OnVideoListRefreshed(catalogue.CurrentAlbumId, []);
        home.OnVideoListRefreshed(catalogue.CurrentAlbumId, list);
        var scroll = home.ContentScrollRect!;
        for (var page = 0; page < size / 20 + 10 && home.ActiveVideoItemCount < size; page++)
        {
            Assert.True(app.Host.RunUntil(() => !home.GridFiller.IsFilling, 5), "the grid was still being built");
            scroll.VerticalNormalizedPosition = 0f;
            app.Host.StepFrames(2);
        }
        Assert.True(app.Host.RunUntil(() => !home.GridFiller.IsFilling, 5));
        Assert.Equal(size, home.ActiveVideoItemCount);
        scroll.VerticalNormalizedPosition = 1f;
        app.Host.StepFrames(3);
        return list;
    }

    /// <summary>Waits for the thumbnails in view (their spinners are laid out too) and a few frames more.</summary>
    private static void Settle(AppHarness app, HomeScreenGUI home)
    {
        app.Host.StepFrames(15);
        Assert.True(app.Host.RunUntilRealtime(() => Items(home).All(i => !i.IsLoadingThumbnail && (!InView(home, i.GameObject) || i.IsThumbnailLoaded())), 20),
            "the thumbnails in view did not load");
        app.Host.StepFrames(5);
    }

    private static VideoDataHolder Copy(VideoDataHolder real, int i) => VideoDataHolder.CreateFromVimeo(new JsonObject
    {
        ["uri"] = $"/videos/{990000 + i}",
        ["name"] = $"Copy {i} of {real.Name}",
        ["duration"] = real.DurationSeconds,
        ["pictures"] = new JsonObject { ["sizes"] = new JsonArray(new JsonObject { ["width"] = 640, ["height"] = 360, ["link"] = real.Thumbnail }) },
    }, true)!;

    private static List<VideoGUIItem> Items(HomeScreenGUI home) =>
        home.BaseVideoGridGUIItem!.GameObject.Children.Where(c => c.ActiveSelf && c.Exists)
            .Select(c => c.GetComponent<VideoGUIItem>()).OfType<VideoGUIItem>().ToList();

    private static VideoGUIItem ItemOf(HomeScreenGUI home, VideoDataHolder record) =>
        Items(home).Single(i => i.VideoDataHolder?.VideoId == record.VideoId);

    private static RectF View(HomeScreenGUI home) => home.ContentScrollRect!.Viewport.WorldRect;

    private static bool InView(HomeScreenGUI home, SceneObject obj)
    {
        var view = View(home);
        var rect = obj.WorldRect;
        return rect.Y < view.Y + view.Height && view.Y < rect.Y + rect.Height;
    }

    private static bool WhollyInView(HomeScreenGUI home, SceneObject obj)
    {
        var view = View(home);
        var rect = obj.WorldRect;
        return rect.Y >= view.Y - 0.5f && rect.Y + rect.Height <= view.Y + view.Height + 0.5f;
    }

    [Fact]
    public void A_frame_updates_and_lays_out_as_much_with_2000_items_built_as_with_200()
    {
        var work = new List<(string Where, int Updated, int LaidOut, int Awake)>();
        // 200 and 2,000 items and the poster tile fill their last rows alike, so the grid's foot looks the same.
        foreach (var size in new[] { 200, 2000 })
        {
            using var app = new AppHarness(demoCatalog: true);
            var home = Start(app);
            ShowAlbum(app, home, size);
            var events = EventSystem.Current!;
            foreach (var (where, position) in new[] { ("top", 1f), ("bottom", 0f) })
            {
                home.ContentScrollRect!.VerticalNormalizedPosition = position;
                Settle(app, home);
                work.Add(($"{where} of {size}", app.Host.ComponentsUpdatedLastFrame, events.ObjectsLaidOut, Items(home).Count(i => !i.GameObject.IsDormant)));
            }
        }

        Assert.Equal(work[0] with { Where = "" }, work[2] with { Where = "" });
        Assert.Equal(work[1] with { Where = "" }, work[3] with { Where = "" });
        // The viewport and two more above and below it: a few dozen tiles, whatever the album holds.
        Assert.All(work, w => Assert.InRange(w.Awake, 8, 80));
    }

    [Fact]
    public void Tiles_far_off_screen_let_their_thumbnails_go_and_those_scrolled_to_load_theirs()
    {
        using var app = new AppHarness(demoCatalog: true);
        var home = Start(app);
        ShowAlbum(app, home, 400);
        List<VideoGUIItem> Shown() => Items(home).Where(i => InView(home, i.GameObject)).ToList();
        var top = Shown();
        Assert.True(app.Host.RunUntilRealtime(() => top.All(i => i.IsThumbnailLoaded()), 20), "the first screen's thumbnails did not load");

        home.ContentScrollRect!.VerticalNormalizedPosition = 0f;
        app.Host.StepFrames(2);

        Assert.All(top, i => Assert.True(i.GameObject.IsDormant && !i.IsThumbnailLoaded() && i.CanvasGroup!.Alpha == 0f));
        var bottom = Shown();
        Assert.NotEmpty(bottom);
        Assert.True(app.Host.RunUntilRealtime(() => bottom.All(i => i.IsThumbnailLoaded()), 20), "the thumbnails scrolled to did not load");
        Assert.All(bottom, i => Assert.True(!i.GameObject.IsDormant && i.IsBeingRendered && i.CanvasGroup!.Alpha == 1f));
        Assert.InRange(Items(home).Count(i => i.IsThumbnailLoaded()), bottom.Count, 60);
        // A tap lands on what is shown there.
        var last = bottom[^1].GameObject;
        var hit = EventSystem.Current!.Raycast(last.WorldRect.Center);
        Assert.True(hit is not null && (hit == last || hit.GetComponentInParent<VideoGUIItem>()?.GameObject == last), $"hit {hit?.Name}");
    }

    [Fact]
    public void The_keys_move_the_focus_down_the_grid_onto_tiles_that_lay_dormant_each_scrolled_into_view()
    {
        using var app = new AppHarness(demoCatalog: true);
        var home = Start(app);
        ShowAlbum(app, home, 200);
        var tiles = home.BaseVideoGridGUIItem!.GameObject.Children.Where(c => c.ActiveSelf && c.GetComponent<Selectable>() is not null).ToList();
        const int Rows = 12;
        Assert.True(tiles[Rows * Columns].IsDormant);

        app.Host.PressKey(Key.Right);
        app.Host.PressKey(Key.Down);
        Assert.Same(tiles[Columns], EventSystem.Current!.CurrentSelected);
        app.Host.StepSeconds(0.25);
        for (var row = 2; row <= Rows; row++)
        {
            // The first Down goes to the tile's small buttons, the second to the tile below.
            app.Host.PressKey(Key.Down);
            app.Host.PressKey(Key.Down);
            var focused = EventSystem.Current!.CurrentSelected!;
            Assert.Same(tiles[row * Columns], focused);
            Assert.True(WhollyInView(home, focused), $"row {row} was not scrolled into view");
            // At a child's pace: a tile counts as shown (and so as a place for the focus) at its next look, within 0.2 s.
            app.Host.StepSeconds(0.25);
        }
        Assert.False(tiles[Rows * Columns].IsDormant);
    }

    [Fact]
    public void A_dormant_tile_follows_its_video_being_watched_resumed_and_downloaded_and_shows_it_when_scrolled_to()
    {
        using var app = new AppHarness(demoCatalog: true);
        var home = Start(app);
        var list = ShowAlbum(app, home, 200);
        var real = VarkVimeoController.Instance!.CurrentVideoList;
        var watched = real[^1];
        var resumed = real[^2];
        var downloaded = real[^3];
        var watchedItem = ItemOf(home, watched);
        var resumedItem = ItemOf(home, resumed);
        var downloadedItem = ItemOf(home, downloaded);
        Assert.All(new[] { watchedItem, resumedItem, downloadedItem }, i => Assert.True(i.GameObject.IsDormant));
        Assert.True(watchedItem.NotWatchedImage!.GameObject.ActiveSelf);
        Assert.EndsWith($"(80/80)", home.PendingVideosTexts[0].Content, StringComparison.Ordinal);

        // Watched past half: the badge goes and the count drops.
        GameController.Instance!.UserData.MarkCurrentVideoAsWatchedAndGetIfWasNew(watched.VideoId!);
        VideoPlayerController.Instance!.RaiseVideoWatched(watched.VideoId!);
        VideoPlayerController.Instance.RefreshWatchedVideoIcons();
        app.Host.StepFrames(2);
        Assert.False(watchedItem.NotWatchedImage.GameObject.ActiveSelf);
        Assert.EndsWith($"(79/80)", home.PendingVideosTexts[0].Content, StringComparison.Ordinal);

        // Closed early: the player's closing refreshes the grid, and the bar shows the share watched.
        ResumePositions.Remember(GameController.Instance.UserData, resumed.VideoId!, resumed.DurationSeconds / 2.0, resumed.DurationSeconds);
        home.OnVideoScreenEnabled(false);
        app.Host.StepFrames(2);
        Assert.True(resumedItem.ResumeBar!.ActiveSelf);
        Assert.InRange(resumedItem.ResumeFraction, 0.45f, 0.55f);

        // Downloaded: the overlay follows the progress while the tile lies dormant, then the delete button shows.
        var overlay = downloadedItem.DownloadProgressionImage!;
        var fills = new List<float>();
        downloadedItem.onButtonClick_DownloadVideo();
        Assert.True(app.Host.RunUntilRealtime(() =>
        {
            if (overlay.GameObject.ActiveSelf) fills.Add(overlay.FillAmount);
            return downloaded.IsDownloaded() && downloadedItem.DeleteVideoCacheButton!.GameObject.ActiveSelf;
        }, 60), "the download did not end with the delete button");
        Assert.True(downloadedItem.GameObject.IsDormant);
        Assert.NotEmpty(fills);
        Assert.Equal(fills.OrderByDescending(f => f), fills);
        Assert.False(overlay.GameObject.ActiveSelf);

        home.ContentScrollRect!.VerticalNormalizedPosition = 0f;
        app.Host.StepFrames(3);
        foreach (var item in new[] { watchedItem, resumedItem, downloadedItem })
        {
            Assert.False(item.GameObject.IsDormant);
            Assert.True(InView(home, item.GameObject), $"{item.VideoDataHolder!.VideoId} is not in view");
        }
        Assert.False(watchedItem.NotWatchedImage.GameObject.ActiveSelf);
        Assert.True(resumedItem.ResumeBar.ActiveSelf);
        Assert.False(downloadedItem.DownloadVideoCacheButton!.GameObject.ActiveSelf);
        Assert.Same(list[^1], watchedItem.VideoDataHolder);
    }
}
