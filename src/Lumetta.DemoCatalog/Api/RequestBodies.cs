using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumetta.DemoCatalog.Api;

/// <summary>JSON request bodies read with a size limit.</summary>
internal static class RequestBodies
{
    public const int MaxBytes = 16 * 1024;

    /// <summary>The body as a JSON object; null when it is too large, not JSON or not an object.</summary>
    public static async Task<JsonObject?> ReadObjectAsync(HttpRequest request)
    {
        if (request.ContentLength > MaxBytes) return null;
        var buffer = new byte[MaxBytes + 1];
        var length = 0;
        int read;
        while (length < buffer.Length && (read = await request.Body.ReadAsync(buffer.AsMemory(length), request.HttpContext.RequestAborted)) > 0)
            length += read;
        if (length > MaxBytes) return null;
        try
        {
            return JsonNode.Parse(Encoding.UTF8.GetString(buffer, 0, length)) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}
