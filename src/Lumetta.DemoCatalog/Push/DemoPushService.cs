/*
 * Keeps registered players in memory and passes notifications to whoever is listening. Send picks
 * players by app and id and calls Deliver on each, which writes to one bounded channel per
 * listener; a reader gets its channel from Listen and gives it back with StopListening. The
 * service's dictionary is concurrent, while each player guards its tags and listeners with its own
 * lock.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Lumetta.DemoCatalog.Push;

/// <summary>
/// The demo's push service: players with their tags and subscription state, and the streams the running
/// programs listen on. Everything is in memory and bounded.
/// </summary>
internal sealed class DemoPushService
{
    public const int MaxPlayers = 10_000;
    public const int MaxTags = 200;
    public const int MaxListenersPerPlayer = 4;

    private readonly ConcurrentDictionary<string, DemoPlayer> _players = new(StringComparer.Ordinal);

    public DemoPlayer? Register(string appId, string language)
    {
        if (_players.Count >= MaxPlayers) return null;
        var player = new DemoPlayer(Guid.NewGuid().ToString(), appId, language);
        _players[player.Id] = player;
        return player;
    }

    /// <summary>
    /// A player of another app gives null, just like an unknown id.
    /// </summary>
    public DemoPlayer? Find(string appId, string id) =>
        _players.TryGetValue(id, out var player) && player.AppId == appId ? player : null;

    /// <summary>Sends to the players named, or to every player of the app when none are named; gives how many listen.</summary>
    public int Send(string appId, IReadOnlyCollection<string>? playerIds, Func<DemoPlayer, JsonObject> notificationFor)
    {
        var recipients = 0;
        foreach (var player in _players.Values)
        {
            // Null means every player of the app, but an empty collection matches nobody.
            if (player.AppId != appId || (playerIds is not null && !playerIds.Contains(player.Id))) continue;
            // Counts players and not channels: one player with three listeners adds 1.
            if (player.Deliver(notificationFor(player))) recipients++;
        }
        return recipients;
    }
}

/// <summary>One registered installation.</summary>
internal sealed class DemoPlayer(string id, string appId, string language)
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);
    private readonly List<Channel<JsonObject>> _listeners = [];

    public string Id { get; } = id;
    public string AppId { get; } = appId;
    public string Language { get; } = language;
    public int NotificationTypes { get; set; } = 1;

    public JsonObject TagsJson()
    {
        lock (_lock)
        {
            // Builds a fresh object under the lock, so the caller can serialize it while tags
            // change.
            var tags = new JsonObject();
            foreach (var (key, value) in _tags) tags[key] = value;
            return tags;
        }
    }

    /// <summary>Merges tags; an empty value removes the tag. False when the player would hold too many.</summary>
    public bool MergeTags(JsonObject tags)
    {
        lock (_lock)
        {
            foreach (var (key, value) in tags)
            {
                // Strings are kept as they are and other values as their JSON text: 5 becomes "5"
                // and true becomes "true". A JSON null becomes empty and so removes the tag.
                var text = value is JsonValue v && v.TryGetValue<string>(out var s) ? s : value?.ToJsonString() ?? string.Empty;
                // Order matters at the limit: with 200 tags, removing one first makes room for a
                // new one later in the same object. Overwriting an existing tag works even when
                // full.
                if (text.Length == 0) _tags.Remove(key);
                else if (_tags.Count < DemoPushService.MaxTags || _tags.ContainsKey(key)) _tags[key] = text;
                else return false;
            }
            return true;
        }
    }

    /// <summary>
    /// Null when the player has its full number of listeners. The caller must pass the channel to
    /// StopListening when done, or the slot stays taken.
    /// </summary>
    public Channel<JsonObject>? Listen()
    {
        lock (_lock)
        {
            if (_listeners.Count >= DemoPushService.MaxListenersPerPlayer) return null;
            // DropOldest lets TryWrite succeed on a full channel, so a slow reader loses its
            // oldest notifications instead of holding up Deliver.
            var channel = Channel.CreateBounded<JsonObject>(new BoundedChannelOptions(32) { FullMode = BoundedChannelFullMode.DropOldest });
            _listeners.Add(channel);
            return channel;
        }
    }

    public void StopListening(Channel<JsonObject> channel)
    {
        lock (_lock) _listeners.Remove(channel);
    }

    public bool Deliver(JsonObject notification)
    {
        lock (_lock)
        {
            // Each listener gets its own copy, because JSON nodes are mutable and the readers run
            // independently.
            foreach (var listener in _listeners) listener.Writer.TryWrite((JsonObject)notification.DeepClone());
            return _listeners.Count > 0;
        }
    }
}
