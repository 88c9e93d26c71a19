/*
 * Runs video items against the demo catalogue in a full app, from thumbnail loading to downloads
 * and taps. Each test starts its own harness and scene, places items on or far off the screen, and
 * then steps the host until a state is reached or a time limit passes. Thumbnail tests compare
 * texture objects and cache files to tell a reload from a kept picture, and go offline where only
 * the cache may answer. Other tests read the recorded events and the state of the buttons.
 */
using System.Numerics;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Items;

/// <summary>Video items against the demo catalogue: lazy thumbnails, the cache, the badge, downloads and taps.</summary>
[Collection("Engine")]
public sealed class VideoGUIItemTests
{
    private static readonly Vector2 OnScreen = Vector2.Zero;
    private static readonly Vector2 FarAway = new(6000, 0);

    /// <summary>The 640x360 picture is kept at the size the item shows it at, its proportions kept.</summary>
    private static void AssertKeptAtShownSize(VideoGUIItem item)
    {
        var texture = item.ThumbnailRawImage!.Texture!;
        var shown = item.ThumbnailRawImage.GameObject.WorldRect;
        // The texture may be larger than the shown area, up to the source size, but not smaller.
        // The cast drops the fraction of a pixel that a texture cannot have.
        Assert.InRange(texture.Width, (int)shown.Width, 640);
        Assert.InRange(texture.Height, (int)shown.Height, 360);
        // Compared to one decimal, since whole pixel sizes rarely give exactly 1.778.
        Assert.Equal(640f / 360f, (float)texture.Width / texture.Height, 1);
    }

    [Fact]
    public void Only_an_item_on_screen_loads_its_thumbnail_and_one_scrolled_on_starts_within_a_fifth_of_a_second()
    {
        using var app = new AppHarness(demoCatalog: true);
        var scene = DemoItemScene.Start(app);
        var shown = scene.Place(scene.Videos[79], OnScreen);
        var hidden = scene.Place(scene.Videos[78], FarAway);

        Assert.True(app.Host.RunUntilRealtime(shown.IsThumbnailLoaded, 20), "the visible item never got its thumbnail");
        AssertKeptAtShownSize(shown);
        Assert.True(File.Exists(scene.ThumbnailPath(scene.Videos[79])), "the thumbnail was not cached");
        // The hidden item had the whole loading time of the visible one in which to start, and
        // must not have used it.
        Assert.False(hidden.IsThumbnailLoaded() || hidden.IsLoadingThumbnail);
        Assert.False(File.Exists(scene.ThumbnailPath(scene.Videos[78])));
        Assert.Equal(0f, hidden.CanvasGroup!.Alpha);

        hidden.GameObject.Rect.AnchoredPosition = new Vector2(450, 0);
        // Moving the item on screen is all that is done; it has to notice by itself within eleven
        // frames.
        app.Host.StepFrames(11);
        // A quick load may already be over by now, so either state will do.
        Assert.True(hidden.IsLoadingThumbnail || hidden.IsThumbnailLoaded());
        Assert.Equal(1f, hidden.CanvasGroup.Alpha);
        Assert.True(app.Host.RunUntilRealtime(hidden.IsThumbnailLoaded, 20));

        // Far off screen again: the texture is let go.
        var texture = hidden.ThumbnailRawImage!.Texture!;
        hidden.GameObject.Rect.AnchoredPosition = FarAway;
        app.Host.StepFrames(11);
        Assert.False(hidden.IsThumbnailLoaded());
        Assert.True(texture.IsDestroyed);
    }

