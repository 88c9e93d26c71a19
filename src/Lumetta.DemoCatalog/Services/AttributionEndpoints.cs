/*
 * Accepts signed install and session events over HTTP, lists the counted ones, and builds
 * conversion data for a campaign. Map creates three collections that live as long as its handlers:
 * the counted events, the request ids seen and the installed devices. A post passes the path,
 * size, signature and body checks in that order, and the handler then reads members without
 * further checks because Invalid has approved them. A session is accepted only after a first open
 * has recorded the same device.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumetta.DemoCatalog.Services;

/// <summary>
/// The demo's install attribution in the PC/Console/CTV client events API:
/// <c>POST /v1.0/c2s/first_open/app/{platform}/{app id}</c> and <c>.../session/...</c>. Each request must be
/// signed: the "Authorization" header holds the hex HMAC-SHA256 of the raw body keyed by the developer key,
/// or the answer is 401. The body must hold "request_id" (36 characters), "device_ids" (a list of
/// {"type", "value"}), "device_model", "device_os_version", "app_version" and "limit_ad_tracking" in the
/// documented forms, or the answer is 400, as it is for a session of a device whose first open was not
/// reported. Accepted events are answered 202; a first open sent again with the same "request_id" is
/// accepted and counted once. <c>GET /v1.0/c2s/events</c> (the demo's own) lists what was counted.
/// </summary>
public static class AttributionEndpoints
{
    public const string MediaSource = "lumetta_demo";
    public const string Channel = "demo_channel";
    public const string Adset = "demo_adset";
    public const int MaxEvents = 10_000;

    /// <summary>
    /// Matching is ordinal, so "steam" is accepted and "Steam" is refused.
    /// </summary>
    private static readonly HashSet<string> Platforms = new(StringComparer.Ordinal)
    {
        "roku", "smartcast", "tizen", "webos", "playstation", "vidaa", "steam", "quest", "battlenet", "epic", "switch", "xbox", "nativepc",
    };

    private static readonly HashSet<string> DeviceIdTypes = new(StringComparer.Ordinal)
    {
        "custom", "rida", "vida", "tifa", "lgudid", "vidaaid", "steamid", "epicid", "psid",
    };

    public static void Map(IEndpointRouteBuilder app, DemoServicesOptions options)
    {
        var counted = new ConcurrentQueue<JsonObject>();
        var requestIds = new ConcurrentDictionary<string, byte>(StringComparer.Ordinal);
        var installed = new ConcurrentDictionary<string, byte>(StringComparer.Ordinal);

        app.MapPost("/v1.0/c2s/{kind}/app/{platform}/{appId}", async (HttpContext http, string kind, string platform, string appId) =>
        {
            if (kind is not ("first_open" or "session")) return Results.NotFound();
            if (!Platforms.Contains(platform) || appId.Length is 0 or > 128 || !appId.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-'))
                return Results.Text("Invalid platform or app id", "text/plain", statusCode: 400);
            var raw = await ReadBody(http.Request);
            if (raw is null) return Results.Text("The body is too large", "text/plain", statusCode: 400);
            if (!Signed(http.Request, raw, options.AttributionDevKey)) return Results.Text("Authentication failed", "text/plain", statusCode: 401);
            if (Invalid(raw) is { } problem) return Results.Text(problem, "text/plain", statusCode: 400);
            var body = (JsonObject)JsonNode.Parse(raw)!;
            // Identifies a device by platform, app and id values in the order sent: app "demo" on
            // "steam" with values "a1" and "b2" gives "steam/demo/a1,b2", and the reverse order is
            // another device. The earlier checks keep slashes and commas out of the parts, so the
            // joined text is unambiguous.
            var device = platform + "/" + appId + "/" + string.Join(",", body["device_ids"]!.AsArray().Select(d => (string?)d!["value"]));
            var requestId = (string)body["request_id"]!;
            // This comes before the request id is recorded, so a session refused here can be sent
            // again with the same id once the first open has arrived.
            if (kind == "session" && !installed.ContainsKey(device))
                return Results.Text("First app open must be reported before sessions", "text/plain", statusCode: 400);
            // TryAdd tests and records in one atomic step, so of two equal requests only one goes
            // on to be counted. The kind is part of the key, so a first open and a session may
            // share an id.
            if (!requestIds.TryAdd(kind + "/" + requestId, 0)) return Results.StatusCode(202);
            if (kind == "first_open") installed.TryAdd(device, 0);
            // Once the list is full, events are still answered 202 and a first open still
            // registers its device; they are just not listed.
            if (counted.Count < MaxEvents)
                counted.Enqueue(new JsonObject { ["event"] = kind, ["platform"] = platform, ["app_id"] = appId, ["device"] = device, ["body"] = body });
            return Results.StatusCode(202);
        });

        // Putting a node into the array gives it a parent, and a node with a parent cannot be
        // added to another array. Cloning keeps the queued events free for the next request.
        app.MapGet("/v1.0/c2s/events", () => Results.Json(new JsonArray([.. counted.Select(e => e.DeepClone())])));
    }

    /// <summary>
    /// Returns the exact bytes, which the signature check needs, or null when there are more than
    /// 16,384 of them.
    /// </summary>
    private static async Task<byte[]?> ReadBody(HttpRequest request)
    {
        const int limit = 16 * 1024;
        // A declared length over the limit is refused without reading. The length is null when the
        // client sends none, which makes this test false, so the loop below counts as well.
        if (request.ContentLength > limit) return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
        {
            // Tested before writing, so the buffer never exceeds the limit: 12,288 bytes plus a
            // chunk of 4,096 is exactly 16,384 and passes, and one more byte is refused.
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The HMAC covers the raw bytes, so it must be computed before any parsing or rewriting of the
    /// JSON. An empty developer key refuses every request.
    /// </summary>
    private static bool Signed(HttpRequest request, byte[] raw, string devKey)
    {
        if (devKey.Length == 0) return false;
        var expected = Encoding.ASCII.GetBytes(Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(devKey), raw)));
        // Lowercasing lets the client send its hex digits in either case, since the expected text
        // is lowercase.
        var given = Encoding.ASCII.GetBytes(request.Headers.Authorization.ToString().Trim().ToLowerInvariant());
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    /// <summary>What is wrong with the body; null when it holds every member in its documented form.</summary>
    private static string? Invalid(byte[] raw)
    {
        JsonObject? body;
        try
        {
            // The cast gives null for valid JSON that is not an object, such as a list, which is
            // reported apart from a syntax error.
            body = JsonNode.Parse(raw) as JsonObject;
        }
        catch (JsonException)
        {
            return "The body is not JSON";
        }
        if (body is null) return "The body is not a JSON object";
        // The length test is needed too, because Guid.TryParse also accepts other forms, such as
        // 32 digits without dashes.
        if (Text(body["request_id"]) is not { Length: 36 } || !Guid.TryParse(Text(body["request_id"]), out _)) return "request_id is missing or invalid";
        if (body["device_ids"] is not JsonArray ids || ids.Count == 0) return "device_ids is missing";
        // One bad entry rejects the whole list. A "custom" value must also parse as a GUID; the
        // other types need only the length and characters tested here.
        foreach (var id in ids)
            if (id is not JsonObject entry || Text(entry["type"]) is not { } type || !DeviceIdTypes.Contains(type)
                || Text(entry["value"]) is not { Length: > 0 and <= 128 } value || !value.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')
                || (type == "custom" && !Guid.TryParse(value, out _)))
                return "device_ids is invalid";
        if (!Matches(Text(body["device_model"]), 50, c => char.IsAsciiLetterOrDigit(c) || c is '.' or '(' or ')' or '-' or ' ')) return "device_model is missing or invalid";
        if (!Matches(Text(body["device_os_version"]), 12, c => char.IsAsciiDigit(c) || c is '.' or '-')) return "device_os_version is missing or invalid";
        if (!Matches(Text(body["app_version"]), 24, c => char.IsAsciiDigit(c) || c is '.' or '-')) return "app_version is missing or invalid";
        // Only a JSON true or false passes: a missing member gives null here, and the string
        // "true" has another kind.
        if (body["limit_ad_tracking"]?.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False)) return "limit_ad_tracking is missing or invalid";
        // The timestamp is optional, but when present it must be a whole number that fits a long,
        // so 1.5 and "5" are refused.
        if (body["timestamp"] is { } time && (time.GetValueKind() != JsonValueKind.Number || !time.AsValue().TryGetValue<long>(out _))) return "timestamp is invalid";
        return null;
    }

    private static bool Matches(string? value, int max, Func<char, bool> allowed) => value is { Length: > 0 } && value.Length <= max && value.All(allowed);

    /// <summary>
    /// Gives null for a missing member or a value that is not a string, so callers can treat both
    /// as invalid without catching exceptions.
    /// </summary>
    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>The conversion data an installer would leave for a download from <paramref name="campaign"/>.</summary>
    public static JsonObject ConversionData(string campaign)
    {
        // One UTC reading serves as both click and install time, so the two are always equal.
        var installTime = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        return new JsonObject
        {
            ["af_status"] = "Non-organic",
            ["media_source"] = MediaSource,
            ["campaign"] = campaign,
            ["af_channel"] = Channel,
            ["adset"] = Adset,
            ["click_time"] = installTime,
            ["install_time"] = installTime,
            ["iscache"] = false,
        };
    }
}
