namespace Lumetta.Services.Links;

/// <summary>The links service: the short form of the links the program shares.</summary>
public interface ILinkService
{
    /// <summary>
    /// Asks for a short link to what <paramref name="components"/> describe; fails when the service cannot
    /// give one, and is cancelled (an <see cref="OperationCanceledException"/>) when it does not answer in time.
    /// </summary>
    Task<ShortLink> ShortenAsync(DynamicLinkComponents components, CancellationToken cancellation);

    /// <summary>The link shared when there is no short one: the long form this service's links stand for.</summary>
    string LongLink(DynamicLinkComponents components);
}

/// <summary>A short link as the service gave it, with the preview page and any warnings it added.</summary>
public sealed record ShortLink(string Url, string? PreviewUrl, IReadOnlyList<string> Warnings);
