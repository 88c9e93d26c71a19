using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumetta.DemoCatalog.Services;

/// <summary>
/// The demo analytics collector, as the GA4 Measurement Protocol's collector answers: <c>POST /mp/collect</c>
/// always answers 204, whatever it received; it keeps the events that pass the validation server's checks
/// (<see cref="MeasurementProtocolValidator"/>) from requests with the right "api_secret" and drops the rest
/// without a word. <c>POST /debug/mp/collect</c> answers the checks' findings as "validationMessages" (and
/// keeps nothing; like the real one it does not check the secret). <c>GET /mp/collect</c> lists what was kept.
/// </summary>
public static class CollectorEndpoints
{
    public const string Path = "/mp/collect";
    public const string DebugPath = "/debug/mp/collect";

    public static void Map(IEndpointRouteBuilder app, CollectorStore store, DemoServicesOptions options)
    {
        app.MapGet(Path, () => Results.Text(store.Snapshot().ToJsonString(), "application/json"));
        app.MapPost(DebugPath, async (HttpContext context) =>
        {
            var body = await ReadBodyAsync(context.Request);
            var messages = new JsonArray();
            foreach (var message in MeasurementProtocolValidator.Validate(context.Request.Query, body, DateTime.UtcNow)) messages.Add(message.ToJson());
            return Results.Text(new JsonObject { ["validationMessages"] = messages }.ToJsonString(), "application/json");
        });
        app.MapPost(Path, async (HttpContext context) =>
        {
            store.CountRequest();
            var body = await ReadBodyAsync(context.Request);
            var query = context.Request.Query;
            var messages = MeasurementProtocolValidator.Validate(query, body, DateTime.UtcNow);
            // Wrong secret, or a request that is not one: nothing is kept, and the answer says nothing of it.
            if ((options.CollectorApiSecret.Length > 0 && query["api_secret"] != options.CollectorApiSecret) || messages.Any(m => m.EventIndex is null))
            {
                store.CountDropped(CountEvents(body));
                return Results.NoContent();
            }
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            var clientId = root.GetProperty("client_id").GetString();
            var index = 0;
            foreach (var ev in root.GetProperty("events").EnumerateArray())
            {
                var at = index++;
                if (messages.Any(m => m.EventIndex == at))
                {
                    store.CountDropped(1);
                    continue;
                }
                var parameters = ev.TryGetProperty("params", out var ps) ? JsonNode.Parse(ps.GetRawText())!.AsObject() : new JsonObject();
                var eventId = parameters["event_id"] is JsonValue id && id.GetValueKind() == JsonValueKind.String ? id.GetValue<string>() : null;
                store.Add(new JsonObject
                {
                    ["client_id"] = clientId,
                    ["name"] = ev.GetProperty("name").GetString(),
                    ["params"] = parameters,
                    ["timestamp_micros"] = ev.TryGetProperty("timestamp_micros", out var t) ? JsonNode.Parse(t.GetRawText()) : null,
                    ["received_at"] = DateTime.UtcNow.ToString("O"),
                }, eventId);
            }
            return Results.NoContent();
        });
    }

    private static int CountEvents(byte[] body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("events", out var events)
                && events.ValueKind == JsonValueKind.Array ? events.GetArrayLength() : 0;
        }
        catch (JsonException)
        {
            return 0;
        }
    }

    /// <summary>The body, read to its end; beyond the protocol's bound only its length is kept (one byte more than allowed).</summary>
    private static async Task<byte[]> ReadBodyAsync(HttpRequest request)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
        {
            var room = MeasurementProtocolValidator.MaxBodyBytes + 1 - (int)buffer.Length;
            if (room > 0) buffer.Write(chunk, 0, Math.Min(room, read));
        }
        return buffer.ToArray();
    }
}
