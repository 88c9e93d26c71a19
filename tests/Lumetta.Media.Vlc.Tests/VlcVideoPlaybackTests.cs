/*
 * Plays the fixture's clips through the real libvlc player and checks state, timing, picture and
 * events. Each test opens its own VideoRig, which runs frames on the test's thread and records the
 * events raised with their thread. Playback runs in real time, so tests poll a condition with
 * RunUntil, or let time pass with RunFor where nothing should happen. OpenReady leaves the video
 * held at its start; tests of failure or early play call Open directly.
 */
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Video;
using Xunit.Abstractions;

namespace Lumetta.Media.Vlc.Tests;

[Collection(VlcCollection.Name)]
public sealed class VlcVideoPlaybackTests(ClipFixture clips, ITestOutputHelper output)
{
    [VlcFact]
    public void Opens_held_at_the_start_then_plays_to_the_end_raising_events_on_the_frame_loop()
    {
        using var rig = new VideoRig();
        rig.OpenReady(clips.ClipPath);

        Assert.InRange(rig.Video.DurationMs, 2900, 3100);
        Assert.Equal((320, 180), (rig.Video.VideoWidth, rig.Video.VideoHeight));
        Assert.Equal((320, 180), (rig.Video.Texture!.Width, rig.Video.Texture.Height));
        // Time passes without Play, so a player that started by itself would show in the checks
        // below.
        rig.RunFor(0.3);
        Assert.False(rig.Video.IsPlaying);
        Assert.True(rig.Video.IsPaused);
        Assert.Equal(0, rig.Video.CurrentTimeMs);
        Assert.Equal(0, rig.Count(VideoPlaybackEvent.Started));

        rig.Video.Play();
        Assert.True(rig.RunUntil(() => rig.Count(VideoPlaybackEvent.Started) == 1));
        Assert.True(rig.RunUntil(() => rig.Video.CurrentTimeMs > 1000));
        // Taken after the first second, so that it can be told apart from the last picture.
        var early = Snapshot(rig.Video.Texture);
        Assert.True(rig.RunUntil(() => rig.Video.IsFinished, 6));
        var late = Snapshot(rig.Video.Texture);
        // Leaves time for a second FinishedPlaying to turn up before the count below.
        rig.RunFor(0.5);

        Assert.Equal(1, rig.Count(VideoPlaybackEvent.FinishedPlaying));
        Assert.False(rig.Video.IsPlaying);
        Assert.Equal(rig.Video.DurationMs, rig.Video.CurrentTimeMs);
        // A 320x180 picture has 57,600 pixels in 230,400 bytes, and an eighth of the bytes is
        // 28,800: more than half of the pixels must be lit.
        Assert.True(CountNonBlack(late) > late.Length / 8, "the picture stays black");
        Assert.False(early.AsSpan().SequenceEqual(late), "the picture did not change while playing");
        // libvlc calls back on threads of its own, so an event passed straight on from there would
        // carry another thread id.
        Assert.All(rig.Events, e => Assert.Equal(Environment.CurrentManagedThreadId, e.ThreadId));
        // DurationChanged is left out, so it may come at any point and any number of times; the
        // other events must come in exactly this order.
        Assert.Equal(
            [VideoPlaybackEvent.Opened, VideoPlaybackEvent.ReadyToPlay, VideoPlaybackEvent.Started, VideoPlaybackEvent.FinishedPlaying],
            rig.Events.Select(e => e.Event).Where(e => e != VideoPlaybackEvent.DurationChanged));
    }

    [VlcTheory]
    [InlineData("path")]
    [InlineData("file-url")]
    [InlineData("http-mp4")]
    [InlineData("hls")]
    public void Every_source_kind_opens_and_delivers_frames(string kind)
    {
        var source = kind switch
        {
            "path" => clips.ClipPath,
            "file-url" => new Uri(clips.ClipPath).AbsoluteUri,
            "http-mp4" => clips.BaseUrl + "clip.mp4",
            _ => clips.BaseUrl + "hls/index.m3u8",
        };
        using var rig = new VideoRig();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        rig.OpenReady(source);
        var readyMs = watch.ElapsedMilliseconds;
        // The texture exists before Play, so the first frame is recognised by a change of version.
        var version = rig.Video.Texture!.Version;

        rig.Video.Play();
        var playAt = watch.ElapsedMilliseconds;
        Assert.True(rig.RunUntil(() => rig.Video.Texture!.Version != version), "no frame arrived");
        output.WriteLine($"{kind}: ready after {readyMs} ms, first frame {watch.ElapsedMilliseconds - playAt} ms after Play " +
                         $"({watch.ElapsedMilliseconds} ms after Open)");

        Assert.InRange(rig.Video.DurationMs, 2800, 3200);
        Assert.True(rig.RunUntil(() => rig.Video.CurrentTimeMs > 500));
        // HLS announces its track size only once decoding runs; until then the picture comes in the
        // decoder's padded buffer (320x192), so the shape to show is the reported video size.
        if (kind != "hls") Assert.Equal((320, 180), (rig.Video.Texture!.Width, rig.Video.Texture.Height));
        Assert.Equal((320, 180), (rig.Video.VideoWidth, rig.Video.VideoHeight));
    }

