using Lumetta.GUI;
using Lumetta.Infra;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Player;

/// <summary>Next on a player whose current list has no video to go on with.</summary>
[Collection("Engine")]
public sealed class EmptyPlaylistTests : IDisposable
{
    private readonly PlayerApp _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void Next_on_an_empty_playlist_leaves_the_video_playing_and_unwatched()
    {
        // Every page of the album is in first, so no late page makes it current again.
        Assert.True(_app.App.Host.RunUntilRealtime(() => VarkVimeoController.Instance!.CurrentVideoList.Count == 80, 20));
        _app.App.Host.StepFrames(5);
        var record = _app.FirstVideo;
        // The downloads list is current and empty: nothing can be drawn as the next video.
        VarkVimeoController.Instance!.RequestAlbumVideosByAlbumId(VarkVimeoController.DownloadedVideosAlbumId, null, 1);
        Assert.Empty(VarkVimeoController.Instance.CurrentVideoList);
        _app.PlayUntilPlaying(record);
        _app.App.Host.StepSeconds(2);
        Assert.Empty(VarkVimeoController.Instance.CurrentVideoList);
        Assert.Null(_app.Player.NextVideoToPlay);
        var calls = _app.Fake.Calls.Count;

        _app.Player.onButtonClick_NextVideo();
        _app.App.Host.StepSeconds(0.5);

        _app.App.AssertLogged("[VideoPlayerController] Next video cannot be null!");
        Assert.True(_app.Player.IsVideoPlaying);
        Assert.Same(record, _app.Player.CurrentVideoData);
        Assert.DoesNotContain("Stop", _app.Fake.Calls.Skip(calls));
        Assert.False(GameController.Instance!.UserData.WatchedVideoCountByID.ContainsKey(record.VideoId!));
    }
}
