/*
 * Receives analytics events over HTTP and keeps them in the CollectorStore handed to Map, which
 * the GET route reads back as JSON. A POST is counted, read under a size limit, checked for its
 * query values and then its JSON shape, and only then stored event by event. ReadBodyAsync reports
 * an oversized body as null, which becomes a 413; Bad builds the 400 answers.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumetta.DemoCatalog.Services;

/// <summary>
/// The demo analytics collector, in the GA4 Measurement Protocol's shape: <c>POST /mp/collect</c> with
/// "measurement_id" and "api_secret" and a body of a "client_id" and up to 25 "events" answers 204;
/// <c>GET /mp/collect</c> lists what was received. A body that is not such a request answers 400.
/// </summary>
public static class CollectorEndpoints
{
    public const string Path = "/mp/collect";
    public const int MaxBodyBytes = 130 * 1024;
    public const int MaxEvents = 25;

    public static void Map(IEndpointRouteBuilder app, CollectorStore store, DemoServicesOptions options)
    {
        app.MapGet(Path, () => Results.Text(store.Snapshot().ToJsonString(), "application/json"));
        app.MapPost(Path, async (HttpContext context) =>
        {
            // Counted before any check, so the store's request total includes requests answered
            // with 413 or 400 and those ignored for their secret.
            store.CountRequest();
            var query = context.Request.Query;
            var body = await ReadBodyAsync(context.Request);
            if (body is null) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            if (string.IsNullOrEmpty(query["measurement_id"])) return Bad("measurement_id is required");
            // The real collector takes requests with a wrong secret and drops their events without a word.
            if (options.CollectorApiSecret.Length > 0 && query["api_secret"] != options.CollectorApiSecret) return Results.NoContent();
            JsonObject request;
            try
            {
                // A body of the JSON literal null parses to a null node and an array makes
                // AsObject throw InvalidOperationException; both end in the same 400 as malformed
                // JSON.
                request = JsonNode.Parse(body)?.AsObject() ?? throw new JsonException("empty");
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException)
            {
                return Bad("the body is not a JSON object");
            }
            if (request["client_id"] is not JsonValue clientId || clientId.GetValueKind() != JsonValueKind.String)
                return Bad("client_id is required");
            if (request["events"] is not JsonArray events || events.Count is 0 or > MaxEvents)
                return Bad($"events must hold 1 to {MaxEvents} events");
            // The whole batch is checked before the first Add: if the third of three events lacks
            // a name, none is stored.
            foreach (var e in events)
            {
                if (e is not JsonObject ev || ev["name"] is not JsonValue name || name.GetValueKind() != JsonValueKind.String)
                    return Bad("every event needs a name");
            }
            foreach (var e in events)
            {
                var ev = (JsonObject)e!;
                var parameters = ev["params"] as JsonObject;
                // An event_id that is missing or not a string gives null, and the store then keeps
                // the event without looking for a repeat.
                var eventId = parameters?["event_id"] is JsonValue id && id.GetValueKind() == JsonValueKind.String ? id.GetValue<string>() : null;
                // Values are cloned because a JsonNode can have only one parent and these still
                // belong to the request.
                store.Add(new JsonObject
                {
                    ["client_id"] = clientId.DeepClone(),
                    ["name"] = ev["name"]!.DeepClone(),
                    ["params"] = parameters?.DeepClone() ?? new JsonObject(),
                    ["timestamp_micros"] = ev["timestamp_micros"]?.DeepClone(),
                    ["received_at"] = DateTime.UtcNow.ToString("O"),
                }, eventId);
            }
            return Results.NoContent();
        });
    }

    private static IResult Bad(string message) =>
        Results.Text(new JsonObject { ["error"] = message }.ToJsonString(), "application/json", statusCode: StatusCodes.Status400BadRequest);

    private static async Task<byte[]?> ReadBodyAsync(HttpRequest request)
    {
        // A request without a Content-Length compares false here, so the loop below also counts
        // the bytes as they arrive.
        if (request.ContentLength > MaxBodyBytes) return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk)) > 0)
        {
            // Checked before writing, so the buffer never exceeds the limit: 133,120 bytes in
            // total pass, one more returns null.
            if (buffer.Length + read > MaxBodyBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