    [VlcFact]
    public void Pause_freezes_time_and_play_resumes()
    {
        using var rig = new VideoRig();
        rig.OpenReady(clips.ClipPath);
        rig.Video.Play();
        Assert.True(rig.RunUntil(() => rig.Video.CurrentTimeMs > 500));

        rig.Video.Pause();
        // Lets the pause take effect first; a frame still on its way would otherwise move the time
        // or the version after they are noted.
        rig.RunFor(0.2);
        var pausedAt = rig.Video.CurrentTimeMs;
        var version = rig.Video.Texture!.Version;
        rig.RunFor(0.6);

        Assert.True(rig.Video.IsPaused);
        Assert.InRange(rig.Video.CurrentTimeMs, pausedAt - 50, pausedAt + 50);
        Assert.Equal(version, rig.Video.Texture.Version);
        Assert.Equal(1, rig.Count(VideoPlaybackEvent.Paused));

        rig.Video.Play();
        Assert.True(rig.RunUntil(() => rig.Video.CurrentTimeMs > pausedAt + 300));
        Assert.True(rig.Video.IsPlaying);
        // Resuming raises Started again: once for the first Play and once for this one.
        Assert.Equal(2, rig.Count(VideoPlaybackEvent.Started));
    }

    [VlcFact]
    public void Fast_seek_lands_near_the_target()
    {
        using var rig = new VideoRig();
        rig.OpenReady(clips.ClipPath);
        rig.Video.Play();
        Assert.True(rig.RunUntil(() => rig.Video.CurrentTimeMs > 200));

        rig.Video.FastSeek(2000);
        Assert.True(rig.RunUntil(() => rig.Video.CurrentTimeMs >= 1900, 3));
        // The lower bound allows landing 100 ms early, the upper one allows for playback going on
        // after the seek until the time is read.
        Assert.InRange(rig.Video.CurrentTimeMs, 1900, 2600);
    }

    [VlcTheory]
    [InlineData("rewind", 0L)]
    [InlineData("seek", 1500L)]
    public void After_the_end_rewind_or_seek_plays_again_and_finishes_once_more(string how, long fromMs)
    {
        using var rig = new VideoRig();
        rig.OpenReady(clips.ClipPath);
        rig.Video.Play();
        Assert.True(rig.RunUntil(() => rig.Video.IsFinished));

        if (how == "rewind") rig.Video.Rewind();
        else rig.Video.FastSeek(fromMs);
        // Neither call may resume playback by itself: after this wait the video is no longer
        // finished, yet stands within 300 ms of the target, 0 for the rewind and 1500 for the
        // seek.
        rig.RunFor(0.3);
        Assert.False(rig.Video.IsFinished);
        Assert.False(rig.Video.IsPlaying);
        Assert.InRange(rig.Video.CurrentTimeMs, fromMs, fromMs + 300);

        rig.Video.Play();
        Assert.True(rig.RunUntil(() => rig.Video.IsFinished, 6));
        // The count covers the whole test: one end before the rewind or seek, one after.
        Assert.Equal(2, rig.Count(VideoPlaybackEvent.FinishedPlaying));
    }

    [VlcFact]
    public void Stop_returns_to_the_start_and_keeps_the_video_open()
    {
        using var rig = new VideoRig();
        rig.OpenReady(clips.ClipPath);
        rig.Video.Play();
        Assert.True(rig.RunUntil(() => rig.Video.CurrentTimeMs > 800));

        rig.Video.Stop();
        rig.RunFor(0.4);

        Assert.Equal(1, rig.Count(VideoPlaybackEvent.Stopped));
        // This is what sets Stop apart from Close: the source stays open and can be played again
        // without another Open.
        Assert.True(rig.Video.CanPlay);
        Assert.False(rig.Video.IsPlaying);
        Assert.InRange(rig.Video.CurrentTimeMs, 0, 100);
    }

