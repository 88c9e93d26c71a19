namespace Lumetta.Engine.Timing;

/// <summary>Time as the frame loop sees it: unscaled and scaled time, frame deltas and the time scale.</summary>
public sealed class FrameTime(IClock clock)
{
    /// <summary>Longest scaled step one frame may take, so a stall does not jump animations.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private readonly double _start = clock.Now;
    private double _lastFrame = clock.Now;
    private float _timeScale = 1f;

    public IClock Clock { get; } = clock;
    /// <summary>Real seconds since the host started, taken at the start of the frame.</summary>
    public double UnscaledTime { get; private set; }
    /// <summary>Real seconds since the host started, read now.</summary>
    public double RealtimeSinceStartup => Clock.Now - _start;
    public double ScaledTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public int FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    internal void BeginFrame()
    {
        var now = Clock.Now;
        var dt = (float)(now - _lastFrame);
        _lastFrame = now;
        UnscaledDeltaTime = dt;
        UnscaledTime = now - _start;
        DeltaTime = Math.Min(dt, MaximumDeltaTime) * _timeScale;
        ScaledTime += DeltaTime;
        FrameCount++;
    }
}
