namespace Lumetta.Services.Links;

/// <summary>No links service is configured: there are no short links, so the long link is shared.</summary>
public sealed class NoLinkService : ILinkService
{
    public Task<ShortLink> ShortenAsync(DynamicLinkComponents components, CancellationToken cancellation) =>
        Task.FromException<ShortLink>(new NotSupportedException("No links service is configured."));
}
