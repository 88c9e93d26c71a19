/*
 * Keeps one installation's player record at the push service and receives its notifications.
 * RegisterAsync yields the player id that the other calls take; the class does not store it, so
 * the caller must keep it and pass it back. The short calls go through SendAsync, which applies
 * the deadline, turns error statuses and bad JSON into HttpRequestException and hands over a
 * JsonDocument that the calling method disposes. ListenAsync sends its own request instead,
 * because its stream has to stay open longer than that deadline, and reconnects until cancelled.
 */
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumetta.Engine.Diagnostics;
using Lumetta.Infra.Net;

namespace Lumetta.Services.Push;

/// <summary>
/// The push service over OneSignal's REST shapes: <c>POST /api/v1/players</c> registers this installation,
/// <c>GET</c> and <c>PUT /api/v1/players/{id}</c> read and write its tags and subscription state. Notifications
/// come as server-sent events from <c>GET /api/v1/players/{id}/notifications/stream</c>. Each request has a
/// time-out; answers are read with a size limit.
/// </summary>
public sealed class OneSignalRestClient : IPushService
{
    public const int SubscribedType = 1;
    public const int UnsubscribedType = -2;
    public const int MaxEventBytes = 8 * 1024;
    /// <summary>
    /// Ceiling for the doubling wait in ListenAsync.
    /// </summary>
    public static readonly TimeSpan MaxReconnectDelay = TimeSpan.FromSeconds(60);

    private readonly HttpClient _http;
    private readonly string _baseUrl;
    private readonly string _appId;
    private readonly TimeSpan _timeout;
    /// <summary>
    /// Template for the registration body; RegisterAsync clones it, so it stays unchanged between
    /// calls.
    /// </summary>
    private readonly JsonObject _device;

    /// <param name="device">Members sent when registering ("device_type", "language", "device_model", "game_version").</param>
    public OneSignalRestClient(HttpClient http, string baseUrl, string appId, TimeSpan timeout, JsonObject device)
    {
        _http = http;
        _baseUrl = BoundedHttp.HttpBase(baseUrl) ?? throw new ArgumentException($"Not an http(s) address: \"{baseUrl}\"", nameof(baseUrl));
        _appId = appId;
        _timeout = timeout;
        _device = device;
    }

    public bool IsConfigured => true;