    [VlcTheory]
    [InlineData("corrupt")]
    [InlineData("missing")]
    [InlineData("unreachable")]
    public void A_source_that_cannot_be_opened_fails_with_load_failed(string kind)
    {
        // The last kind does reach the loopback server, which answers 404 because the folder holds
        // no such file.
        var source = kind switch
        {
            "corrupt" => clips.CorruptPath,
            "missing" => Path.Combine(clips.Folder, "missing.mp4"),
            _ => clips.BaseUrl + "missing.mp4",
        };
        using var rig = new VideoRig();
        rig.Video.Open(source);

        // Waits five seconds past the player's own limit for a source that shows no video, so a
        // failure found only by that limit is still seen.
        Assert.True(rig.RunUntil(() => rig.Count(VideoPlaybackEvent.Error) > 0, VlcVideoPlayback.NoVideoTimeoutSeconds + 5));
        // Fails on a second error too, so one bad source must be reported exactly once.
        var error = Assert.Single(rig.Events, e => e.Event == VideoPlaybackEvent.Error);
        Assert.Equal(VideoErrorCode.LoadFailed, error.Code);
        Assert.Equal(Environment.CurrentManagedThreadId, error.ThreadId);
        Assert.False(rig.Video.CanPlay);
        Assert.Null(rig.Video.Texture);
    }

    [VlcFact]
    public void Close_releases_the_picture_and_another_open_works()
    {
        using var rig = new VideoRig();
        rig.OpenReady(clips.ClipPath);
        rig.Video.Play();
        Assert.True(rig.RunUntil(() => rig.Video.CurrentTimeMs > 300));
        // Kept here because Close clears the property, and the old texture itself must be seen
        // destroyed.
        var texture = rig.Video.Texture!;

        rig.Video.Close();

        Assert.Null(rig.Video.Texture);
        Assert.True(texture.IsDestroyed);
        Assert.Null(rig.Video.Source);
        Assert.False(rig.Video.CanPlay);
        Assert.Equal(1, rig.Count(VideoPlaybackEvent.Closed));

        rig.OpenReady(clips.ClipPath);
        rig.Video.Play();
        Assert.True(rig.RunUntil(() => rig.Video.CurrentTimeMs > 300));
    }

    [VlcFact]
    public void A_closed_player_gives_what_its_threads_freed_back_to_the_system()
    {
        using var rig = new VideoRig();
        rig.OpenReady(clips.ClipPath);
        rig.Video.Play();
        Assert.True(rig.RunUntil(() => rig.Video.CurrentTimeMs > 300));
        // Players closed by earlier tests may still be stopping and would add to GiveBacks. They
        // have to be done before the count is noted, or the exact comparison at the end could be
        // off.
        Assert.True(VlcVideoPlayback.WaitForClosedPlayers(TimeSpan.FromSeconds(10)), "an earlier test's player is still stopping");
        var before = NativeHeap.GiveBacks;

        rig.Video.Close();

        // The memory is given back as part of the background stop, so the count is read after that
        // has ended.
        Assert.True(VlcVideoPlayback.WaitForClosedPlayers(TimeSpan.FromSeconds(10)));
        Assert.Equal(before + 1, NativeHeap.GiveBacks);
    }

    [VlcFact]
    public void Play_before_ready_starts_once_ready()
    {
        using var rig = new VideoRig();
        rig.Video.Open(clips.ClipPath);
        // No frame has run since Open, so the player has to remember the request until it is
        // ready.
        rig.Video.Play();

        Assert.True(rig.RunUntil(() => rig.Video.CurrentTimeMs > 300));
        Assert.Equal(1, rig.Count(VideoPlaybackEvent.ReadyToPlay));
        Assert.Equal(1, rig.Count(VideoPlaybackEvent.Started));
    }

    /// <summary>
    /// A copy, so that frames drawn later cannot change a picture already taken.
    /// </summary>
    private static byte[] Snapshot(Texture2D texture) => (byte[])texture.Pixels.Clone();

    /// <summary>
    /// Takes four bytes a pixel and leaves out the fourth, alpha: (0, 0, 0, 255) is black, while
    /// (25, 0, 0, 255) counts. Values up to 24 pass as black, which leaves room for near-black from
    /// video decoding.
    /// </summary>
    private static int CountNonBlack(byte[] rgba)
    {
        var count = 0;
        for (var i = 0; i < rgba.Length; i += 4)
            if (rgba[i] > 24 || rgba[i + 1] > 24 || rgba[i + 2] > 24) count++;
        return count;
    }
}
