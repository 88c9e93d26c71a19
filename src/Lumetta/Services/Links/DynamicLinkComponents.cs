using System.Text;
using System.Text.Json.Nodes;

namespace Lumetta.Services.Links;

/// <summary>
/// What a shared link is made of: the deep link, the links domain, the app on each platform and the campaign
/// it is counted under. It reads as a long link by itself, or as a short-link request's "dynamicLinkInfo".
/// </summary>
public sealed record DynamicLinkComponents
{
    public required string Link { get; init; }

    /// <summary>The links domain's HTTPS address, e.g. "https://lumetta.page.link"; empty without a links domain.</summary>
    public required string DomainUriPrefix { get; init; }

    public string IosBundleId { get; init; } = string.Empty;
    public string IosAppStoreId { get; init; } = string.Empty;
    public string AndroidPackageName { get; init; } = string.Empty;
    public int AndroidMinimumVersion { get; init; } = 16;
    public string Campaign { get; init; } = string.Empty;
    public string Content { get; init; } = string.Empty;
    public string Source { get; init; } = string.Empty;
    public string ProviderToken { get; init; } = string.Empty;
    public string CampaignToken { get; init; } = string.Empty;

    /// <summary>
    /// The program's own link with the campaign it is counted under, e.g.
    /// "https://www.lumetta.app/?v=42&amp;utm_campaign=lumetta-share&amp;utm_content=video&amp;utm_source=NotSpecified":
    /// the site and the "lumetta:" handler open it, and a received link's identifier ends at the first "&amp;".
    /// </summary>
    public string ProgramLink
    {
        get
        {
            var link = new StringBuilder(Link);
            var separator = Link.Contains('?', StringComparison.Ordinal) ? '&' : '?';
            void Add(string key, string value)
            {
                if (value.Length == 0) return;
                link.Append(separator).Append(key).Append('=').Append(Uri.EscapeDataString(value));
                separator = '&';
            }
            Add("utm_campaign", Campaign);
            Add("utm_content", Content);
            Add("utm_source", Source);
            return link.ToString();
        }
    }

    /// <summary>The long link: the domain with every component as an escaped query parameter.</summary>
    public string LongDynamicLink
    {
        get
        {
            var query = new StringBuilder();
            void Add(string key, string value)
            {
                if (value.Length == 0) return;
                query.Append(query.Length == 0 ? '?' : '&').Append(key).Append('=').Append(Uri.EscapeDataString(value));
            }
            Add("link", Link);
            Add("apn", AndroidPackageName);
            if (AndroidPackageName.Length > 0) Add("amv", AndroidMinimumVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Add("ibi", IosBundleId);
            Add("isi", IosAppStoreId);
            Add("utm_campaign", Campaign);
            Add("utm_content", Content);
            Add("utm_source", Source);
            Add("pt", ProviderToken);
            Add("ct", CampaignToken);
            return DomainUriPrefix.TrimEnd('/') + "/" + query;
        }
    }

    /// <summary>The "dynamicLinkInfo" object of a short-link request.</summary>
    public JsonObject ToDynamicLinkInfo()
    {
        var info = new JsonObject
        {
            ["domainUriPrefix"] = DomainUriPrefix,
            ["link"] = Link,
        };
        if (AndroidPackageName.Length > 0)
            info["androidInfo"] = new JsonObject { ["androidPackageName"] = AndroidPackageName, ["androidMinPackageVersionCode"] = AndroidMinimumVersion.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (IosBundleId.Length > 0)
        {
            var ios = new JsonObject { ["iosBundleId"] = IosBundleId };
            if (IosAppStoreId.Length > 0) ios["iosAppStoreId"] = IosAppStoreId;
            info["iosInfo"] = ios;
        }
        var analytics = new JsonObject();
        if (Campaign.Length + Content.Length + Source.Length > 0)
            analytics["googlePlayAnalytics"] = new JsonObject { ["utmCampaign"] = Campaign, ["utmContent"] = Content, ["utmSource"] = Source };
        if (ProviderToken.Length + CampaignToken.Length > 0)
            analytics["itunesConnectAnalytics"] = new JsonObject { ["pt"] = ProviderToken, ["ct"] = CampaignToken };
        if (analytics.Count > 0) info["analyticsInfo"] = analytics;
        return info;
    }
}
