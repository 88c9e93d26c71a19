using System.Security.Cryptography;
using System.Threading.Channels;

namespace Lumetta.DemoCatalog.Push;

/// <summary>
/// The demo's ntfy topics: each keeps its messages for 12 hours (at most <see cref="MaxCached"/>) for the
/// subscribers that come back with "since=", and hands new ones to the streams open on it. In memory, bounded.
/// </summary>
internal sealed class NtfyTopics
{
    public const int MaxCached = 1000;
    public const int MaxTopics = 1000;
    public const int MaxSubscribers = 64;
    private const string IdAlphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    private readonly Lock _lock = new();
    private readonly Dictionary<string, List<NtfyMessage>> _cache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Channel<NtfyMessage>>> _subscribers = new(StringComparer.Ordinal);

    public static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>Publishes a message; null when the demo holds too many topics.</summary>
    public NtfyMessage? Publish(string topic, string message, string title, string click)
    {
        lock (_lock)
        {
            if (!_cache.TryGetValue(topic, out var cached))
            {
                if (_cache.Count >= MaxTopics) return null;
                _cache[topic] = cached = [];
            }
            var published = new NtfyMessage(RandomNumberGenerator.GetString(IdAlphabet, 12), Now, topic, message, title, click);
            Expire(cached);
            if (cached.Count >= MaxCached) cached.RemoveAt(0);
            cached.Add(published);
            if (_subscribers.TryGetValue(topic, out var streams))
                foreach (var stream in streams) stream.Writer.TryWrite(published);
            return published;
        }
    }

    /// <summary>
    /// The cached messages after <paramref name="since"/> (none when absent; "all", "latest", a Unix time, a
    /// duration such as "10m", or a message id, where an id no longer cached gives all of them) and, when
    /// <paramref name="live"/>, a stream of the new ones, opened in the same step so none falls between. Null
    /// for a "since" that is none of these; a null stream when the topic has too many subscribers.
    /// </summary>
    public (IReadOnlyList<NtfyMessage> Cached, Channel<NtfyMessage>? Live)? Subscribe(string topic, string? since, bool live)
    {
        lock (_lock)
        {
            var cached = _cache.TryGetValue(topic, out var list) ? list : [];
            Expire(cached);
            IReadOnlyList<NtfyMessage>? after = Since(cached, since);
            if (after is null) return null;
            if (!live) return (after, null);
            if (!_subscribers.TryGetValue(topic, out var streams)) _subscribers[topic] = streams = [];
            if (streams.Count >= MaxSubscribers) return (after, null);
            var channel = Channel.CreateBounded<NtfyMessage>(new BoundedChannelOptions(256) { FullMode = BoundedChannelFullMode.DropOldest });
            streams.Add(channel);
            return (after, channel);
        }
    }

    public void Unsubscribe(string topic, Channel<NtfyMessage> channel)
    {
        lock (_lock)
            if (_subscribers.TryGetValue(topic, out var streams) && streams.Remove(channel) && streams.Count == 0) _subscribers.Remove(topic);
    }

    /// <summary>How many streams are open on the topic.</summary>
    public int SubscriberCount(string topic)
    {
        lock (_lock) return _subscribers.TryGetValue(topic, out var streams) ? streams.Count : 0;
    }

    private static List<NtfyMessage>? Since(List<NtfyMessage> cached, string? since)
    {
        if (string.IsNullOrEmpty(since)) return [];
        if (since == "all") return [.. cached];
        if (since == "latest") return cached.Count > 0 ? [cached[^1]] : [];
        if (since.Length <= 12 && since.All(char.IsAsciiDigit))
        {
            var time = long.Parse(since, System.Globalization.CultureInfo.InvariantCulture);
            return cached.Where(m => m.Time >= time).ToList();
        }
        if (since.Length is >= 2 and <= 8 && since[..^1].All(char.IsAsciiDigit) && "smhd".Contains(since[^1]))
        {
            var amount = long.Parse(since[..^1], System.Globalization.CultureInfo.InvariantCulture);
            var seconds = amount * since[^1] switch { 's' => 1, 'm' => 60, 'h' => 3600, _ => 86400 };
            return cached.Where(m => m.Time >= Now - seconds).ToList();
        }
        if (since.Length <= 64 && since.All(char.IsAsciiLetterOrDigit))
        {
            var index = cached.FindIndex(m => m.Id == since);
            return index < 0 ? [.. cached] : cached.Skip(index + 1).ToList();
        }
        return null;
    }

    private static void Expire(List<NtfyMessage> cached)
    {
        var oldest = Now - NtfyMessage.CacheSeconds;
        cached.RemoveAll(m => m.Time < oldest);
    }
}