    /// <summary>
    /// Reuses a known id only if the service still finds it. A 404, or a null id, leads to creating
    /// a new player, so the result can differ from the id passed in; any other failure throws
    /// without creating one.
    /// </summary>
    public async Task<string> RegisterAsync(string? knownPlayerId, CancellationToken cancellation)
    {
        if (knownPlayerId is not null)
        {
            using var found = await SendAsync(HttpMethod.Get, PlayerPath(knownPlayerId) + "?app_id=" + Uri.EscapeDataString(_appId), null, cancellation, allowNotFound: true);
            if (found is not null) return knownPlayerId;
        }
        // The clone keeps "app_id" out of the shared template.
        var body = (JsonObject)_device.DeepClone();
        body["app_id"] = _appId;
        using var answer = await SendAsync(HttpMethod.Post, "/api/v1/players", body, cancellation);
        // GetString makes a separate string, so the id outlives the disposed document. A missing,
        // non-string, empty or over-long id becomes an exception below.
        var id = answer!.RootElement.TryGetProperty("id", out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        if (string.IsNullOrEmpty(id) || id.Length > 128) throw new HttpRequestException("The push service's answer has no player id.");
        return id;
    }

    public async Task SendTagsAsync(string playerId, IReadOnlyDictionary<string, string> tags, CancellationToken cancellation)
    {
        var tagObject = new JsonObject();
        foreach (var (key, value) in tags) tagObject[key] = value;
        using var _ = await SendAsync(HttpMethod.Put, PlayerPath(playerId), new JsonObject { ["app_id"] = _appId, ["tags"] = tagObject }, cancellation);
    }

    /// <summary>
    /// Gives an empty dictionary when the answer has no "tags" object. At most 1000 members are
    /// taken, names compare by exact case, and a repeated name keeps its last value. Values that
    /// are not strings are kept as their JSON text, so 5 becomes "5" and true becomes "true".
    /// </summary>
    public async Task<IReadOnlyDictionary<string, string>> ReadTagsAsync(string playerId, CancellationToken cancellation)
    {
        using var answer = await SendAsync(HttpMethod.Get, PlayerPath(playerId) + "?app_id=" + Uri.EscapeDataString(_appId), null, cancellation);
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        if (answer!.RootElement.TryGetProperty("tags", out var list) && list.ValueKind == JsonValueKind.Object)
            foreach (var tag in list.EnumerateObject().Take(1000))
                tags[tag.Name] = tag.Value.ValueKind == JsonValueKind.String ? tag.Value.GetString()! : tag.Value.GetRawText();
        return tags;
    }

    public async Task SetSubscriptionAsync(string playerId, bool subscribed, CancellationToken cancellation)
    {
        var body = new JsonObject { ["app_id"] = _appId, ["notification_types"] = subscribed ? SubscribedType : UnsubscribedType };
        using var _ = await SendAsync(HttpMethod.Put, PlayerPath(playerId), body, cancellation);
    }

    /// <summary>
    /// Runs until cancelled, then returns normally instead of throwing. The callback runs inside
    /// the read loop, so a slow one holds back the events behind it.
    /// </summary>
    public async Task ListenAsync(string playerId, Action<PushNotification> received, CancellationToken cancellation)
    {
        var delay = TimeSpan.FromSeconds(1);
        var address = _baseUrl + PlayerPath(playerId) + "/notifications/stream?app_id=" + Uri.EscapeDataString(_appId);
        while (!cancellation.IsCancellationRequested)
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, address);
                request.Headers.Accept.ParseAdd("text/event-stream");
                // Returning once the headers are in is what lets events be handled as they arrive;
                // waiting for the whole body would wait for the stream's end.
                using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellation);
                response.EnsureSuccessStatusCode();
                // An accepted connection resets the wait, so only consecutive failed attempts
                // lengthen it.
                delay = TimeSpan.FromSeconds(1);
                await using var stream = await response.Content.ReadAsStreamAsync(cancellation);
                await ServerSentEvents.ReadAsync(stream, MaxEventBytes, data =>
                {
                    if (PushNotification.Parse(data) is { } notification) received(notification);
                    else Log.Warning("[OneSignalRestClient] A notification event that is not a notification was dropped.");
                }, cancellation);
            }
            catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidDataException or OperationCanceledException)
            {
                // A cancellation that the caller did not ask for, such as the HttpClient's own
                // time-out, lands here and counts as a drop. A stream that ends normally skips
                // this warning but still waits below before reconnecting.
                Log.Warning($"[OneSignalRestClient] The notification stream dropped ({ex.Message}); again in {delay.TotalSeconds:0} s.");
            }
            try
            {
                await Task.Delay(delay, cancellation);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            // Repeated failures wait 1, 2, 4, 8, 16 and 32 s, then 60 s, since 64 is cut to the
            // maximum.
            delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, MaxReconnectDelay.Ticks));
        }
    }

    /// <summary>
    /// Escaping keeps the id a single path segment: "a/b" becomes "a%2Fb".
    /// </summary>
    private static string PlayerPath(string playerId) => "/api/v1/players/" + Uri.EscapeDataString(playerId);

    // The answer's document; null for a 404 when that is allowed. Other failures throw.
    private async Task<JsonDocument?> SendAsync(HttpMethod method, string path, JsonObject? body, CancellationToken cancellation, bool allowNotFound = false)
    {
        // One deadline covers both the headers and the body. When it passes, the caller sees an
        // OperationCanceledException although its own token is not cancelled.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        deadline.CancelAfter(_timeout);
        using var request = new HttpRequestMessage(method, _baseUrl + path);
        if (body is not null) request.Content = JsonContent.Create(body);
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
        // The body is read before the status is checked so that a failure can quote its first 200
        // characters.
        var text = await BoundedHttp.ReadBodyAsync(response, deadline.Token);
        if (allowNotFound && response.StatusCode == System.Net.HttpStatusCode.NotFound) return null;
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"The push service answered {(int)response.StatusCode} to {method} {path.Split('?')[0]}: {(text.Length > 200 ? text[..200] : text)}");
        try
        {
            // An empty body is read as an empty object, so a successful write without content does
            // not fail as bad JSON.
            return JsonDocument.Parse(text.Length == 0 ? "{}" : text);
        }
        catch (JsonException ex)
        {
            throw new HttpRequestException("The push service's answer is not JSON.", ex);
        }
    }
}
