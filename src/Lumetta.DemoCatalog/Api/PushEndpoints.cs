/*
 * Maps the push routes onto one DemoPushService that the handlers share. A client registers a
 * player, then opens the stream with the returned id and the same app_id, which hands it a channel
 * from the player. Posting a notification makes the service build one message per recipient, and
 * the stream handler writes what arrives on its channel as server-sent events. Failures are
 * answered in one form, an "errors" array.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Lumetta.DemoCatalog.Push;

namespace Lumetta.DemoCatalog.Api;

/// <summary>
/// The push service in OneSignal's REST shapes: players (<c>POST /api/v1/players</c>, <c>GET</c> and <c>PUT
/// /api/v1/players/{id}</c> with tags and "notification_types") and notifications (<c>POST
/// /api/v1/notifications</c> with "contents", "data" and optionally "include_player_ids", sent with the REST
/// API key). A running program
/// receives its notifications as server-sent events from <c>GET /api/v1/players/{id}/notifications/stream</c>,
/// each in the opened-notification shape ("body", "additionalData").
/// </summary>
internal static class PushEndpoints
{
    /// <summary>
    /// The longest the stream waits for a notification before it writes a comment line, which keeps
    /// an idle connection in use.
    /// </summary>
    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(15);

    public static void Map(IEndpointRouteBuilder app, string restApiKey)
    {
        // One instance per call of Map, captured by the handlers below; mapping twice would create
        // two separate sets of players.
        var push = new DemoPushService();

        app.MapPost("/api/v1/players", async (HttpContext http) =>
        {
            var body = await RequestBodies.ReadObjectAsync(http.Request);
            // An unreadable body, a missing app_id and an empty one end in the same answer. Past
            // this line the body is known not to be null, which the later body! relies on.
            if (RequestBodies.Text(body?["app_id"]) is not { Length: > 0 } appId) return Errors("app_id not found");
            var player = push.Register(appId, RequestBodies.Text(body!["language"]) ?? "en");
            if (player is null) return Errors("Too many players", 429);
            if (body["tags"] is JsonObject tags) player.MergeTags(tags);
            return Results.Json(new JsonObject { ["success"] = true, ["id"] = player.Id });
        });

        app.MapGet("/api/v1/players/{id}", (string id, string? app_id) =>
            push.Find(app_id ?? string.Empty, id) is { } player
                ? Results.Json(new JsonObject
                {
                    ["id"] = player.Id,
                    ["tags"] = player.TagsJson(),
                    ["language"] = player.Language,
                    ["notification_types"] = player.NotificationTypes,
                })
                : Errors("No user with this id found", 404));

        app.MapPut("/api/v1/players/{id}", async (HttpContext http, string id) =>
        {
            var body = await RequestBodies.ReadObjectAsync(http.Request);
            if (push.Find(RequestBodies.Text(body?["app_id"]) ?? string.Empty, id) is not { } player) return Errors("No user with this id found", 404);
            // Tags come first: if they are refused, the handler returns before it touches
            // notification_types.
            if (body!["tags"] is JsonObject tags && !player.MergeTags(tags)) return Errors($"A player holds at most {DemoPushService.MaxTags} tags");
            // A value that is not an integer is skipped without an error, and the answer still
            // reports success.
            if (body["notification_types"] is JsonValue types && types.TryGetValue<int>(out var value)) player.NotificationTypes = value;
            return Results.Json(new JsonObject { ["success"] = true });
        });

        app.MapPost("/api/v1/notifications", async (HttpContext http) =>
        {
            // The key is checked before the body is read, so a caller without it learns nothing
            // about errors in the body.
            if (!HasRestApiKey(http.Request, restApiKey)) return Errors("Please include a case-sensitive header of Authorization: Basic <YOUR-REST-API-KEY-HERE>", 403);
            var body = await RequestBodies.ReadObjectAsync(http.Request);
            if (RequestBodies.Text(body?["app_id"]) is not { Length: > 0 } appId) return Errors("app_id not found");
            // At least one entry is required because the text fallback below calls
            // contents.First().
            if (body!["contents"] is not JsonObject contents || contents.Count == 0) return Errors("Notification contents must not be null for any languages.");
            var data = body["data"] as JsonObject;
            // Null means the request named no list. A list that was sent but holds no strings
            // becomes an empty list instead, so Send can tell the two apart.
            List<string>? only = null;
            if (body["include_player_ids"] is JsonArray ids)
                only = ids.Select(i => RequestBodies.Text(i)).OfType<string>().ToList();
            // Runs per player to pick the text: the player's language, then "en", then the first
            // entry, then an empty string. With "de" and "en" given, a player set to "fr" gets the
            // "en" text; with "de" alone it gets that. The data is cloned because a JsonNode can
            // have only one parent, and attaching it to a second message would throw.
            var recipients = push.Send(appId, only, player => new JsonObject
            {
                ["body"] = RequestBodies.Text(contents[player.Language]) ?? RequestBodies.Text(contents["en"]) ?? RequestBodies.Text(contents.First().Value) ?? string.Empty,
                ["additionalData"] = data?.DeepClone() ?? new JsonObject(),
            });
            return Results.Json(new JsonObject { ["id"] = Guid.NewGuid().ToString(), ["recipients"] = recipients });
        });

        app.MapGet("/api/v1/players/{id}/notifications/stream", async (HttpContext http, string id, string? app_id) =>
        {
            if (push.Find(app_id ?? string.Empty, id) is not { } player)
            {
                // This handler returns no result object, so errors are executed by hand, and
                // before anything is written, while the status can still be set.
                await Errors("No user with this id found", 404).ExecuteAsync(http);
                return;
            }
            var channel = player.Listen();
            if (channel is null)
            {
                await Errors("Too many listeners", 429).ExecuteAsync(http);
                return;
            }
            // From here on the channel belongs to this request, and the finally block gives it
            // back however the loop ends.
            try
            {
                http.Response.ContentType = "text/event-stream";
                http.Response.Headers.CacheControl = "no-cache";
                // A line starting with a colon is a comment that event-stream clients ignore.
                // Flushing it sends the headers at once, so the client knows the stream is open
                // before the first notification.
                await http.Response.WriteAsync(": listening\n\n", http.RequestAborted);
                await http.Response.Body.FlushAsync(http.RequestAborted);
                while (!http.RequestAborted.IsCancellationRequested)
                {
                    // Fires when the client disconnects or after KeepAlive, whichever comes first.
                    // A cancelled source cannot be used again, so each turn creates a new one.
                    using var wait = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted);
                    wait.CancelAfter(KeepAlive);
                    string text;
                    try
                    {
                        var notification = await channel.Reader.ReadAsync(wait.Token);
                        // ToJsonString writes no line breaks by default, so one data line holds
                        // the whole message; the blank line ends the event.
                        text = "event: notification\ndata: " + notification.ToJsonString() + "\n\n";
                    }
                    catch (OperationCanceledException) when (!http.RequestAborted.IsCancellationRequested)
                    {
                        // Reached only when the timer ran out while the client was still
                        // connected. A real disconnect fails the filter and goes to the outer
                        // catch, which ends the stream quietly.
                        text = ": keep-alive\n\n";
                    }
                    await http.Response.WriteAsync(text, http.RequestAborted);
                    await http.Response.Body.FlushAsync(http.RequestAborted);
                }
            }
            catch (OperationCanceledException)
            {
            }
            finally
            {
                player.StopListening(channel);
            }
        });
    }

    /// <summary>
    /// Takes the key as plain text after "Basic " or "Key ", without Base64 decoding: "Key abc"
    /// gives "abc". An empty configured key refuses every request; otherwise an empty header value
    /// would equal it. The comparison's duration does not show how many leading bytes agree.
    /// </summary>
    private static bool HasRestApiKey(HttpRequest request, string key)
    {
        var header = request.Headers.Authorization.ToString();
        var given = header.StartsWith("Basic ", StringComparison.Ordinal) ? header[6..]
            : header.StartsWith("Key ", StringComparison.Ordinal) ? header[4..]
            : null;
        return given is not null && key.Length > 0
            && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given.Trim()), Encoding.UTF8.GetBytes(key));
    }

    private static IResult Errors(string message, int status = 400) =>
        Results.Json(new JsonObject { ["errors"] = new JsonArray(message) }, statusCode: status);
}
