using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Lumetta.Engine.Net;

namespace Lumetta.Services.Attribution;

/// <summary>
/// The attribution vendor's PC/Console/CTV client events API for the "nativepc" platform:
/// <c>POST {host}/v1.0/c2s/first_open/app/nativepc/{app id}</c> and <c>.../session/...</c>, each a JSON body
/// signed with HMAC-SHA256 of its raw bytes keyed by the developer key, the hex signature in the "Authorization"
/// header. 2xx is accepted (202 in production, 200 in the sandbox); 400, 401 and 403 are refusals that a retry
/// will not mend. The key is never logged.
/// </summary>
public sealed class PcEventsClient : IDisposable
{
    public const string Platform = "nativepc";
    public const string FirstOpen = "first_open";
    public const string Session = "session";

    private readonly HttpClient _http;
    private readonly string _appUrl;
    private readonly byte[] _key;

    public PcEventsClient(string host, string appId, string devKey, TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        if (!WebAddress.TryParse(host, out var uri)) throw new ArgumentException("The events host must be http or https.", nameof(host));
        _appUrl = uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/v1.0/c2s/{0}/app/" + Platform + "/" + Uri.EscapeDataString(appId);
        _key = Encoding.UTF8.GetBytes(devKey);
        _http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = TimeSpan.FromSeconds(10) }) { Timeout = timeout };
    }

    /// <summary>The signature of a raw body: HMAC-SHA256 keyed by the developer key, as lowercase hex.</summary>
    public static string Sign(byte[] body, byte[] key) => Convert.ToHexStringLower(HMACSHA256.HashData(key, body));

    /// <summary>Sends one event ("first_open" or "session"); never throws for a network or server failure.</summary>
    public async Task<PcEventOutcome> SendAsync(string kind, JsonObject body, CancellationToken cancellation)
    {
        var raw = Encoding.UTF8.GetBytes(body.ToJsonString());
        using var request = new HttpRequestMessage(HttpMethod.Post, string.Format(System.Globalization.CultureInfo.InvariantCulture, _appUrl, kind))
        {
            Content = new ByteArrayContent(raw) { Headers = { ContentType = new("application/json") } },
        };
        request.Headers.TryAddWithoutValidation("Authorization", Sign(raw, _key));
        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellation);
            var status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode) return new PcEventOutcome(PcEventResult.Accepted, $"HTTP {status}");
            var refused = response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden;
            return new PcEventOutcome(refused ? PcEventResult.Refused : PcEventResult.Failed, $"HTTP {status}");
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            return new PcEventOutcome(PcEventResult.Failed, "no answer in time");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException)
        {
            return new PcEventOutcome(PcEventResult.Failed, ex.Message);
        }
        catch (ObjectDisposedException)
        {
            // The run ended while the event was on its way; the next start sends it.
            return new PcEventOutcome(PcEventResult.Refused, "the program is closing");
        }
    }

    public void Dispose() => _http.Dispose();
}

public enum PcEventResult
{
    Accepted,

    /// <summary>The service refused the event as it is (its body, key or app); sending it again in this run would not help.</summary>
    Refused,

    /// <summary>No answer, or one that may change later (5xx, 429): worth another try.</summary>
    Failed,
}

/// <summary>How one event went, with the status or the failure for the log.</summary>
public readonly record struct PcEventOutcome(PcEventResult Result, string Detail);
