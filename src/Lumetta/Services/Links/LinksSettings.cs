using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Net;
using Lumetta.Infra;

namespace Lumetta.Services.Links;

/// <summary>
/// The "Links:*" settings: the shared links' site, their store parts, and the link shortener (its protocol,
/// address and key, and how long a share waits for it). An empty or unusable shortener address means no
/// shortener: the long link is shared.
/// </summary>
public sealed record LinksSettings : ISettingsSection<LinksSettings>
{
    public const string ShlinkKindName = "shlink";
    public const string DynamicLinksKindName = "dynamic-links";
    public const string DefaultBaseUrl = "https://www.lumetta.app";

    /// <summary>The site root of shared links, without a trailing "/".</summary>
    public string BaseUrl { get; init; } = DefaultBaseUrl;

    /// <summary>The Dynamic Links domain (a host name) of an existing project; empty (the default) for none.</summary>
    public string Domain { get; init; } = string.Empty;

    public string AppStoreId { get; init; } = string.Empty;
    public string ProviderToken { get; init; } = string.Empty;

    /// <summary>The link Android shares instead of a short link.</summary>
    public string FallbackShareLink { get; init; } = string.Empty;

    public ShortenerKind ShortenerKind { get; init; } = ShortenerKind.Shlink;

    /// <summary>The shortener's root, e.g. "https://s.example.org"; empty for none.</summary>
    public string ShortenerUrl { get; init; } = string.Empty;

    /// <summary>The shortener's key (Shlink's "X-Api-Key"); a secret, never logged.</summary>
    public string ApiKey { get; init; } = string.Empty;

    /// <summary>How long a share waits for the short link, in seconds (1 to 120).</summary>
    public double TimeoutSeconds { get; init; } = 10;

    /// <summary>The "Links:*" settings over the built-in defaults.</summary>
    public static LinksSettings FromSettings(AppSettings settings)
    {
        var url = settings.GetString("Links:ShortenerUrl").Trim();
        if (url.Length > 0 && !WebAddress.IsRequestable(url))
        {
            Log.Warning($"[Links] \"Links:ShortenerUrl\" is not an http(s) address: {url}");
            url = string.Empty;
        }
        return new LinksSettings
        {
            BaseUrl = settings.GetString("Links:BaseUrl", DefaultBaseUrl).TrimEnd('/'),
            Domain = settings.GetString("Links:Domain").Trim().Trim('/'),
            AppStoreId = settings.GetString("Links:AppStoreId"),
            ProviderToken = settings.GetString("Links:ProviderToken"),
            FallbackShareLink = settings.GetString("Links:FallbackShareLink"),
            ShortenerKind = KindOf(settings.GetString("Links:ShortenerKind", ShlinkKindName)),
            ShortenerUrl = url,
            ApiKey = settings.GetString("Links:ApiKey"),
            TimeoutSeconds = settings.GetDouble("Links:TimeoutSeconds", 10, 1, 120),
        };
    }

    private static ShortenerKind KindOf(string name)
    {
        if (string.Equals(name, DynamicLinksKindName, StringComparison.OrdinalIgnoreCase)) return ShortenerKind.DynamicLinks;
        if (!string.Equals(name, ShlinkKindName, StringComparison.OrdinalIgnoreCase))
            Log.Warning($"[Links] \"Links:ShortenerKind\" is \"{name}\", which is neither \"{ShlinkKindName}\" nor \"{DynamicLinksKindName}\"; using \"{ShlinkKindName}\".");
        return ShortenerKind.Shlink;
    }
}
