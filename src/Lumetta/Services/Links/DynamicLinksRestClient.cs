using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumetta.Engine.Net;
using Lumetta.Infra.Net;

namespace Lumetta.Services.Links;

/// <summary>
/// Short links from a Dynamic Links REST service (shut down in August 2025; kept for an existing project): <c>POST {base}/v1/shortLinks?key=...</c> with the link's
/// "dynamicLinkInfo" and a "suffix", answered by "shortLink", "previewLink" and "warning". A request that
/// takes longer than the time-out is cancelled.
/// </summary>
public sealed class DynamicLinksRestClient : ILinkService
{
    private readonly HttpClient _http;
    private readonly string _baseUrl;
    private readonly string _apiKey;
    private readonly TimeSpan _timeout;

    public DynamicLinksRestClient(HttpClient http, string baseUrl, string apiKey, TimeSpan timeout)
    {
        _http = http;
        _baseUrl = BoundedHttp.HttpBase(baseUrl) ?? throw new ArgumentException($"Not an http(s) address: \"{baseUrl}\"", nameof(baseUrl));
        _apiKey = apiKey;
        _timeout = timeout;
    }

    public string LongLink(DynamicLinkComponents components) =>
        components.DomainUriPrefix.Length > 0 ? components.LongDynamicLink : components.ProgramLink;

    public async Task<ShortLink> ShortenAsync(DynamicLinkComponents components, CancellationToken cancellation)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        deadline.CancelAfter(_timeout);
        var body = new JsonObject
        {
            ["dynamicLinkInfo"] = components.ToDynamicLinkInfo(),
            ["suffix"] = new JsonObject { ["option"] = "SHORT" },
        };
        var address = _baseUrl + "/v1/shortLinks" + (_apiKey.Length > 0 ? "?key=" + Uri.EscapeDataString(_apiKey) : string.Empty);
        using var response = await _http.PostAsJsonAsync(address, body, deadline.Token);
        var text = await BoundedHttp.ReadBodyAsync(response, deadline.Token);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"The links service answered {(int)response.StatusCode}: {ErrorMessage(text)}");

        JsonNode? answer;
        try
        {
            answer = JsonNode.Parse(text);
        }
        catch (JsonException ex)
        {
            throw new HttpRequestException("The links service's answer is not JSON.", ex);
        }
        var shortLink = (answer?["shortLink"] as JsonValue)?.TryGetValue<string>(out var s) == true ? s : null;
        if (!WebAddress.IsRequestable(shortLink?.Trim()))
            throw new HttpRequestException("The links service's answer has no http(s) \"shortLink\".");
        var preview = (answer?["previewLink"] as JsonValue)?.TryGetValue<string>(out var p) == true ? p : null;
        var warnings = new List<string>();
        if (answer?["warning"] is JsonArray list)
            foreach (var item in list.Take(32))
            {
                var code = item?["warningCode"]?.ToString();
                var message = item?["warningMessage"]?.ToString();
                warnings.Add(code is null ? message ?? string.Empty : $"{code}: {message}");
            }
        return new ShortLink(shortLink!, preview, warnings);
    }

    private static string ErrorMessage(string text)
    {
        try
        {
            if (JsonNode.Parse(text)?["error"]?["message"]?.ToString() is { } message) return message;
        }
        catch (JsonException)
        {
        }
        return text.Length > 200 ? text[..200] : text;
    }
}
