/*
 * Carries one published message and renders it as JSON; ToJson leaves out an empty title or click
 * and derives "expires" from Time with CacheSeconds, the same span after which NtfyTopics drops
 * the message.
 */
using System.Text.Json.Nodes;

namespace Lumetta.DemoCatalog.Push;

/// <summary>One published message of the demo's ntfy topics.</summary>
internal sealed record NtfyMessage(string Id, long Time, string Topic, string Message, string Title, string Click)
{
    public const int CacheSeconds = 12 * 60 * 60;

    public JsonObject ToJson()
    {
        var json = new JsonObject
        {
            ["id"] = Id,
            ["time"] = Time,
            ["expires"] = Time + CacheSeconds,
            ["event"] = "message",
            ["topic"] = Topic,
        };
        if (Title.Length > 0) json["title"] = Title;
        json["message"] = Message;
        if (Click.Length > 0) json["click"] = Click;
        return json;
    }
}