    [Fact]
    public void A_second_load_comes_from_the_cache_without_the_network()
    {
        using var app = new AppHarness(demoCatalog: true);
        var scene = DemoItemScene.Start(app);
        var video = scene.Videos[77];
        var item = scene.Place(video, OnScreen);
        Assert.True(app.Host.RunUntilRealtime(item.IsThumbnailLoaded, 20));
        var first = item.ThumbnailRawImage!.Texture!;
        // Read before the second load: an unchanged write time at the end shows that the cache
        // file was not written again.
        var cachedAt = File.GetLastWriteTimeUtc(scene.ThumbnailPath(video));

        item.SendToCache();
        Assert.True(first.IsDestroyed);
        // Set before the item is placed again, so the second load cannot begin with a download.
        app.Demo!.SimulateOffline = true;
        var again = scene.Place(video, OnScreen);

        // The pool hands back the same object, whose texture was destroyed above, so a loaded
        // thumbnail is a new one.
        Assert.Same(item, again);
        Assert.True(app.Host.RunUntilRealtime(again.IsThumbnailLoaded, 10), "the cached thumbnail was not loaded");
        AssertKeptAtShownSize(again);
        Assert.Equal(cachedAt, File.GetLastWriteTimeUtc(scene.ThumbnailPath(video)));
        app.AssertNotLogged("Error when downloading texture");
        Assert.False(again.LoadingController!.IsLoading);
    }

    [Fact]
    public void Rebinding_keeps_the_thumbnail_for_the_same_video_and_clears_it_for_another()
    {
        using var app = new AppHarness(demoCatalog: true);
        var scene = DemoItemScene.Start(app);
        var item = scene.Place(scene.Videos[76], OnScreen);
        Assert.True(app.Host.RunUntilRealtime(item.IsThumbnailLoaded, 20));
        var texture = item.ThumbnailRawImage!.Texture;

        item.SetProperties(scene.Videos[76], item.VideoParentScreen, true);
        // Checked without a step in between: binding the same video again must keep the very same
        // texture.
        Assert.Same(texture, item.ThumbnailRawImage.Texture);

        item.SetProperties(scene.Videos[75], item.VideoParentScreen, true);
        // The old picture has to go during the call itself, or it would appear for a while under
        // the other video's title.
        Assert.Null(item.ThumbnailRawImage.Texture);
        Assert.True(app.Host.RunUntilRealtime(item.IsThumbnailLoaded, 20));
    }

    [Fact]
    public void The_unload_broadcast_releases_home_thumbnails_which_come_back_from_the_cache()
    {
        using var app = new AppHarness(demoCatalog: true);
        var scene = DemoItemScene.Start(app);
        var item = scene.Place(scene.Videos[74], OnScreen);
        Assert.True(app.Host.RunUntilRealtime(item.IsThumbnailLoaded, 20));

        Lumetta.Infra.States.GameEvents.BroadcastEventsToUI(Lumetta.Infra.States.GameEventType.onUnloadThumbnailTexture);
        // No step separates the broadcast from this check, so the release has to happen during the
        // call.
        Assert.False(item.IsThumbnailLoaded());
        app.Demo!.SimulateOffline = true;
        Assert.True(app.Host.RunUntilRealtime(item.IsThumbnailLoaded, 10));
    }

    [Fact]
    public void The_new_badge_follows_the_watched_count()
    {
        using var app = new AppHarness(demoCatalog: true);
        var scene = DemoItemScene.Start(app);
        var watched = scene.Videos[10];
        // Both items lie far off screen, so the badge is shown to work without a thumbnail.
        var other = scene.Place(scene.Videos[11], FarAway);
        var item = scene.Place(watched, FarAway);
        var badge = item.NotWatchedImage!.GameObject;
        Assert.True(badge.ActiveSelf);

        // The watched count is changed first and the event raised second, so that an item
        // answering the event finds the new count.
        Lumetta.Infra.GameController.Instance!.UserData.MarkCurrentVideoAsWatchedAndGetIfWasNew(watched.VideoId!);
        VideoPlayerController.Instance!.RaiseVideoWatched(watched.VideoId!);

        Assert.False(badge.ActiveSelf);
        // The event names one video, and an item bound to another keeps its badge.
        Assert.True(other.NotWatchedImage!.GameObject.ActiveSelf);
        // An item bound again must not carry over the hidden badge of its earlier video.
        item.SetProperties(scene.Videos[11], item.VideoParentScreen, false);
        Assert.True(badge.ActiveSelf);
    }

