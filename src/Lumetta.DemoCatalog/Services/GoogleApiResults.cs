using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumetta.DemoCatalog.Services;

/// <summary>What the demo's Google-shaped services share: their error document, the API key check and bounded JSON bodies.</summary>
internal static class GoogleApiResults
{
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>{"error": {"code", "message", "status"}} with the status code.</summary>
    public static IResult Error(int status, string code, string message) =>
        Results.Text(new JsonObject { ["error"] = new JsonObject { ["code"] = status, ["message"] = message, ["status"] = code } }.ToJsonString(),
            "application/json", statusCode: status);

    /// <summary>Null when the request carries the expected key (any key when none is expected); else the refusal.</summary>
    public static IResult? CheckApiKey(HttpRequest request, string expected)
    {
        var given = request.Headers["x-goog-api-key"].ToString();
        if (given.Length == 0) given = request.Query["key"].ToString();
        if (given.Length == 0)
            return Error(StatusCodes.Status403Forbidden, "PERMISSION_DENIED", "Method doesn't allow unregistered callers (callers without established identity). Please use API Key or other form of API consumer identity to call this API.");
        if (expected.Length > 0 && given != expected)
            return Error(StatusCodes.Status400BadRequest, "INVALID_ARGUMENT", "API key not valid. Please pass a valid API key.");
        return null;
    }

    /// <summary>The body as a JSON object, or null when it is not one or is larger than <see cref="MaxBodyBytes"/>.</summary>
    public static async Task<JsonObject?> ReadObjectAsync(HttpRequest request)
    {
        if (request.ContentLength > MaxBodyBytes) return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        try
        {
            return JsonNode.Parse(buffer.ToArray()) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static string? Text(JsonObject? body, string name) =>
        body?[name] is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;
}
