/*
 * Holds one push user in memory: its ids are fixed at construction, and its tags change only
 * through MergeTags. MergeTags and ToJson take the same lock, so the JSON shows the tags from
 * wholly before or wholly after a merge. OneSignalUserEndpoints keeps these objects and calls both
 * methods from its request handlers.
 */
using System.Text.Json.Nodes;

namespace Lumetta.DemoCatalog.Push;

/// <summary>One user of the demo's push service: its ids, language and tags.</summary>
internal sealed class DemoPushUser(string appId, string oneSignalId, string externalId, string language)
{
    public const int MaxTags = 200;

    private readonly Lock _lock = new();
    private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);

    public string AppId { get; } = appId;
    public string OneSignalId { get; } = oneSignalId;
    public string ExternalId { get; } = externalId;
    public string Language { get; set; } = language;

    /// <summary>Merges tags (an empty value removes one); false, and nothing changed, when the user would hold too many.</summary>
    public bool MergeTags(IReadOnlyDictionary<string, string> tags)
    {
        lock (_lock)
        {
            // The merge runs on a copy, so a refusal leaves _tags untouched. The limit is tested
            // on the result: a user with 200 tags may add one and remove another in the same call,
            // in either order.
            var merged = new Dictionary<string, string>(_tags, StringComparer.Ordinal);
            foreach (var (key, value) in tags)
            {
                if (value.Length == 0) merged.Remove(key);
                else merged[key] = value;
            }
            if (merged.Count > MaxTags) return false;
            _tags.Clear();
            foreach (var (key, value) in merged) _tags[key] = value;
            return true;
        }
    }

    public JsonObject ToJson()
    {
        lock (_lock)
        {
            var tags = new JsonObject();
            foreach (var (key, value) in _tags) tags[key] = value;
            return new JsonObject
            {
                ["identity"] = new JsonObject { ["onesignal_id"] = OneSignalId, ["external_id"] = ExternalId },
                ["properties"] = new JsonObject { ["language"] = Language, ["tags"] = tags },
                ["subscriptions"] = new JsonArray(),
            };
        }
    }
}
