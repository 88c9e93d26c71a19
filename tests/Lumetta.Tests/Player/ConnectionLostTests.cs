/*
 * Starts the same catalogue video as a stream or with a file in the video cache, then forces the
 * offline state and looks at what the player does. Only the stream may close the player, but the
 * analytics event is expected once in both cases.
 */
using Lumetta.Infra;

namespace Lumetta.Tests.Player;

/// <summary>The connection goes while a video plays: a stream closes the player, a downloaded catalogue video plays on.</summary>
[Collection("Engine")]
public sealed class ConnectionLostTests : IDisposable
{
    private readonly PlayerApp _app = new();

    public void Dispose() => _app.Dispose();

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Losing_the_connection_closes_the_player_only_for_a_stream(bool downloaded, bool closes)
    {
        var host = _app.App.Host;
        host.Prefs.SetInt(GameController.AlreadyWatchedTrailerVideo, 1); // no trailer once offline
        var record = _app.FirstVideo;
        if (downloaded)
        {
            var videos = Path.Combine(_app.App.DataDir, "Cache", "Videos");
            Directory.CreateDirectory(videos);
            // The file's presence under this name makes the video a downloaded one; scripted
            // playback never needs its bytes.
            File.WriteAllBytes(Path.Combine(videos, record.VideoId + ".mp4"), [0, 1, 2]);
        }
        _app.PlayUntilPlaying(record);

        GameController.Instance!.ForceUpdateOfflineState(true);
        // Gives the player time to react before its state is read.
        host.StepSeconds(1.5);

        Assert.Equal(closes, _app.Player.IsScreenClosed);
        Assert.Equal(!closes, _app.Player.IsVideoPlaying);
        Assert.Single(_app.Events("ConnectionLostWatchingVideo"));
    }
}
