using Lumetta.Engine.Hosting;
using Lumetta.Platform;
using Lumetta.Services.AnalyticsDelivery;

namespace Lumetta.Infra.Firebase;

/// <summary>
/// The desktop Firebase Analytics layer: events and the current screen go to the local event log and,
/// when the program has a collector delivery, to its queue for the collector.
/// </summary>
public static class FirebaseAnalytics
{
    public const string SinkName = "firebase";
    public const string ScreenViewEvent = "screen_view";

    public static void LogEvent(string name, IReadOnlyList<FirebaseParameter> parameters)
    {
        var map = new List<KeyValuePair<string, object?>>(parameters.Count);
        foreach (var p in parameters) map.Add(new KeyValuePair<string, object?>(p.Name, p.Value));
        LocalEventLog.OfCurrentHost?.Write(SinkName, name, map);
        if (Delivery is { } delivery)
        {
            var texts = new KeyValuePair<string, string?>[parameters.Count];
            for (var i = 0; i < parameters.Count; i++) texts[i] = new(parameters[i].Name, parameters[i].Value);
            delivery.Enqueue(name, texts);
        }
    }

    public static void LogEvent(string name)
    {
        LocalEventLog.OfCurrentHost?.Write(SinkName, name, null);
        Delivery?.Enqueue(name, []);
    }

    public static void SetCurrentScreen(string screenName, string? screenClass)
    {
        LocalEventLog.OfCurrentHost?.Write(SinkName, ScreenViewEvent, [new("screen_name", screenName), new("screen_class", screenClass)]);
        Delivery?.Enqueue(ScreenViewEvent, [new("screen_name", screenName), new("screen_class", screenClass)]);
    }

    private static IAnalyticsDelivery? Delivery => Host.Current?.Services.Find<IAnalyticsDelivery>();
}
