using System.Collections;
using System.Diagnostics;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.Tasks;
using Lumetta.GUI;
using Lumetta.Media.Vlc;
using Lumetta.Vimeo;

namespace Lumetta.Bench;

/// <summary>
/// Drives the program's player in its window: CPU on the idle home screen, then the same clip played a number of
/// times in a row through the player's play request (what a tap on a thumbnail calls), timing each start,
/// sampling CPU during the first one and memory after some of them.
/// </summary>
public sealed class PlayerWindowRun
{
    public sealed record VideoStart(double OpenMs, double PlayingMs, double FirstFrameMs, double CoverLiftMs, bool FirstFrameUploaded, string TextureSize);

    public sealed record MemorySample(int Videos, double ResidentMb, double ManagedMb, int LiveTextures);

    private readonly string _clip;
    private readonly int _videos;
    private readonly HashSet<int> _memoryAfter;
    private readonly double _idleSeconds, _cpuSeconds, _playSeconds;

    public PlayerWindowRun(string clip, int videos, IEnumerable<int> memoryAfter, double idleSeconds, double cpuSeconds, double playSeconds)
    {
        _clip = clip;
        _videos = videos;
        _memoryAfter = [.. memoryAfter];
        _idleSeconds = idleSeconds;
        _cpuSeconds = cpuSeconds;
        _playSeconds = playSeconds;
    }

    public double IdleCpuPercent { get; private set; } = double.NaN;
    public double PlayingCpuPercent { get; private set; } = double.NaN;
    public double PlayingFramesPerSecond { get; private set; } = double.NaN;
    /// <summary>Frames the window drew (not skipped as unchanged) per second.</summary>
    public double IdleDrawnFramesPerSecond { get; private set; } = double.NaN;
    public double PlayingDrawnFramesPerSecond { get; private set; } = double.NaN;
    public List<VideoStart> Starts { get; } = [];
    public List<MemorySample> Memory { get; } = [];
    public string? Failure { get; private set; }

    public IEnumerator Drive(RaylibHost host)
    {
        var wait = Stopwatch.StartNew();
        while (HomeScreenGUI.Current is null || VideoPlayerController.Instance is null)
        {
            if (wait.Elapsed.TotalSeconds > 60)
            {
                Failure = "the home screen never came up";
                host.Quit();
                yield break;
            }
            yield return null;
        }
        // Let the catalogue and thumbnails arrive so the idle sample sees the settled home screen.
        yield return new WaitForSecondsRealtime(8);
        var idle = CpuSample.Start();
        var idleFrames = FrameCounter.Start();
        var skipped = host.SkippedFrames;
        yield return idleFrames.Count((float)_idleSeconds);
        IdleCpuPercent = idle.Percent();
        IdleDrawnFramesPerSecond = (idleFrames.Frames - (host.SkippedFrames - skipped)) / idle.WallSeconds;

        var player = VideoPlayerController.Instance!;
        for (var video = 1; video <= _videos; video++)
        {
            var start = new StartProbe();
            yield return start.Follow(host, player, RecordFor(_clip));
            if (start.Result is not { } result)
            {
                Failure = $"video {video} did not start within 30 s";
                break;
            }
            Starts.Add(result);

            if (video == 1)
            {
                yield return new WaitForSecondsRealtime(2);
                var playback = player.Playback!;
                var cpu = CpuSample.Start();
                var version = playback.Texture?.Version ?? 0;
                var frames = FrameCounter.Start();
                var skippedWhilePlaying = host.SkippedFrames;
                yield return frames.Count((float)_cpuSeconds);
                PlayingCpuPercent = cpu.Percent();
                PlayingFramesPerSecond = ((playback.Texture?.Version ?? 0) - version) / cpu.WallSeconds;
                PlayingDrawnFramesPerSecond = (frames.Frames - (host.SkippedFrames - skippedWhilePlaying)) / cpu.WallSeconds;
            }
            else
            {
                yield return new WaitForSecondsRealtime((float)_playSeconds);
            }

            player.CloseScreen();
            var closing = Stopwatch.StartNew();
            while ((player.CanvasGroup?.Alpha ?? 0f) > 0.001f && closing.Elapsed.TotalSeconds < 10) yield return null;
            if (_memoryAfter.Contains(video)) Memory.Add(SampleMemory(video));
        }
        host.Quit();
    }

    /// <summary>A local file the way the downloads folder's records describe one: outside any playlist, so it closes at its end.</summary>
    private static VideoDataHolder RecordFor(string clip) =>
        VideoDataHolder.CreateLocalFromBaseVideoData(
            VideoDataHolder.CreateCustomPlaylistItem(Path.GetFileNameWithoutExtension(clip), 24), clip);

    private static MemorySample SampleMemory(int videos)
    {
        // Closed players stop on a worker; wait so the sample does not count a player still being torn down.
        VlcVideoPlayback.WaitForClosedPlayers(TimeSpan.FromSeconds(5));
        TextureRegistry.UnloadUnused();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var managed = GC.GetTotalMemory(forceFullCollection: true);
        var process = Process.GetCurrentProcess();
        return new MemorySample(videos, process.WorkingSet64 / 1024.0 / 1024.0, managed / 1024.0 / 1024.0, TextureRegistry.LiveCount);
    }

    /// <summary>
    /// Follows one play request frame by frame, checking at the end of each frame (after drawing): when the
    /// source was opened, when the component reported playing, when the first decoded frame had been copied
    /// into the texture the picture shows and the renderer had uploaded it, and when the cover over the picture
    /// started to lift.
    /// </summary>
    private sealed class StartProbe
    {
        public VideoStart? Result { get; private set; }

        public IEnumerator Follow(RaylibHost host, VideoPlayerController player, VideoDataHolder record)
        {
            var playback = player.Playback!;
            double open = double.NaN, playing = double.NaN, firstFrame = double.NaN, coverLift = double.NaN;
            var uploaded = false;
            var textureSize = "?";
            var uploads = host.Renderer.TextureUploads;
            var tap = Stopwatch.StartNew();
            player.StartPlayVideoCoroutine(record, false, false);
            while (tap.Elapsed.TotalSeconds < 30)
            {
                yield return WaitForEndOfFrame.Instance;
                var now = tap.Elapsed.TotalMilliseconds;
                if (double.IsNaN(open) && playback.Source is not null) open = now;
                if (double.IsNaN(playing) && playback.IsPlaying) playing = now;
                var uploadsNow = host.Renderer.TextureUploads;
                if (double.IsNaN(firstFrame) && playback.Texture is { Version: > 1 } texture && ReferenceEquals(player.VideoPicture?.Texture, texture))
                {
                    firstFrame = now;
                    uploaded = uploadsNow > uploads;
                    textureSize = $"{texture.Width}x{texture.Height}";
                }
                uploads = uploadsNow;
                if (double.IsNaN(coverLift) && player.VideoFadeCanvasGroup is { Alpha: < 0.999f }) coverLift = now;
                if (!double.IsNaN(firstFrame) && !double.IsNaN(coverLift) && !double.IsNaN(playing)) break;
            }
            if (!double.IsNaN(firstFrame)) Result = new VideoStart(open, playing, firstFrame, coverLift, uploaded, textureSize);
        }
    }

    /// <summary>Counts the frames the host runs during a span of real time.</summary>
    private sealed class FrameCounter
    {
        public int Frames { get; private set; }

        public static FrameCounter Start() => new();

        public IEnumerator Count(float seconds)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                yield return null;
                Frames++;
            }
        }
    }
}
