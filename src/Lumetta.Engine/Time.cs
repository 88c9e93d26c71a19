using Lumetta.Engine.Hosting;

namespace Lumetta.Engine;

/// <summary>The current host's frame time.</summary>
public static class Time
{
    private static readonly System.Diagnostics.Stopwatch Fallback = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Real seconds since start, taken at the start of the frame; the clock futures use.</summary>
    public static double UnscaledTime => Host.Current?.Time.UnscaledTime ?? Fallback.Elapsed.TotalSeconds;
    public static double RealtimeSinceStartup => Host.Current?.Time.RealtimeSinceStartup ?? Fallback.Elapsed.TotalSeconds;
    public static double ScaledTime => Host.Current?.Time.ScaledTime ?? 0;
    public static float DeltaTime => Host.Current?.Time.DeltaTime ?? 0;
    public static float UnscaledDeltaTime => Host.Current?.Time.UnscaledDeltaTime ?? 0;
    public static int FrameCount => Host.Current?.Time.FrameCount ?? 0;

    public static float TimeScale
    {
        get => Host.Current?.Time.TimeScale ?? 1f;
        set
        {
            if (Host.Current is { } host) host.Time.TimeScale = value;
        }
    }
}
