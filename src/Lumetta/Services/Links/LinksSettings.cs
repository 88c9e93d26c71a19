using Lumetta.Infra;

namespace Lumetta.Services.Links;

/// <summary>The "Links:*" settings: the shared links' site and domain, their store parts, and the shortener.</summary>
public sealed record LinksSettings : ISettingsSection<LinksSettings>
{
    public const string DefaultBaseUrl = "https://www.lumetta.app";
    public const string DefaultDomain = "lumetta.page.link";

    /// <summary>The site root of shared links, without a trailing "/".</summary>
    public string BaseUrl { get; init; } = DefaultBaseUrl;

    /// <summary>The links domain (a host name) of the long form.</summary>
    public string Domain { get; init; } = DefaultDomain;

    public string AppStoreId { get; init; } = string.Empty;
    public string ProviderToken { get; init; } = string.Empty;

    /// <summary>The link Android shares instead of a dynamic link.</summary>
    public string FallbackShareLink { get; init; } = string.Empty;

    /// <summary>A short links service ("POST /v1/shortLinks"); empty shares the long form.</summary>
    public string ShortenerUrl { get; init; } = string.Empty;
    public string ApiKey { get; init; } = string.Empty;

    /// <summary>Upper bound of one request to the shortener (1 to 120 s).</summary>
    public double TimeoutSeconds { get; init; } = 10;

    public static LinksSettings FromSettings(AppSettings settings) => new()
    {
        BaseUrl = settings.GetString("Links:BaseUrl", DefaultBaseUrl).TrimEnd('/'),
        Domain = settings.GetString("Links:Domain", DefaultDomain).Trim().Trim('/'),
        AppStoreId = settings.GetString("Links:AppStoreId"),
        ProviderToken = settings.GetString("Links:ProviderToken"),
        FallbackShareLink = settings.GetString("Links:FallbackShareLink"),
        ShortenerUrl = settings.GetString("Links:ShortenerUrl"),
        ApiKey = settings.GetString("Links:ApiKey"),
        TimeoutSeconds = settings.GetDouble("Links:TimeoutSeconds", 10, 1, 120),
    };
}
