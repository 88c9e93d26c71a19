using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumetta.Services.Push;

/// <summary>
/// One line of an ntfy JSON stream: its "event" ("open", "keepalive", "message", "poll_request"), "id", "time"
/// (Unix seconds) and, for a message, its "title", "message" and "click" link.
/// </summary>
public sealed record NtfyEvent(string Event, string Id, long Time, string Title, string Message, string Click)
{
    public const string Open = "open";
    public const string Keepalive = "keepalive";
    public const string MessageEvent = "message";
    public const int MaxIdLength = 64;

    private static readonly JsonDocumentOptions SingleMembers = new() { AllowDuplicateProperties = false };

    /// <summary>The line read, or null when it is not an ntfy event (not a JSON object, no "event", an unusable "id" or "time").</summary>
    public static NtfyEvent? Parse(string line)
    {
        try
        {
            return Read(line);
        }
        catch (InvalidOperationException)
        {
            // A text with an escaped half of a character pair: the reader only finds it when the text is taken.
            return null;
        }
    }

    private static NtfyEvent? Read(string line)
    {
        JsonObject? obj;
        try
        {
            obj = JsonNode.Parse(line, null, SingleMembers) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
        if (obj is null || Text(obj["event"]) is not { Length: > 0 } kind) return null;
        var id = Text(obj["id"]) ?? string.Empty;
        if (id.Length > MaxIdLength || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return null;
        long time = 0;
        if (obj["time"] is { } t && (t is not JsonValue value || !value.TryGetValue(out time) || time < 0)) return null;
        if (kind == MessageEvent && id.Length == 0) return null;
        return new NtfyEvent(kind, id, time, Text(obj["title"]) ?? string.Empty, Text(obj["message"]) ?? string.Empty, Text(obj["click"]) ?? string.Empty);
    }

    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}
