/*
 * Runs the player with real libvlc playback, muted, on the headless host, and follows one video
 * from request to closed screen. The waits use real time, with a short sleep between polls,
 * because libvlc works at its own pace whatever the host's clock says.
 */
using Lumetta.Media.Vlc;

namespace Lumetta.Tests.Player;

/// <summary>The player on real libvlc, streaming a demo video over loopback.</summary>
[Collection("Engine")]
public sealed class VlcPlayerTests
{
    [VlcFact]
    public void A_demo_video_streams_through_libvlc_until_it_plays()
    {
        // The block ends before the last assertion on purpose: disposing the app lets go of the
        // player, and only then can the wait for closed libvlc players succeed.
        using (var app = new PlayerApp(() => new VlcVideoPlayback { Mute = true }))
        {
            var record = app.FirstVideo;
            app.Player.StartPlayVideoCoroutine(record, false, false);

            Assert.True(app.App.Host.RunUntilRealtime(() => app.Events("LoadingTime_PlayVideo").Count == 1, 30, realSleepMs: 20), "the video did not reach the playing state");

            Assert.Equal(record.VideoFilePath, app.Player.Playback!.Source);
            Assert.Single(app.Events("PlayVideo_Start"));
            Assert.True(app.App.Host.RunUntilRealtime(() => app.Player.VideoPicture!.Texture is { Version: > 1 }, 10, realSleepMs: 20), "no picture arrived");
            Assert.True(app.App.Host.RunUntilRealtime(() => app.Player.CurrentVideoDurationSeconds > 1f, 5, realSleepMs: 20), $"no duration: {app.Player.Playback.DurationMs} ms, at {app.Player.Playback.CurrentTimeMs} ms");
            Assert.Contains("/", app.Player.VideoProgressText!.Content, StringComparison.Ordinal);
            app.Player.CloseScreen();
            app.App.Host.StepSeconds(1.2);
            Assert.True(app.Player.IsScreenClosed);
            Assert.Null(app.Player.Playback.Source);
        }
        Assert.True(VlcVideoPlayback.WaitForClosedPlayers(TimeSpan.FromSeconds(10)));
    }
}
