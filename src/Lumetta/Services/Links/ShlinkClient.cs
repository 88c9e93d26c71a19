using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumetta.Engine.Net;
using Lumetta.Infra.Net;

namespace Lumetta.Services.Links;

/// <summary>
/// Short links from a Shlink server (REST API v3): <c>POST {base}/rest/v3/short-urls</c> with the header
/// "X-Api-Key" and a JSON body holding "longUrl" (the program's own link with its campaign), "findIfExists"
/// (the same link shared twice gets the same short link) and "tags"; the answer's "shortUrl" is shared.
/// Errors come as "application/problem+json" ("title", "detail", "status"). A request that takes longer
/// than the time-out is cancelled. The key is never logged.
/// </summary>
public sealed class ShlinkClient : ILinkService
{
    public const string ApiKeyHeader = "X-Api-Key";
    public const string ShortUrlsPath = "/rest/v3/short-urls";

    private readonly HttpClient _http;
    private readonly string _baseUrl;
    private readonly string _apiKey;
    private readonly TimeSpan _timeout;

    public ShlinkClient(HttpClient http, string baseUrl, string apiKey, TimeSpan timeout)
    {
        _http = http;
        _baseUrl = BoundedHttp.HttpBase(baseUrl) ?? throw new ArgumentException($"Not an http(s) address: \"{baseUrl}\"", nameof(baseUrl));
        _apiKey = apiKey;
        _timeout = timeout;
    }

    public string LongLink(DynamicLinkComponents components) => components.ProgramLink;

    public async Task<ShortLink> ShortenAsync(DynamicLinkComponents components, CancellationToken cancellation)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        deadline.CancelAfter(_timeout);
        var tags = new JsonArray();
        foreach (var tag in new[] { components.Campaign, components.Content })
            if (tag.Length > 0) tags.Add(tag);
        var body = new JsonObject
        {
            ["longUrl"] = components.ProgramLink,
            ["findIfExists"] = true,
            ["tags"] = tags,
        };
        using var request = new HttpRequestMessage(HttpMethod.Post, _baseUrl + ShortUrlsPath) { Content = JsonContent.Create(body) };
        request.Headers.Accept.ParseAdd("application/json");
        if (_apiKey.Length > 0) request.Headers.TryAddWithoutValidation(ApiKeyHeader, _apiKey);
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
        var text = await BoundedHttp.ReadBodyAsync(response, deadline.Token);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"The link shortener answered {(int)response.StatusCode}: {Problem(text)}");

        JsonNode? answer;
        try
        {
            answer = JsonNode.Parse(text);
        }
        catch (JsonException ex)
        {
            throw new HttpRequestException("The link shortener's answer is not JSON.", ex);
        }
        var shortUrl = (answer as JsonObject)?["shortUrl"] is JsonValue value && value.TryGetValue<string>(out var s) ? s.Trim() : null;
        if (!WebAddress.IsRequestable(shortUrl) || shortUrl!.Length > 2048)
            throw new HttpRequestException("The link shortener's answer has no http(s) \"shortUrl\".");
        return new ShortLink(shortUrl, null, []);
    }

    /// <summary>A problem document's title and detail; other text cut short.</summary>
    private static string Problem(string text)
    {
        try
        {
            if (JsonNode.Parse(text) is JsonObject problem)
            {
                var title = (problem["title"] as JsonValue)?.ToString();
                var detail = (problem["detail"] as JsonValue)?.ToString();
                if (title is not null || detail is not null) return Cut(string.Join(": ", new[] { title, detail }.Where(t => !string.IsNullOrEmpty(t))));
            }
        }
        catch (JsonException)
        {
        }
        return Cut(text);
    }

    private static string Cut(string text) => text.Length > 200 ? text[..200] : text;
}
