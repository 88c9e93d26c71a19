using Lumetta.Engine.Tests.Core;
using Lumetta.Engine.Video;

namespace Lumetta.Engine.Tests.Video;

[Collection("EngineCore")]
public sealed class ScriptedVideoPlaybackTests
{
    private static (Hosting.HeadlessHost Host, ScriptedVideoPlayback Video, List<(VideoPlaybackEvent, VideoErrorCode)> Events) Rig()
    {
        var host = TestHosts.Create();
        var video = host.CreateRoot("Video").AddComponent<ScriptedVideoPlayback>();
        var events = new List<(VideoPlaybackEvent, VideoErrorCode)>();
        // Subscribed before a test opens anything, so events raised during Open are collected too.
        video.EventReceived += (e, c) => events.Add((e, c));
        host.Step();
        return (host, video, events);
    }

    [Fact]
    public void Becomes_ready_after_the_delay_then_plays_by_unscaled_time_and_finishes_once()
    {
        var (host, video, events) = Rig();
        using var _ = host;
        video.ReadyDelaySeconds = 0.5;
        video.ScriptedDurationMs = 1000;
        // Stops scaled time altogether; the clip must still get ready and advance, which shows
        // that it follows unscaled time.
        host.Time.TimeScale = 0;

        video.Open("/clips/a.mp4");
        // Called before the clip is ready. The request has to be remembered, because IsPlaying is
        // expected later without a second Play.
        video.Play();
        host.StepSeconds(0.4);
        Assert.False(video.CanPlay);
        host.StepSeconds(0.2);
        Assert.True(video.CanPlay);
        Assert.True(video.IsPlaying);

        var before = video.CurrentTimeMs;
        host.StepSeconds(0.5);
        // Time moves in whole frames, so half a second is accepted as 500 ms give or take 20.
        Assert.InRange(video.CurrentTimeMs - before, 480, 520);
        video.Pause();
        var paused = video.CurrentTimeMs;
        host.StepSeconds(0.5);
        Assert.Equal(paused, video.CurrentTimeMs);
        // Leaves 100 ms of the 1000 ms clip. The full second stepped next runs well past the end,
        // so the time must stop at 1000 and the finish event must come once.
        video.FastSeek(900);
        video.Play();
        host.StepSeconds(1);

        Assert.True(video.IsFinished);
        Assert.Equal(1000, video.CurrentTimeMs);
        Assert.Single(events, e => e.Item1 == VideoPlaybackEvent.FinishedPlaying);
        Assert.Equal(["Open:/clips/a.mp4", "Play", "Pause", "FastSeek:900", "Play"], video.Calls);
    }

    [Theory]
    [InlineData(VideoErrorCode.LoadFailed, false)]
    [InlineData(VideoErrorCode.None, true)]
    public void Failing_or_never_ready_opens_never_play(VideoErrorCode failWith, bool neverReady)
    {
        var (host, video, events) = Rig();
        using var _ = host;
        video.FailOpenWith = failWith;
        video.NeverReady = neverReady;

        video.Open("https://example.com/v.m3u8");
        host.StepSeconds(2);

        Assert.False(video.CanPlay);
        Assert.Null(video.Texture);
        // A failed open reports its code exactly once, while an open that just stays unready
        // reports no error.
        Assert.Equal(failWith == VideoErrorCode.None ? 0 : 1, events.Count(e => e == (VideoPlaybackEvent.Error, failWith)));
    }

    [Fact]
    public void Raise_error_stops_playback_and_close_releases_the_picture()
    {
        var (host, video, events) = Rig();
        using var _ = host;
        video.Open("/clips/a.mp4");
        video.Play();
        host.StepFrames(5);
        // The reference is taken before Close, which sets the property to null, so that the
        // destroyed state can still be checked. Five frames at the default ready delay must be
        // enough for a picture to exist.
        var texture = video.Texture!;

        video.RaiseError(VideoErrorCode.DecodeFailed);
        Assert.False(video.IsPlaying);
        Assert.Contains((VideoPlaybackEvent.Error, VideoErrorCode.DecodeFailed), events);

        video.Close();
        Assert.True(texture.IsDestroyed);
        Assert.Null(video.Texture);
        Assert.Null(video.Source);
    }
}
