using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumetta.Services.Push;

/// <summary>
/// A notification as it is opened: its title (may be empty), its body text and its additional data, in the
/// order the sender wrote the entries (absent values are null; values that are not text keep their JSON text).
/// </summary>
public sealed record PushNotification(string Body, IReadOnlyList<KeyValuePair<string, string?>>? AdditionalData)
{
    // A member named twice would throw on first access instead of failing the parse.
    private static readonly JsonDocumentOptions SingleMembers = new() { AllowDuplicateProperties = false };

    public string Title { get; init; } = string.Empty;

    /// <summary>
    /// Reads the opened-notification shape: <c>{"title": "...", "body": "...", "additionalData": {...}}</c> (the title optional). Null when the
    /// text is not such an object.
    /// </summary>
    public static PushNotification? Parse(string json)
    {
        try
        {
            return Read(json);
        }
        catch (InvalidOperationException)
        {
            // A text with an escaped half of a character pair: the reader only finds it when the text is taken.
            return null;
        }
    }

    private static PushNotification? Read(string json)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json, null, SingleMembers);
        }
        catch (JsonException)
        {
            return null;
        }
        if (node is not JsonObject obj) return null;
        var body = obj["body"] is JsonValue b && b.TryGetValue<string>(out var text) ? text : string.Empty;
        var title = obj["title"] is JsonValue t && t.TryGetValue<string>(out var titleText) ? titleText : string.Empty;
        if (obj["additionalData"] is not JsonObject data) return new PushNotification(body, null) { Title = title };
        var entries = new List<KeyValuePair<string, string?>>(data.Count);
        foreach (var (key, value) in data)
            entries.Add(new(key, value switch
            {
                null => null,
                JsonValue v when v.TryGetValue<string>(out var s) => s,
                _ => value.ToJsonString(),
            }));
        return new PushNotification(body, entries) { Title = title };
    }

    /// <summary>The same shape as text, for handing a notification to another process.</summary>
    public string ToJson()
    {
        var data = new JsonObject();
        if (AdditionalData is not null)
            foreach (var (key, value) in AdditionalData) data[key] = value;
        var obj = new JsonObject { ["body"] = Body };
        if (Title.Length > 0) obj["title"] = Title;
        if (AdditionalData is not null) obj["additionalData"] = data;
        return obj.ToJsonString();
    }
}
