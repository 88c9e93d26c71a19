using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumetta.Engine.Net;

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

    private readonly ShortenerEndpoint _endpoint;

    public ShlinkClient(HttpClient http, string baseUrl, string apiKey, TimeSpan timeout) =>
        _endpoint = new ShortenerEndpoint(http, baseUrl, apiKey, timeout, "link shortener");

    public string LongLink(DynamicLinkComponents components) => components.ProgramLink;

    public async Task<ShortLink> ShortenAsync(DynamicLinkComponents components, CancellationToken cancellation)
    {
        var tags = new JsonArray();
        foreach (var tag in new[] { components.Campaign, components.Content })
            if (tag.Length > 0) tags.Add(tag);
        var body = new JsonObject
        {
            ["longUrl"] = components.ProgramLink,
            ["findIfExists"] = true,
            ["tags"] = tags,
        };
        using var request = new HttpRequestMessage(HttpMethod.Post, _endpoint.BaseUrl + ShortUrlsPath) { Content = JsonContent.Create(body) };
        request.Headers.Accept.ParseAdd("application/json");
        if (_endpoint.ApiKey.Length > 0) request.Headers.TryAddWithoutValidation(ApiKeyHeader, _endpoint.ApiKey);
        var answer = await _endpoint.CallAsync((http, token) => http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token), Problem, cancellation);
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
                if (title is not null || detail is not null) return ShortenerEndpoint.Cut(string.Join(": ", new[] { title, detail }.Where(t => !string.IsNullOrEmpty(t))));
            }
        }
        catch (JsonException)
        {
        }
        return ShortenerEndpoint.Cut(text);
    }
}
