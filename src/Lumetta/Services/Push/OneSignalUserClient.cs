/*
 * Registers an installation as a user and writes and reads that user's tags. Every call builds a
 * path below the app's URL and goes through SendAsync, which adds the headers and the deadline and
 * returns a parsed document for the caller to dispose. Users are addressed by the installation id
 * throughout; the service's own id from RegisterAsync is only handed back, not needed by the tag
 * calls. The fields are set once in the constructor, so calls share no changing state.
 */
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumetta.Infra.Net;

namespace Lumetta.Services.Push;

/// <summary>
/// This installation's user in OneSignal's user API, known by its external id (the installation id):
/// <c>POST {api}/apps/{app_id}/users</c> creates it (or answers the existing one) with its language;
/// <c>PATCH</c> and <c>GET {api}/apps/{app_id}/users/by/external_id/{id}</c> write and read its tags. Each request
/// carries "Authorization: Key {app API key}" when a key is set (never logged), has a time-out, and its answer is
/// read with a size limit.
/// </summary>
public sealed class OneSignalUserClient : IPushService
{
    /// <summary>
    /// Upper bound on the tags taken from one answer; members after it are ignored without an
    /// error.
    /// </summary>
    public const int MaxTags = 1000;

    private readonly HttpClient _http;
    private readonly string _appUrl;
    private readonly string _apiKey;
    private readonly string _language;
    private readonly TimeSpan _timeout;

    public OneSignalUserClient(HttpClient http, string apiUrl, string appId, string apiKey, string language, TimeSpan timeout)
    {
        _http = http;
        var api = BoundedHttp.HttpBase(apiUrl) ?? throw new ArgumentException($"Not an http(s) address: \"{apiUrl}\"", nameof(apiUrl));
        // Escaped so that the app id stays one path segment whatever characters it holds.
        _appUrl = api + "/apps/" + Uri.EscapeDataString(appId);
        _apiKey = apiKey;
        _language = language;
        _timeout = timeout;
    }

    public bool IsConfigured => true;

    public async Task<string> RegisterAsync(string installationId, CancellationToken cancellation)
    {
        var body = new JsonObject
        {
            ["identity"] = new JsonObject { ["external_id"] = installationId },
            ["properties"] = new JsonObject { ["language"] = _language },
        };
        using var answer = await SendAsync(HttpMethod.Post, "/users", body, cancellation);
        // The kind is checked at each level because TryGetProperty throws on an element that is
        // not an object. Any mismatch gives null, which the next check reports as an
        // HttpRequestException.
        var id = answer.RootElement.ValueKind == JsonValueKind.Object
            && answer.RootElement.TryGetProperty("identity", out var identity) && identity.ValueKind == JsonValueKind.Object
            && identity.TryGetProperty("onesignal_id", out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        if (string.IsNullOrEmpty(id) || id.Length > 128) throw new HttpRequestException("The push service's answer has no \"identity.onesignal_id\".");
        return id;
    }

    public async Task SendTagsAsync(string installationId, IReadOnlyDictionary<string, string> tags, CancellationToken cancellation)
    {
        var body = new JsonObject { ["properties"] = new JsonObject { ["tags"] = TagObject(tags) } };
        using var _ = await SendAsync(HttpMethod.Patch, UserPath(installationId), body, cancellation);
    }

    /// <summary>
    /// An answer without "properties" or "tags" objects gives an empty dictionary, not an error. A
    /// tag that is not a string keeps its JSON text, so 12 is returned as "12".
    /// </summary>
    public async Task<IReadOnlyDictionary<string, string>> ReadTagsAsync(string installationId, CancellationToken cancellation)
    {
        using var answer = await SendAsync(HttpMethod.Get, UserPath(installationId), null, cancellation);
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        var root = answer.RootElement;
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("properties", out var properties) && properties.ValueKind == JsonValueKind.Object
            && properties.TryGetProperty("tags", out var list) && list.ValueKind == JsonValueKind.Object)
            foreach (var tag in list.EnumerateObject().Take(MaxTags))
                tags[tag.Name] = tag.Value.ValueKind == JsonValueKind.String ? tag.Value.GetString()! : tag.Value.GetRawText();
        return tags;
    }

    private static string UserPath(string installationId) => "/users/by/external_id/" + Uri.EscapeDataString(installationId);

    /// <summary>
    /// Builds a new object on each call because a JsonNode can have only one parent.
    /// </summary>
    private static JsonObject TagObject(IReadOnlyDictionary<string, string> tags)
    {
        var tagObject = new JsonObject();
        foreach (var (key, value) in tags) tagObject[key] = value;
        return tagObject;
    }

    /// <summary>
    /// Failures reach callers in two forms: HttpRequestException for a failed connection, an error
    /// status or an answer that is not JSON, and OperationCanceledException for the caller's
    /// cancellation or the passed deadline.
    /// </summary>
    private async Task<JsonDocument> SendAsync(HttpMethod method, string path, JsonObject? body, CancellationToken cancellation)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        deadline.CancelAfter(_timeout);
        using var request = new HttpRequestMessage(method, _appUrl + path);
        request.Headers.Accept.ParseAdd("application/json");
        // An empty key sends no Authorization header at all. Adding without validation means the
        // key's format is not checked here.
        if (_apiKey.Length > 0) request.Headers.TryAddWithoutValidation("Authorization", "Key " + _apiKey);
        if (body is not null) request.Content = JsonContent.Create(body);
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
        // Read under the same deadline as the headers, and before the status check, because the
        // error message quotes up to 200 characters of it. That message names only the first path
        // segment: "/users/by/external_id/abc" splits to "users", leaving the installation id out.
        var text = await BoundedHttp.ReadBodyAsync(response, deadline.Token);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"The push service answered {(int)response.StatusCode} to {method} {path.Split('/')[1]}: {(text.Length > 200 ? text[..200] : text)}");
        try
        {
            // An empty successful answer counts as "{}": SendTagsAsync then succeeds, while
            // RegisterAsync still throws for the missing id.
            return JsonDocument.Parse(text.Length == 0 ? "{}" : text);
        }
        catch (JsonException ex)
        {
            throw new HttpRequestException("The push service's answer is not JSON.", ex);
        }
    }
}
