/*
 * Follows one catalogue video through download, deletion and playback in the full main scene.
 * Downloading makes the record point at a local file, so deleting that file has to set its source
 * and address back, or the next tap would try to play a file that is gone. The test keeps the
 * address from before the download and compares it with the record and with what the player was
 * finally given. Playback is scripted, so no real video has to be decoded.
 */
using Lumetta.Engine.Video;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Downloads;

/// <summary>A catalogue video downloaded and deleted again in one run.</summary>
[Collection("Engine")]
public sealed class DeletedDownloadTests
{
    [Fact]
    public void A_video_downloaded_then_deleted_in_the_same_run_streams_again_when_tapped()
    {
        // The delete itself is under test: the grown-ups' gate before it is passed through.
        using var app = new AppHarness(new() { ["ParentalGate:Enabled"] = "false" }, demoCatalog: true,
            playback: () => new ScriptedVideoPlayback { ScriptedDurationMs = 60_000, ReadyDelaySeconds = 0.3 });
        app.StartMainScene();
        // The album loads in the background, so both the video list and the home screen have to be
        // there before an item can be picked.
        Assert.True(app.Host.RunUntilRealtime(() => VarkVimeoController.Instance!.CurrentVideoList.Count > 0 && HomeScreenGUI.Current is not null, 20), "the album did not load");
        app.Host.StepFrames(5);
        // Inactive grid entries are skipped, since they may hold no video.
        var item = HomeScreenGUI.Current!.BaseVideoGridGUIItem!.GameObject.Children
            .Select(c => c.GetComponent<VideoGUIItem>()).OfType<VideoGUIItem>().First(i => i.GameObject.ActiveSelf);
        var record = item.VideoDataHolder!;
        // Read before the download starts, while the record still holds the catalogue address.
        var streamAddress = record.VideoFilePath;

        item.onButtonClick_DownloadVideo();
        // The delete button becomes active only when the cached file is ready, so it serves as the
        // sign that the download has ended.
        Assert.True(app.Host.RunUntilRealtime(() => item.DeleteVideoCacheButton!.GameObject.ActiveSelf, 30), "the download did not finish");
        item.onButtonClick_DeleteCachedVideo();
        app.Host.StepFrames(3);

        // This is the same record object as before the download, so the deletion must have
        // restored it in place, without the album being loaded again.
        Assert.Equal(VideoSource.Vimeo, record.Source);
        Assert.Equal(streamAddress, record.VideoFilePath);
        item.onButtonClick();
        var player = VideoPlayerController.Instance!;
        Assert.True(app.Host.RunUntil(() => player.IsVideoPlaying, 10), "the video did not start");
        var playback = (ScriptedVideoPlayback)player.Playback!;
        // Checks the address that reached the player itself, since a correct record alone would
        // not prove what is played.
        Assert.Equal(streamAddress, playback.Source);
        // Searches within each recorded call, so the error sound is found in whatever form it was
        // recorded.
        Assert.DoesNotContain(app.Host.RecordedAudio.Calls, c => c.Contains(VideoPlayerController.ErrorSound, StringComparison.Ordinal));
    }
}