    [Fact]
    public void Download_shows_the_overlay_then_the_delete_button_and_delete_removes_the_file()
    {
        using var app = new AppHarness(demoCatalog: true);
        var scene = DemoItemScene.Start(app);
        var video = scene.Videos[3];
        var item = scene.Place(video, OnScreen);
        app.Host.Step();
        var download = item.DownloadVideoCacheButton!.GameObject;
        var delete = item.DeleteVideoCacheButton!.GameObject;
        var overlay = item.DownloadProgressionImage!;
        Assert.True(download.ActiveSelf);
        Assert.False(delete.ActiveSelf);

        scene.Tap(item.DownloadVideoCacheButton);
        var fills = new List<float>();
        // The condition runs repeatedly during the wait, so it also serves to sample the overlay
        // while it is shown.
        Assert.True(app.Host.RunUntilRealtime(() =>
        {
            if (overlay.GameObject.ActiveSelf) fills.Add(overlay.FillAmount);
            return video.IsDownloaded() && delete.ActiveSelf;
        }, 60), "the download did not end with the delete button");

        Assert.NotEmpty(fills);
        Assert.Equal(1f, fills[0]);
        // The overlay starts full and shrinks as the download proceeds; equal neighbours are
        // allowed, a rise is not.
        Assert.Equal(fills.OrderByDescending(f => f), fills);
        Assert.False(overlay.GameObject.ActiveSelf);
        Assert.False(download.ActiveSelf);
        Assert.Contains(app.Events(), e => (string?)e["name"] == "Clicked_DownloadVideo" && (string?)e["parameters"]!["ParentScreen"] == "HomeUI");

        scene.Tap(item.DeleteVideoCacheButton);
        // The tap alone deletes nothing, as the parental gate has to be passed first.
        Assert.True(File.Exists(video.GetVideoLocalPath()), "deleted before the gate was answered");
        // No settling frames, because the checks below need the overlay while it is still nearly
        // full.
        ParentalGateDriver.Pass(app.Host, settleFrames: 0);
        Assert.False(File.Exists(video.GetVideoLocalPath()));
        Assert.False(delete.ActiveSelf);
        Assert.False(download.ActiveSelf);
        Assert.True(overlay.GameObject.ActiveSelf && overlay.FillAmount > 0.8f);
        app.Host.StepSeconds(0.3);
        Assert.InRange(overlay.FillAmount, 0.05f, 0.7f);
        // The download button stays hidden until the overlay has run down to 0, here within 0.6
        // seconds of the deletion.
        Assert.False(download.ActiveSelf);
        app.Host.StepSeconds(0.3);
        Assert.Equal(0f, overlay.FillAmount);
        Assert.True(download.ActiveSelf);
    }

    [Fact]
    public void A_tap_records_the_click_with_its_parent_screen_and_asks_the_player_to_play()
    {
        using var app = new AppHarness(demoCatalog: true);
        var scene = DemoItemScene.Start(app);
        var video = scene.Videos[5];
        var item = scene.Place(video, OnScreen);
        app.Host.Step();

        scene.Tap(item.TitleText!);

        var clicks = app.Events().Where(e => (string?)e["name"] == "Clicked_Video").ToList();
        Assert.NotEmpty(clicks);
        // An event can reach several sinks, but each sink may get the click once. Three clicks
        // over two sinks would fail.
        Assert.Equal(clicks.Count, clicks.Select(e => (string?)e["sink"]).Distinct().Count());
        var click = clicks[0];
        Assert.Equal(video.VideoId, (string?)click["parameters"]!["VideoID"]);
        Assert.Equal("HomeUI", (string?)click["parameters"]!["ParentScreen"]);
        // The player must be handed the same video object that the item was bound to.
        Assert.Same(video, VideoPlayerController.Instance!.LastRequestedVideo);
        app.AssertLogged("Thumbnail clicked. Video ID: " + video.VideoId);
    }
}
