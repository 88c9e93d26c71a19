namespace Lumetta.Services.Links;

/// <summary>No links service is configured: there are no short links, so the long link is shared.</summary>
public sealed class NoLinkService : ILinkService
{
    public Task<ShortLink> ShortenAsync(DynamicLinkComponents components, CancellationToken cancellation) =>
        Task.FromException<ShortLink>(new NotSupportedException("No links service is configured."));

    /// <summary>The links domain's long link when a domain is set, else the program's own link.</summary>
    public string LongLink(DynamicLinkComponents components) =>
        components.DomainUriPrefix.Length > 0 ? components.LongDynamicLink : components.ProgramLink;
}
