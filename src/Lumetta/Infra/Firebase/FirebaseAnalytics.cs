using Lumetta.Platform;

namespace Lumetta.Infra.Firebase;

/// <summary>The desktop Firebase Analytics layer: events and the current screen go to the local event log.</summary>
public static class FirebaseAnalytics
{
    public const string SinkName = "firebase";
    public const string ScreenViewEvent = "screen_view";

    public static void LogEvent(string name, IReadOnlyList<FirebaseParameter> parameters)
    {
        var map = new List<KeyValuePair<string, object?>>(parameters.Count);
        foreach (var p in parameters) map.Add(new KeyValuePair<string, object?>(p.Name, p.Value));
        LocalEventLog.OfCurrentHost?.Write(SinkName, name, map);
    }

    public static void LogEvent(string name) => LocalEventLog.OfCurrentHost?.Write(SinkName, name, null);

    public static void SetCurrentScreen(string screenName, string? screenClass) =>
        LocalEventLog.OfCurrentHost?.Write(SinkName, ScreenViewEvent, [new("screen_name", screenName), new("screen_class", screenClass)]);
}
