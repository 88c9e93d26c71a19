using System.Diagnostics;
using System.Numerics;
using Lumetta.Engine.Audio;
using Lumetta.Engine.Input;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Timing;

namespace Lumetta.Engine.Hosting;

/// <summary>
/// A host without window, GPU or audio device. Tests step it frame by frame on a manual clock;
/// the program's headless mode runs it in real time.
/// </summary>
public sealed class HeadlessHost : Host
{
    private readonly ManualClock? _manualClock;

    private HeadlessHost(HostOptions options, IClock clock, ManualClock? manual, IUrlOpener urlOpener)
        : base(options, clock, new RecordingAudioPlayer(), urlOpener)
    {
        _manualClock = manual;
    }

    /// <summary>A host on a manual clock for tests.</summary>
    public static HeadlessHost CreateForTests(HostOptions options)
    {
        var clock = new ManualClock();
        return new HeadlessHost(options, clock, clock, new RecordingUrlOpener());
    }

    /// <summary>A host on the real clock (the program's --headless mode).</summary>
    public static HeadlessHost CreateRealtime(HostOptions options, IUrlOpener urlOpener) =>
        new(options, new RealClock(), null, urlOpener);

    public ManualClock Clock => _manualClock ?? throw new InvalidOperationException("This host runs on the real clock.");
    public RecordingAudioPlayer RecordedAudio => (RecordingAudioPlayer)Audio;
    public RecordingUrlOpener? RecordedUrls => UrlOpener as RecordingUrlOpener;

    /// <summary>Advances the manual clock by one frame (1/50 s unless told) and runs the frame.</summary>
    public void Step(float seconds = 0.02f)
    {
        Clock.Advance(seconds);
        RunFrame();
    }

    public void StepFrames(int frames, float frameSeconds = 0.02f)
    {
        for (var i = 0; i < frames; i++) Step(frameSeconds);
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until the given amount of time has passed.</summary>
    public void StepSeconds(double seconds, float frameSeconds = 0.02f)
    {
        var end = Clock.Now + seconds - 1e-9;
        while (Clock.Now < end) Step(frameSeconds);
    }

    /// <summary>Steps frames until the condition holds; false when it still fails after <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 30, float frameSeconds = 0.02f)
    {
        var end = Clock.Now + maxSeconds;
        while (!condition())
        {
            if (Clock.Now >= end) return false;
            Step(frameSeconds);
        }
        return true;
    }

    /// <summary>
    /// Steps frames on the manual clock while letting real time pass for background work (HTTP, files);
    /// each frame waits up to <paramref name="realSleepMs"/> of wall time.
    /// </summary>
    public bool RunUntilRealtime(Func<bool> condition, double maxRealSeconds = 30, int realSleepMs = 2)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds >= maxRealSeconds) return false;
            Thread.Sleep(realSleepMs);
            Step();
        }
        return true;
    }

    public void PressKey(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    /// <summary>Presses and releases the pointer at a screen position (bottom-left origin).</summary>
    public void Tap(Vector2 screenPosition)
    {
        Input.SetPointer(screenPosition, true);
        Step();
        Input.SetPointer(screenPosition, false);
        Step();
    }

    public void Resize(int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
    }

    /// <summary>Runs in real time at the target frame rate until quit is requested or the time limit passes.</summary>
    public void RunRealtime(double? exitAfterSeconds)
    {
        var watch = Stopwatch.StartNew();
        while (!QuitRequested)
        {
            var frameStart = watch.Elapsed.TotalSeconds;
            RunFrame();
            if (exitAfterSeconds is { } limit && watch.Elapsed.TotalSeconds >= limit) break;
            var frameLength = 1.0 / Math.Max(1, TargetFrameRate);
            var remaining = frameLength - (watch.Elapsed.TotalSeconds - frameStart);
            if (remaining > 0) Thread.Sleep(TimeSpan.FromSeconds(remaining));
        }
        NotifyQuitting();
    }
}
