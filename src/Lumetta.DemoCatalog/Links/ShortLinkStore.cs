using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Lumetta.DemoCatalog.Links;

/// <summary>The demo's short links: suffix to long link, in memory, with a bound on how many are kept.</summary>
internal sealed class ShortLinkStore
{
    public const int MaxLinks = 10_000;
    private const string Alphabet = "abcdefghijkmnopqrstuvwxyzABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    private readonly ConcurrentDictionary<string, string> _links = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _codesByLink = new(StringComparer.Ordinal);

    /// <summary>A new suffix for <paramref name="link"/>; null when the store is full.</summary>
    public string? Add(string link, int suffixLength)
    {
        if (_links.Count >= MaxLinks) return null;
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var suffix = RandomNumberGenerator.GetString(Alphabet, suffixLength);
            if (_links.TryAdd(suffix, link))
            {
                _codesByLink.TryAdd(link, suffix);
                return suffix;
            }
        }
        return null;
    }

    /// <summary>The suffix an earlier <see cref="Add"/> gave <paramref name="link"/>; null when there is none.</summary>
    public string? Find(string link) => _codesByLink.TryGetValue(link, out var suffix) ? suffix : null;

    public string? Resolve(string suffix) => _links.TryGetValue(suffix, out var link) ? link : null;
}
