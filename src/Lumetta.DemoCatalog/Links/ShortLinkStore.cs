using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Lumetta.DemoCatalog.Links;

/// <summary>The demo's short links: suffix to long link, in memory, with a bound on how many are kept.</summary>
internal sealed class ShortLinkStore
{
    public const int MaxLinks = 10_000;
    private const string Alphabet = "abcdefghijkmnopqrstuvwxyzABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    private readonly ConcurrentDictionary<string, string> _links = new(StringComparer.Ordinal);

    /// <summary>A new suffix for <paramref name="link"/>; null when the store is full.</summary>
    public string? Add(string link, int suffixLength)
    {
        if (_links.Count >= MaxLinks) return null;
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var suffix = RandomNumberGenerator.GetString(Alphabet, suffixLength);
            if (_links.TryAdd(suffix, link)) return suffix;
        }
        return null;
    }

    public string? Resolve(string suffix) => _links.TryGetValue(suffix, out var link) ? link : null;
}
