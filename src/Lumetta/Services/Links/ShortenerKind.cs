namespace Lumetta.Services.Links;

/// <summary>The protocol the link shortener speaks ("Links:ShortenerKind").</summary>
public enum ShortenerKind
{
    /// <summary>Shlink's REST API v3 (<c>POST /rest/v3/short-urls</c>); the default.</summary>
    Shlink,

    /// <summary>The Dynamic Links REST service (<c>POST /v1/shortLinks</c>), shut down in August 2025; kept for an existing project.</summary>
    DynamicLinks,
}
