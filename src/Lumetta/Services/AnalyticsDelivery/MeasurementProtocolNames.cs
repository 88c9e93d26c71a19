namespace Lumetta.Services.AnalyticsDelivery;

/// <summary>
/// Fits our event and parameter names into the collector's rules: letters, digits and underscores only,
/// starting with a letter, at most 40 characters, none of the reserved names or prefixes. Values are cut
/// to 100 characters. Our own names already follow the rules, so they pass unchanged.
/// </summary>
public static class MeasurementProtocolNames
{
    public const int MaxEventsPerRequest = 25;
    public const int MaxParametersPerEvent = 25;
    public const int MaxNameLength = 40;
    public const int MaxValueLength = 100;
    public const string EventIdParameter = "event_id";

    private static readonly string[] ReservedPrefixes = ["google_", "ga_", "firebase_"];

    private static readonly HashSet<string> ReservedEventNames = new(StringComparer.Ordinal)
    {
        "ad_activeview", "ad_click", "ad_exposure", "ad_impression", "ad_query", "ad_reward", "adunit_exposure",
        "app_background", "app_clear_data", "app_exception", "app_remove", "app_store_refund",
        "app_store_subscription_cancel", "app_store_subscription_convert", "app_store_subscription_renew",
        "app_update", "app_upgrade", "dynamic_link_app_open", "dynamic_link_app_update", "dynamic_link_first_open",
        "error", "first_open", "first_visit", "in_app_purchase", "notification_dismiss", "notification_foreground",
        "notification_open", "notification_receive", "os_update", "session_start", "session_start_with_rollout",
        "user_engagement",
    };

    /// <summary>The collector's name for our event <paramref name="name"/>.</summary>
    public static string EventName(string name)
    {
        var mapped = Sanitize(name, "event");
        if (ReservedEventNames.Contains(mapped) || HasReservedPrefix(mapped)) mapped = Cut("x_" + mapped);
        return mapped;
    }

    /// <summary>The collector's name for our parameter <paramref name="name"/>.</summary>
    public static string ParameterName(string name)
    {
        var mapped = Sanitize(name, "param");
        return HasReservedPrefix(mapped) ? Cut("x_" + mapped) : mapped;
    }

    public static string ParameterValue(string value) => value.Length <= MaxValueLength ? value : value[..MaxValueLength];

    private static string Sanitize(string name, string fallback)
    {
        if (string.IsNullOrEmpty(name)) return fallback;
        var clean = true;
        foreach (var c in name)
            if (!IsAllowed(c)) { clean = false; break; }
        var text = name;
        if (!clean)
        {
            var chars = name.ToCharArray();
            for (var i = 0; i < chars.Length; i++)
                if (!IsAllowed(chars[i])) chars[i] = '_';
            text = new string(chars);
        }
        if (!char.IsAsciiLetter(text[0])) text = "x_" + text;
        return Cut(text);
    }

    private static bool IsAllowed(char c) => char.IsAsciiLetterOrDigit(c) || c == '_';

    private static bool HasReservedPrefix(string name)
    {
        foreach (var prefix in ReservedPrefixes)
            if (name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static string Cut(string name) => name.Length <= MaxNameLength ? name : name[..MaxNameLength];
}
