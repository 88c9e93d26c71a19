/*
 * Gives the item tests a running app with an extra layer on which video items can be placed and
 * tapped. Start brings up the main scene, waits for the catalogue and its media, and builds one
 * template; Place then clones that template for a video, and Tap sends a tap to the screen point
 * of a component.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;
using Lumetta.Scenes;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Items;

/// <summary>Video items of the real templates placed over the home screen, bound to demo catalogue videos.</summary>
internal sealed class DemoItemScene
{
    private DemoItemScene(AppHarness app, VideoGUIItem template)
    {
        App = app;
        Template = template;
    }

    public AppHarness App { get; }
    public VideoGUIItem Template { get; }
    public IReadOnlyList<VideoDataHolder> Videos => VarkVimeoController.Instance!.CurrentVideoList;

    public static DemoItemScene Start(AppHarness app)
    {
        app.StartMainScene();
        // Tests index the list as far as 79, so the wait is for all 80 videos and not just the
        // first.
        Assert.True(app.Host.RunUntilRealtime(() => VarkVimeoController.Instance!.CurrentVideoList.Count == 80, 20));
        Assert.True(app.Demo!.MediaReady.Wait(TimeSpan.FromMinutes(10)), "the demo media are not ready");
        // The layer hangs below the root that holds the panel controller and is stretched over it.
        var layer = app.Host.Roots.First(r => r.GetComponent<PanelController>() is not null).AddChild("TestItems");
        layer.Rect.Stretch();
        var template = VideoItemTemplate.CreateBaseItem(layer, showDownloadButtons: true, VideoGUIItem.ParentScreen.HomeUI);
        return new DemoItemScene(app, template);
    }

    /// <summary>An item bound to <paramref name="video"/>, centred at <paramref name="position"/> (reference pixels from the middle).</summary>
    public VideoGUIItem Place(VideoDataHolder video, Vector2 position)
    {
        // The clone may be a recycled item, so its position and its video are both set again here.
        var item = Template.CloneItemAndReparent(true);
        item.GameObject.Rect.At(new Vector2(0.5f, 0.5f), VideoItemTemplate.DefaultSize, position);
        item.SetProperties(video, VideoGUIItem.ParentScreen.HomeUI, false);
        return item;
    }

    public string ThumbnailPath(VideoDataHolder video) => Path.Combine(App.DataDir, "Cache", "Thumbnails", video.VideoId + ".jpg");

    public void Tap(Component target) => App.Host.Tap(Lumetta.Engine.UI.EventSystem.ScreenPointOf(target.GameObject));
}
