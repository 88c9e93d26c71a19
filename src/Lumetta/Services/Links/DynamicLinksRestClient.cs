/*
 * Trades link components for a short link with one POST, and gives the long form to share when
 * there is none. ShortenAsync builds the body and address, passes the call and ErrorMessage to the
 * endpoint, then reads the JSON answer. A missing preview or warning is tolerated; a missing short
 * link throws.
 */
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumetta.Engine.Net;

namespace Lumetta.Services.Links;

/// <summary>
/// Short links from a Dynamic Links REST service (shut down in August 2025; kept for an existing project): <c>POST {base}/v1/shortLinks?key=...</c> with the link's
/// "dynamicLinkInfo" and a "suffix", answered by "shortLink", "previewLink" and "warning". A request that
/// takes longer than the time-out is cancelled.
/// </summary>
public sealed class DynamicLinksRestClient : ILinkService
{
    private readonly ShortenerEndpoint _endpoint;

    public DynamicLinksRestClient(HttpClient http, string baseUrl, string apiKey, TimeSpan timeout) =>
        _endpoint = new ShortenerEndpoint(http, baseUrl, apiKey, timeout, "links service");

    /// <summary>
    /// Without a domain the long form would be only "/?link=...", which is no address, so the
    /// program's own link stands in.
    /// </summary>
    public string LongLink(DynamicLinkComponents components) =>
        components.DomainUriPrefix.Length > 0 ? components.LongDynamicLink : components.ProgramLink;

    public async Task<ShortLink> ShortenAsync(DynamicLinkComponents components, CancellationToken cancellation)
    {
        var body = new JsonObject
        {
            ["dynamicLinkInfo"] = components.ToDynamicLinkInfo(),
            ["suffix"] = new JsonObject { ["option"] = "SHORT" },
        };
        var key = _endpoint.ApiKey;
        var address = _endpoint.BaseUrl + "/v1/shortLinks" + (key.Length > 0 ? "?key=" + Uri.EscapeDataString(key) : string.Empty);
        var answer = await _endpoint.CallAsync((http, token) => http.PostAsJsonAsync(address, body, token), ErrorMessage, cancellation);
        // A missing or non-string value becomes null, so the check below rejects it with a clear
        // message.
        var shortLink = (answer?["shortLink"] as JsonValue)?.TryGetValue<string>(out var s) == true ? s : null;
        if (!WebAddress.IsRequestable(shortLink?.Trim()))
            throw new HttpRequestException("The links service's answer has no http(s) \"shortLink\".");
        var preview = (answer?["previewLink"] as JsonValue)?.TryGetValue<string>(out var p) == true ? p : null;
        var warnings = new List<string>();
        // At most 32 warnings are kept, however many the answer lists.
        if (answer?["warning"] is JsonArray list)
            foreach (var item in list.Take(32))
            {
                var code = item?["warningCode"]?.ToString();
                var message = item?["warningMessage"]?.ToString();
                // Code "A" with message "b" gives "A: b"; without a code the message stands alone,
                // or empty text.
                warnings.Add(code is null ? message ?? string.Empty : $"{code}: {message}");
            }
        return new ShortLink(shortLink!, preview, warnings);
    }

    private static string ErrorMessage(string text)
    {
        try
        {
            // JSON without this message falls through to the cut raw text, as does text that isn't
            // JSON.
            if (JsonNode.Parse(text)?["error"]?["message"]?.ToString() is { } message) return message;
        }
        catch (JsonException)
        {
        }
        return ShortenerEndpoint.Cut(text);
    }
}
