using System.Text.Json;
using System.Text.Json.Nodes;
using Lumetta.Infra.Net;

namespace Lumetta.Services.Links;

/// <summary>
/// What the link shortening clients share: the service's http(s) base address and key, and a call that is
/// cancelled after the time-out, whose answer is read with a size limit, refused on an error status (with the
/// service's own error text) and parsed as JSON.
/// </summary>
internal sealed class ShortenerEndpoint
{
    private readonly HttpClient _http;
    private readonly TimeSpan _timeout;
    private readonly string _service;

    /// <param name="service">How the errors name the service: "The {service} answered 500: ...".</param>
    public ShortenerEndpoint(HttpClient http, string baseUrl, string apiKey, TimeSpan timeout, string service)
    {
        _http = http;
        BaseUrl = BoundedHttp.HttpBase(baseUrl) ?? throw new ArgumentException($"Not an http(s) address: \"{baseUrl}\"", nameof(baseUrl));
        ApiKey = apiKey;
        _timeout = timeout;
        _service = service;
    }

    public string BaseUrl { get; }

    public string ApiKey { get; }

    /// <summary>
    /// Sends with <paramref name="send"/> under the time-out and returns the answer's JSON; throws
    /// <see cref="HttpRequestException"/> on an error status (its text through <paramref name="errorMessage"/>)
    /// or an answer that is not JSON.
    /// </summary>
    public async Task<JsonNode?> CallAsync(
        Func<HttpClient, CancellationToken, Task<HttpResponseMessage>> send, Func<string, string> errorMessage, CancellationToken cancellation)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        deadline.CancelAfter(_timeout);
        using var response = await send(_http, deadline.Token);
        var text = await BoundedHttp.ReadBodyAsync(response, deadline.Token);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"The {_service} answered {(int)response.StatusCode}: {errorMessage(text)}");
        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException ex)
        {
            throw new HttpRequestException($"The {_service}'s answer is not JSON.", ex);
        }
    }

    /// <summary>An error text that is not the service's own error document, cut short.</summary>
    public static string Cut(string text) => text.Length > 200 ? text[..200] : text;
}
