using Lumetta.Engine.Hosting;
using Lumetta.Platform;
using Lumetta.Services.AnalyticsDelivery;

namespace Lumetta.Infra.Firebase;

/// <summary>
/// The desktop Firebase Analytics layer: events and the current screen go to the local event log and,
/// when the program has a collector delivery, to its queue for the collector (numbers as numbers). A screen
/// set without a class gets the program's one window as its class, as the SDKs give it the class of the activity.
/// </summary>
public static class FirebaseAnalytics
{
    public const string SinkName = "firebase";
    public const string ScreenViewEvent = "screen_view";
    public const string DefaultScreenClass = "Lumetta";

    public static void LogEvent(string name, IReadOnlyList<FirebaseParameter> parameters)
    {
        var map = new List<KeyValuePair<string, object?>>(parameters.Count);
        foreach (var p in parameters) map.Add(new KeyValuePair<string, object?>(p.Name, p.Value));
        LocalEventLog.OfCurrentHost?.Write(SinkName, name, map);
        if (Delivery is { } delivery)
        {
            var typed = new EventParameter[parameters.Count];
            for (var i = 0; i < parameters.Count; i++) typed[i] = new(parameters[i].Name, parameters[i].Value, parameters[i].IsNumber);
            delivery.Enqueue(name, typed);
        }
    }

    public static void LogEvent(string name)
    {
        LocalEventLog.OfCurrentHost?.Write(SinkName, name, null);
        Delivery?.Enqueue(name, []);
    }

    public static void SetCurrentScreen(string screenName, string? screenClass)
    {
        screenClass ??= DefaultScreenClass;
        LocalEventLog.OfCurrentHost?.Write(SinkName, ScreenViewEvent, [new("screen_name", screenName), new("screen_class", screenClass)]);
        Delivery?.Enqueue(ScreenViewEvent, [new("screen_name", screenName), new("screen_class", screenClass)]);
    }

    private static IAnalyticsDelivery? Delivery => Host.Current?.Services.Find<IAnalyticsDelivery>();
}
