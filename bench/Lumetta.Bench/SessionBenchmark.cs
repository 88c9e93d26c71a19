/*
 * Plays a long run of videos in the real window and reports how memory and start times develop.
 * Run starts the program, hands Session.Drive to the host's tasks and blocks in the host loop
 * until Drive quits it. Drive rests, samples, plays each video through Play, rests and samples
 * again, then plays one more. The Session object outlives the runtime, so Run prints its samples
 * and times after the window is gone, including those gathered before a failure.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.Tasks;
using Lumetta.GUI;
using Lumetta.Media.Vlc;
using Lumetta.Vimeo;

namespace Lumetta.Bench;

/// <summary>
/// An afternoon of videos: the program in its window on the demo catalogue plays the album's videos one after
/// another, each for a few seconds and closed as a child closes it, and memory is read on the fresh home screen
/// at rest, after every tenth video (and the fifth), and at rest again afterwards.
/// </summary>
public static class SessionBenchmark
{
    /// <summary>
    /// Counted from the first picture, so a slow start doesn't shorten the playing time.
    /// </summary>
    private const double PlaySeconds = 5;

    /// <summary>The program's own quiet delay (30 s without input) and a little more.</summary>
    private const double RestSeconds = 32;

    public static void Run(int videos = 100)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("session: skipped (no DISPLAY; run under xvfb-run)");
            return;
        }
        var dataDir = Path.Combine(Path.GetTempPath(), "lumetta-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var session = new Session(videos);
        try
        {
            using var runtime = BenchRuntime.Start(dataDir, demo: true);
            var host = (RaylibHost)runtime.Host;
            runtime.StartFirstScene();
            host.Tasks.Start(session.Drive(host), null);
            // The limit grows with the number of videos: 60 + 100 * 30 = 3060 for 100.
            host.Run(60 + videos * 30);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        if (session.Failure is not null) Console.WriteLine($"session: {session.Failure}");
        foreach (var sample in session.Samples) Console.WriteLine($"session: {sample}");
        // The comparison needs all four samples, so a run of fewer than five videos prints none.
        // The sample after the last video and the one at rest carry the same count, and AtRest
        // tells them apart.
        if (session.Samples.Find(s => s.Videos == 5) is { } fifth && session.Samples.FindLast(s => s.Videos == videos && !s.AtRest) is { } last
            && session.Samples.Find(s => s.Videos == 0) is { } fresh && session.Samples.FindLast(s => s.AtRest) is { } rest)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"session: after video {videos} against after video 5: {last.Memory.ResidentMb - fifth.Memory.ResidentMb:+0;-0} MB resident, {last.Memory.ProportionalMb - fifth.Memory.ProportionalMb:+0;-0} MB proportional; " +
                $"at rest afterwards {rest.Memory.ResidentMb / fresh.Memory.ResidentMb:F2}x the fresh home screen's resident, {rest.Memory.ProportionalMb / fresh.Memory.ProportionalMb:F2}x its proportional"));
        }
        var starts = session.FirstPictureMs;
        // One time per video plus the one after the rest; a video that never started leaves the
        // list short, and the indexes below would then mean something else.
        if (starts.Count == videos + 1)
        {
            // Leaves out the first start and the one after the rest. For 100 videos that keeps 99
            // sorted times, with the median at index 49; for one video the list is empty and the
            // median prints as NaN.
            var middle = starts.Skip(1).Take(videos - 1).Order().ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"session: tap to first picture: video 1 {starts[0]:F0} ms, videos 2 to {videos} median {(middle.Count > 0 ? middle[middle.Count / 2] : double.NaN):F0} ms, " +
                $"after the rest {starts[^1]:F0} ms ({VlcRuntime.Releases} idle LibVLC release{(VlcRuntime.Releases == 1 ? "" : "s")})"));
        }
    }

    public sealed record Sample(int Videos, bool AtRest, ProcessMemory Memory, double ManagedMb, double ManagedHeapMb, int LiveTextures)
    {
        public override string ToString()
        {
            // Zero is tested first because the fresh sample is also at rest.
            var when = Videos == 0 ? "fresh home screen at rest" : AtRest ? $"at rest after {Videos} video{(Videos == 1 ? "" : "s")}" : $"after video {Videos}";
            return string.Create(CultureInfo.InvariantCulture,
                $"{when}: {Memory}, {ManagedMb:F1} MB managed in use ({ManagedHeapMb:F0} MB managed heap), {LiveTextures} live textures");
        }
    }

    private sealed class Session(int videos)
    {
        public List<Sample> Samples { get; } = [];
        public string? Failure { get; private set; }

        public IEnumerator Drive(RaylibHost host)
        {
            var wait = Stopwatch.StartNew();
            // The album must hold at least one video, since its count is the divisor when videos
            // are picked below.
            while (HomeScreenGUI.Current is null || VideoPlayerController.Instance is null || VarkVimeoController.Instance is not { CurrentVideoList.Count: > 0 })
            {
                if (wait.Elapsed.TotalSeconds > 60)
                {
                    Failure = "the home screen never showed the album";
                    host.Quit();
                    yield break;
                }
                yield return null;
            }
            yield return new WaitForSecondsRealtime((float)RestSeconds);
            Samples.Add(Take(0, atRest: true));

            var player = VideoPlayerController.Instance!;
            // A copy, so the order of play stays fixed if the controller's list changes during the
            // run.
            var album = VarkVimeoController.Instance!.CurrentVideoList.ToList();
            for (var video = 1; video <= videos && Failure is null; video++)
            {
                // Wraps round a short album: with 12 videos, video 13 plays index 0 again.
                yield return Play(host, player, album[(video - 1) % album.Count], video);
                // A run of 100 samples after 5, 10, 20 and so on to 100; the last video is sampled
                // whatever its number.
                if (video == 5 || video % 10 == 0 || video == videos) Samples.Add(Take(video, atRest: false));
            }
            // Play has already told the host to quit when it set Failure.
            if (Failure is not null) yield break;
            // Long enough for the idle LibVLC instance to be released as well.
            yield return new WaitForSecondsRealtime((float)Math.Max(RestSeconds, VlcRuntime.IdleRelease.TotalSeconds + 2));
            Samples.Add(Take(videos, atRest: true));
            // One more, after the rest: its first picture waits for a new LibVLC instance when the idle one was released.
            yield return Play(host, player, album[videos % album.Count], videos + 1);
            host.Quit();
        }

        /// <summary>Milliseconds from the tap to the first picture, per video.</summary>
        public List<double> FirstPictureMs { get; } = [];

        private IEnumerator Play(RaylibHost host, VideoPlayerController player, VideoDataHolder video, int number)
        {
            // The clock starts once this call returns, so work done inside it is not in the time.
            player.StartPlayVideoCoroutine(video, false, false);
            var starting = Stopwatch.StartNew();
            // Looked at once per frame, so the measured time is only as fine as the frame rate.
            while (player.Playback is not { IsPlaying: true, Texture.Version: > 1 })
            {
                if (starting.Elapsed.TotalSeconds > 30)
                {
                    Failure = $"video {number} did not start within 30 s";
                    host.Quit();
                    yield break;
                }
                yield return null;
            }
            FirstPictureMs.Add(starting.Elapsed.TotalMilliseconds);
            yield return new WaitForSecondsRealtime((float)PlaySeconds);
            player.CloseScreen();
            // Waits for the screen to fade out so the next video starts from a closed player. A
            // missing canvas group counts as closed, and after 10 s the run goes on regardless.
            var closing = Stopwatch.StartNew();
            while ((player.CanvasGroup?.Alpha ?? 0f) > 0.001f && closing.Elapsed.TotalSeconds < 10) yield return null;
        }

        private static Sample Take(int videos, bool atRest)
        {
            // Closed players stop on a worker; the sample waits for them rather than count one half torn down.
            VlcVideoPlayback.WaitForClosedPlayers(TimeSpan.FromSeconds(5));
            // No collection is forced, so the managed figure can include garbage not yet
            // collected, and the heap size is the one recorded at the latest collection.
            return new Sample(videos, atRest, ProcessMemory.Read(), GC.GetTotalMemory(forceFullCollection: false) / 1048576.0,
                GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0, TextureRegistry.LiveCount);
        }
    }
}
