using Lumetta.Engine.Hosting;

namespace Lumetta.Platform;

/// <summary>The host's own analytics service: custom events with a parameter map, written to the event log.</summary>
public static class HostAnalyticsService
{
    public const string SinkName = "host";

    static HostAnalyticsService()
    {
        StaticState.Register(typeof(HostAnalyticsService), () => LimitUserTracking = false, nameof(LimitUserTracking));
    }

    /// <summary>Limited user tracking: the device model is left out of the records.</summary>
    public static bool LimitUserTracking { get; set; }

    public static void CustomEvent(string eventName, IReadOnlyDictionary<string, object?> parameters) =>
        LocalEventLog.OfCurrentHost?.Write(SinkName, eventName, parameters);
}
