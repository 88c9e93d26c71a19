/*
 * Checks that the player pauses when the platform pauses the application, and how the end of a
 * three-second video is noticed on different platforms. Start builds a harness for the given
 * platform, waits for the album and for its first video to play, and returns the harness with the
 * player; the caller must dispose the harness. Its finishedEvent argument decides whether the
 * scripted playback announces its own end, which tells polling apart from the event.
 */
using Lumetta.Engine.Platform;
using Lumetta.Engine.Video;
using Lumetta.GUI;
using Lumetta.Scenes;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Player;

/// <summary>The program going to the background while a video plays, and the end of a video polled on iOS.</summary>
[Collection("Engine")]
public sealed class BackgroundTests
{
    private static (AppHarness App, VideoPlayerController Player) Start(RuntimePlatform platform, bool finishedEvent = true)
    {
        var app = new AppHarness(demoCatalog: true, platform: platform,
            playback: () => new ScriptedVideoPlayback { ScriptedDurationMs = 3_000, ReadyDelaySeconds = 0.3, RaisesFinishedEvent = finishedEvent });
        app.StartMainScene();
        // The album is waited for in real time, whereas the start of the video below is reached by
        // stepping the host.
        Assert.True(app.Host.RunUntilRealtime(() => VarkVimeoController.Instance!.CurrentVideoList.Count == 80, 20), "the album did not load");
        var player = VideoPlayerController.Instance!;
        player.StartPlayVideoCoroutine(VarkVimeoController.Instance!.CurrentVideoList[0], false, false);
        Assert.True(app.Host.RunUntil(() => player.IsVideoPlaying, 10), "the video did not start");
        return (app, player);
    }

    [Fact]
    public void Going_to_the_background_pauses_the_video_and_coming_back_does_not_resume_it()
    {
        var (app, player) = Start(RuntimePlatform.LinuxPlayer);
        using var _ = app;

        app.Host.ReportApplicationPause(true);
        app.Host.Step();
        Assert.False(player.IsVideoPlaying);
        app.AssertLogged("[VideoPlayerController.OnApplicationPause] Pausing Video. ApplicationPause: True");

        app.Host.ReportApplicationPause(false);
        app.Host.StepSeconds(1);
        Assert.False(player.IsVideoPlaying);
        app.AssertLogged("[VideoPlayerController.OnApplicationPause] ApplicationPause: False");
    }

    /// <summary>
    /// Without the event, iOS must still see the end and Linux must not. With the event on iOS both
    /// signals occur, and the video may count only once.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, false, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, true, true)]
    [InlineData(RuntimePlatform.LinuxPlayer, false, false)]
    public void On_iOS_the_end_of_a_video_is_seen_without_the_finished_event_and_handled_once(RuntimePlatform platform, bool finishedEvent, bool ends)
    {
        var (app, player) = Start(platform, finishedEvent);
        using var _ = app;
        var watched = new List<string>();
        VideoPlayerController.EvtVideoWatched += watched.Add;
        var first = player.CurrentVideoData;

        // Long enough to pass the end at 3 seconds but too short for the next video to end as
        // well, so a count of 2 would mean one end handled twice.
        app.Host.StepSeconds(4);

        Assert.Equal(ends ? 1 : 0, watched.Count);
        if (ends) Assert.NotSame(first, player.CurrentVideoData); // keep playing went on with the next video
    }
}
