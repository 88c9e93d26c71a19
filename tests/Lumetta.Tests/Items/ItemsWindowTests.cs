/*
 * Draws video and playlist tiles in a real window and judges the result from a screenshot. The
 * test builds the services and the main scene, starts ShowAndCapture as a coroutine and then runs
 * the host. The coroutine fills a grid, waits for the thumbnails, reports how many loaded,
 * requests the screenshot and quits, which lets Run return. The test then checks the reported
 * count and the variety of colours in the saved picture.
 */
using System.Collections;
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.Tasks;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;
using Lumetta.Infra;
using Lumetta.Scenes;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;
using Microsoft.Extensions.Configuration;

namespace Lumetta.Tests.Items;

/// <summary>Video and playlist tiles drawn in a real window with demo thumbnails.</summary>
[Collection("Engine")]
public sealed class ItemsWindowTests
{
    public static string ScreenshotPath { get; } = Path.Combine(Path.GetTempPath(), "lumetta-items-grid.png");

    [WindowFact]
    public void Video_and_playlist_tiles_show_thumbnails_titles_and_badges_in_a_grid()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lumetta-window-tests", Guid.NewGuid().ToString("N"));
        // A picture left by an earlier run would otherwise be read if this run saved none.
        File.Delete(ScreenshotPath);
        var loaded = 0;
        using (var runtime = WindowRuntime.Start(dir, demoCatalog: true, width: 1920, height: 1080))
        {
            Assert.True(runtime.Demo!.MediaReady.Wait(TimeSpan.FromMinutes(10)));
            var host = (RaylibHost)runtime.Host;
            SplashScene.BuildServices(host);
            MainScene.Build(host);
            host.Tasks.Start(ShowAndCapture(host, count => loaded = count), null);
            host.Run(60);
        }

        Assert.Equal(3, loaded);
        var image = Texture2D.Decode(File.ReadAllBytes(ScreenshotPath))!;
        var colours = new HashSet<int>();
        // Sampling each ninth pixel both ways gives 214 x 120 = 25,680 samples for a 1920 x 1080
        // picture.
        for (var y = 0; y < image.Height; y += 9)
            for (var x = 0; x < image.Width; x += 9)
            {
                // Pixels are stored row by row with four bytes each; the fourth byte is not used
                // here.
                var i = (y * image.Width + x) * 4;
                // Each channel keeps its top five bits, packed into 15, so shades that differ only
                // in the low three bits count as one colour. A red of 200 becomes 25 and is
                // shifted to 25,600.
                colours.Add(image.Pixels[i] >> 3 << 10 | image.Pixels[i + 1] >> 3 << 5 | image.Pixels[i + 2] >> 3);
            }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: no thumbnails drawn");
        // A folder that is still in use must not fail the test.
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    private static IEnumerator ShowAndCapture(RaylibHost host, Action<int> report)
    {
        while (GameController.Instance is not { Initialized: true } || VarkVimeoController.Instance!.CurrentVideoList.Count < 3) yield return null;
        var videos = VarkVimeoController.Instance.CurrentVideoList;

        var layer = PanelController.Instance!.GameObject.AddChild("ItemsShowcase");
        layer.Rect.Stretch();
        Ui.Fill(layer, Palette.SkyTop, gradientBottom: Palette.SkyBottom);
        var grid = Ui.Child(layer, "Grid", new Vector2(0.5f, 0.5f), new Vector2(1500, 840), Vector2.Zero);
        // Three columns need 3 x 420 + 2 x 48 = 1356 of the 1500 width, and a fourth would need
        // 1824. Two rows need 768 of the 840 height.
        grid.AddComponent(new GridLayoutGroup { CellSize = new Vector2(420, 360), Spacing = new Vector2(48, 48), ChildAlignment = TextAnchor.MiddleCenter });

        var videoTemplate = VideoItemTemplate.CreateBaseItem(grid, showDownloadButtons: true, VideoGUIItem.ParentScreen.HomeUI);
        var items = new List<VideoGUIItem>();
        for (var i = 0; i < 3; i++)
        {
            var item = videoTemplate.CloneItemAndReparent(true);
            item.SetProperties(videos[i], VideoGUIItem.ParentScreen.HomeUI, false);
            items.Add(item);
        }
        // The user data is marked before the refresh, so the second tile shows a watched video
        // between two others.
        GameController.Instance.UserData.MarkCurrentVideoAsWatchedAndGetIfWasNew(videos[1].VideoId!);
        items[1].OnRefreshVideoWatchedCheckmark(videos[1].VideoId!);

        var playlistTemplate = PlaylistItemTemplate.CreateBaseItem(grid);
        var playlists = VarkVimeoController.Instance.ConfigurationPlaylists!.AvailablePlaylists;
        for (var i = 0; i < 3 && i < playlists.Count; i++) playlistTemplate.CloneItemAndReparent(true).SetProperties(playlists[i]);

        var waited = 0f;
        // The wait gives up after 20 seconds of unscaled time, so a missing thumbnail ends in a
        // wrong count and not in an endless loop.
        while (items.Exists(i => !i.IsThumbnailLoaded()) && waited < 20f)
        {
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        // One download under way: the overlay covers most of the picture.
        items[2].DownloadProgressionImage!.GameObject.SetActive(true);
        items[2].DownloadProgressionImage!.FillAmount = 0.65f;
        report(items.Count(i => i.IsThumbnailLoaded()));
        yield return new WaitForSecondsRealtime(0.6f);
        host.RequestScreenshot(ScreenshotPath);
        while (!host.ScreenshotTaken) yield return null;
        // Quitting waits until the screenshot is taken, because the test reads the file as soon as
        // Run returns.
        host.Quit();
    }
}
