using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Lumetta.DemoCatalog.Push;

/// <summary>
/// The demo's notification server in ntfy's API. Subscribe: <c>GET /{topic}/json</c> answers a stream of JSON
/// lines: an "open" event, the cached messages "since=" asks for (a message id, a Unix time, a duration, "all"
/// or "latest"; none without it), then each new "message" as it is published and a "keepalive" every 45 s;
/// <c>poll=1</c> gives the cached messages and ends. Publish: <c>POST</c> or <c>PUT /{topic}</c> with the
/// message as the body (at most 4096 bytes) and the "Title" and "Click" headers (or "X-Title", "t",
/// "X-Click", and the same as query parameters); the answer is the message. Topics are 1 to 64 letters,
/// digits, "-" and "_". With an access token set, both need "Authorization: Bearer {token}"; without one the
/// topics are open, and a request that brings a token is still refused (the demo knows no other token).
/// </summary>
internal static class NtfyEndpoints
{
    public const int MaxMessageBytes = 4096;

    public static void Map(IEndpointRouteBuilder app, NtfyTopics topics, string accessToken, TimeSpan keepalive)
    {
        app.MapGet("/{topic}/json", async (HttpContext http, string topic) =>
        {
            if (Refused(http.Request, topic, accessToken) is { } refused)
            {
                await refused.ExecuteAsync(http);
                return;
            }
            var query = http.Request.Query;
            var poll = query["poll"].ToString() is "1" or "yes" or "true";
            var subscription = topics.Subscribe(topic, query["since"].ToString(), live: !poll);
            if (subscription is not { } found)
            {
                await Error(400, 40008, "invalid request: since parameter invalid").ExecuteAsync(http);
                return;
            }
            if (!poll && found.Live is null)
            {
                await Error(429, 42901, "limit reached: too many subscriptions").ExecuteAsync(http);
                return;
            }
            http.Response.ContentType = "application/x-ndjson; charset=utf-8";
            http.Response.Headers.CacheControl = "no-cache";
            try
            {
                if (!poll) await WriteLine(http, new JsonObject { ["id"] = NewEventId(), ["time"] = NtfyTopics.Now, ["event"] = "open", ["topic"] = topic });
                foreach (var message in found.Cached) await WriteLine(http, message.ToJson());
                if (found.Live is not { } live) return;
                while (!http.RequestAborted.IsCancellationRequested)
                {
                    using var wait = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted);
                    wait.CancelAfter(keepalive);
                    JsonObject line;
                    try
                    {
                        line = (await live.Reader.ReadAsync(wait.Token)).ToJson();
                    }
                    catch (OperationCanceledException) when (!http.RequestAborted.IsCancellationRequested)
                    {
                        line = new JsonObject { ["id"] = NewEventId(), ["time"] = NtfyTopics.Now, ["event"] = "keepalive", ["topic"] = topic };
                    }
                    await WriteLine(http, line);
                }
            }
            catch (OperationCanceledException)
            {
            }
            finally
            {
                if (found.Live is { } channel) topics.Unsubscribe(topic, channel);
            }
        });

        app.MapMethods("/{topic}", ["POST", "PUT"], async (HttpContext http, string topic) =>
        {
            if (Refused(http.Request, topic, accessToken) is { } refused) return refused;
            if (http.Request.ContentLength > MaxMessageBytes) return Error(413, 41301, "too large: message too large");
            var buffer = new byte[MaxMessageBytes + 1];
            var length = 0;
            int read;
            while (length < buffer.Length && (read = await http.Request.Body.ReadAsync(buffer.AsMemory(length), http.RequestAborted)) > 0) length += read;
            if (length > MaxMessageBytes) return Error(413, 41301, "too large: message too large");
            string text;
            try
            {
                text = new UTF8Encoding(false, true).GetString(buffer, 0, length);
            }
            catch (DecoderFallbackException)
            {
                return Error(400, 40000, "invalid request: the message is not UTF-8 text");
            }
            if (text.Length == 0) text = Field(http.Request, "message", "X-Message", "m") ?? "triggered";
            var title = Field(http.Request, "title", "X-Title", "t") ?? string.Empty;
            var click = Field(http.Request, "click", "X-Click", "Click") ?? string.Empty;
            if (click.Length > 0 && !Uri.TryCreate(click, UriKind.Absolute, out _)) return Error(400, 40013, "invalid request: click URL invalid");
            var message = topics.Publish(topic, text, title, click);
            return message is null ? Error(429, 42908, "limit reached: too many topics") : Results.Text(message.ToJson().ToJsonString() + "\n", "application/json");
        });
    }

    /// <summary>A header (by its long or short name) or query parameter.</summary>
    private static string? Field(HttpRequest request, string name, string header, string shortName)
    {
        foreach (var key in new[] { header, name, shortName })
            if (request.Headers[key].ToString() is { Length: > 0 } value) return value;
        foreach (var key in new[] { name, shortName })
            if (request.Query[key].ToString() is { Length: > 0 } value) return value;
        return null;
    }

    private static IResult? Refused(HttpRequest request, string topic, string accessToken)
    {
        if (topic.Length is 0 or > 64 || !topic.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return Error(400, 40009, "invalid request: topic invalid");
        var header = request.Headers.Authorization.ToString();
        if (header.Length == 0) return accessToken.Length == 0 ? null : Error(403, 40301, "forbidden");
        var given = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..].Trim() : null;
        if (given is null || accessToken.Length == 0
            || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(accessToken)))
            return Error(401, 40101, "unauthorized");
        return null;
    }

    private static async Task WriteLine(HttpContext http, JsonObject line)
    {
        await http.Response.WriteAsync(line.ToJsonString() + "\n", http.RequestAborted);
        await http.Response.Body.FlushAsync(http.RequestAborted);
    }

    private static string NewEventId() => RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789", 12);

    private static IResult Error(int status, int code, string error) =>
        Results.Json(new JsonObject { ["code"] = code, ["http"] = status, ["error"] = error, ["link"] = "https://ntfy.sh/docs/" }, statusCode: status);
}
