/*
 * Gives a test a video component to drive and the means to run frames until something happens.
 * Events are collected in a list as the host steps, and the waiting methods pump that host on the
 * calling thread, so a test must keep calling them for playback to be seen to progress. Waits are
 * bounded by wall time, not by simulated time.
 */
using Lumetta.Engine;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Video;

namespace Lumetta.Media.Vlc.Tests;

/// <summary>A headless host with one <see cref="VlcVideoPlayback"/>, recording its events and the thread they came on.</summary>
internal sealed class VideoRig : IDisposable
{
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "lumetta-vlc-host-" + Guid.NewGuid().ToString("N"));

    public VideoRig()
    {
        Host = HeadlessHost.CreateForTests(new HostOptions { PersistentDataPath = _dataPath });
        Video = Host.CreateRoot("Video").AddComponent<VlcVideoPlayback>();
        // Subscribed before the first step, so events raised from then on are recorded.
        Video.EventReceived += (e, code) => Events.Add((e, code, Environment.CurrentManagedThreadId));
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public VlcVideoPlayback Video { get; }
    public List<(VideoPlaybackEvent Event, VideoErrorCode Code, int ThreadId)> Events { get; } = [];

    public int Count(VideoPlaybackEvent e) => Events.Count(x => x.Event == e);

    public bool RunUntil(Func<bool> condition, double seconds = 10) => Host.RunUntilRealtime(condition, seconds);

    /// <summary>Runs frames for about <paramref name="seconds"/> of wall time.</summary>
    public void RunFor(double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        // The extra 5 s only keep the host's own limit from cutting the wait short.
        Host.RunUntilRealtime(() => DateTime.UtcNow >= end, seconds + 5);
    }

    public void OpenReady(string source)
    {
        Video.Open(source);
        // An error also ends the wait, so a failed open reports its events at once instead of
        // timing out.
        Assert.True(RunUntil(() => Video.CanPlay || Count(VideoPlaybackEvent.Error) > 0), $"{source} never became ready");
        Assert.True(Video.CanPlay, $"{source} failed: {string.Join(", ", Events)}");
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dataPath, recursive: true); }
        catch (IOException) { }
    }
}
