namespace Lumetta.Services;

/// <summary>The links service: the short form of the links the program shares.</summary>
public interface ILinkService
{
    /// <summary>Asks for the short form of <paramref name="longLink"/>; fails when the service cannot give one.</summary>
    Task<ShortLink> ShortenAsync(string longLink, CancellationToken cancellation);
}

/// <summary>A short link as the service gave it, with the preview page and any warnings it added.</summary>
public sealed record ShortLink(string Url, string? PreviewUrl, IReadOnlyList<string> Warnings);
