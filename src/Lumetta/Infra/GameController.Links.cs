using Lumetta.AnalyticsInfra;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;

namespace Lumetta.Infra;

// Outbound web links, tagged with the campaign parameters.
public sealed partial class GameController
{
    public const string UtmSource = "lumetta-app";
    public const string UrlOpenedEvent = "URL_Opened";

    /// <summary>
    /// Opens <paramref name="baseURL"/> in the browser with "utm_source", "utm_medium" and "utm_campaign"
    /// appended to its query, after recording "URL_Opened". An empty address does nothing; one that is not an
    /// absolute URL is logged and not opened.
    /// </summary>
    public static void OpenURLWithUtmParameters(string? baseURL, string utmMedium)
    {
        if (string.IsNullOrEmpty(baseURL)) return;
        var finalUrl = BuildUrlWithUtmParameters(baseURL, utmMedium);
        if (finalUrl is null)
        {
            Log.Error($"[GameController.OpenURLWithUtmParameters] Not a valid URL: {baseURL}");
            return;
        }

        Log.Info($"Opening Advertisement LINK: {finalUrl}");
        if (AnalyticsController.Instance is { } analytics)
        {
            analytics.CacheAnalyticsParametersDict[AnalyticsController.PlayerPropertiesUtmMedium] = utmMedium;
            analytics.CacheAnalyticsParametersDict[AnalyticsController.PlayerPropertiesUtmCampaign] = UTM_Campaign;
            analytics.TrackDesignEvent(UrlOpenedEvent, "TargetURL", baseURL);
        }
        Application.OpenURL(finalUrl);
    }

    /// <summary>The address with the campaign parameters in its query; null when it is not an absolute URL.</summary>
    public static string? BuildUrlWithUtmParameters(string baseURL, string utmMedium)
    {
        if (!Uri.TryCreate(baseURL, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host)) return null;

        var query = uri.Query;
        if (query.Length > 1) query += "&";
        // Values go in as they are, unescaped.
        query += "utm_source=" + UtmSource + "&utm_medium=" + utmMedium + "&utm_campaign=" + UTM_Campaign;
        query = query.Replace("?", string.Empty, StringComparison.Ordinal);
        return uri.GetLeftPart(UriPartial.Path) + "?" + query + uri.Fragment;
    }
}
