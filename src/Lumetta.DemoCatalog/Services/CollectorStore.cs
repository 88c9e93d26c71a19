using System.Text.Json.Nodes;

namespace Lumetta.DemoCatalog.Services;

/// <summary>
/// What the demo collector received: each event once, by its "event_id" (a repeated delivery is counted,
/// not stored again). Keeps the latest 10,000 events.
/// </summary>
public sealed class CollectorStore
{
    public const int Capacity = 10_000;

    private readonly Lock _lock = new();
    private readonly Queue<JsonObject> _events = new();
    private readonly HashSet<string> _ids = new(StringComparer.Ordinal);
    private readonly Queue<string> _idOrder = new();
    private long _received;
    private long _duplicates;
    private long _requests;
    private long _dropped;

    public long Received { get { lock (_lock) return _received; } }

    public long Duplicates { get { lock (_lock) return _duplicates; } }

    public long Requests { get { lock (_lock) return _requests; } }

    /// <summary>Events the collector did not keep: invalid, or of a request with a wrong secret.</summary>
    public long Dropped { get { lock (_lock) return _dropped; } }

    public void CountRequest()
    {
        lock (_lock) _requests++;
    }

    public void CountDropped(int events)
    {
        lock (_lock) _dropped += events;
    }

    /// <summary>Stores the event unless its id was seen before; false for a repeat.</summary>
    public bool Add(JsonObject stored, string? eventId)
    {
        lock (_lock)
        {
            if (eventId is not null)
            {
                if (!_ids.Add(eventId))
                {
                    _duplicates++;
                    return false;
                }
                _idOrder.Enqueue(eventId);
                // Remember ids well beyond the stored events, so late repeats are still recognised.
                if (_idOrder.Count > Capacity * 10) _ids.Remove(_idOrder.Dequeue());
            }
            _received++;
            _events.Enqueue(stored);
            if (_events.Count > Capacity) _events.Dequeue();
            return true;
        }
    }

    public JsonObject Snapshot()
    {
        lock (_lock)
        {
            var list = new JsonArray();
            foreach (var e in _events) list.Add(e.DeepClone());
            return new JsonObject
            {
                ["received"] = _received,
                ["duplicates"] = _duplicates,
                ["requests"] = _requests,
                ["dropped"] = _dropped,
                ["events"] = list,
            };
        }
    }
}
