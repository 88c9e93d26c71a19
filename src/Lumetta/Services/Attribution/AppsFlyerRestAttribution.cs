using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Net;
using Lumetta.Engine.Storage;
using Lumetta.Infra;
using Lumetta.Infra.Net;

namespace Lumetta.Services.Attribution;

/// <summary>
/// Conversion data over AppsFlyer's conversion-data REST shape:
/// <c>GET {base}/install_data/v4.0/{app id}?devkey=...&amp;device_id=...</c> answers the conversion JSON.
/// Like the SDK, the client marks the report of the installation's first launch ("is_first_launch"), and
/// keeps its device id in "attribution-device-id". The address carries the developer key and is never logged.
/// </summary>
public sealed class AppsFlyerRestAttribution : IAttributionService, IDisposable
{
    public const string DeviceIdFileName = "attribution-device-id";
    private const int MaxIdFileBytes = 1024;
    public const string LaunchedFileName = "attribution-launched";
    public const int MaxAnswerBytes = 256 * 1024;

    private readonly HttpClient _http;
    private readonly Uri _baseUrl;
    private readonly string _appId;
    private readonly string _devKey;
    private readonly string _dataDirectory;

    public AppsFlyerRestAttribution(Uri baseUrl, string appId, string devKey, string dataDirectory, TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        if (!WebAddress.IsRequestable(baseUrl))
            throw new ArgumentException("The attribution address must be http or https.", nameof(baseUrl));
        _baseUrl = baseUrl;
        _appId = appId;
        _devKey = devKey;
        _dataDirectory = dataDirectory;
        _http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = timeout };
        DeviceId = LoadOrCreateDeviceId();
    }

    /// <summary>This installation's id towards the attribution service.</summary>
    public string DeviceId { get; }

    public async Task<AttributionResult> GetConversionDataAsync(CancellationToken cancellationToken = default)
    {
        var path = _baseUrl.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/install_data/v4.0/" + Uri.EscapeDataString(_appId);
        var url = $"{path}?devkey={Uri.EscapeDataString(_devKey)}&device_id={Uri.EscapeDataString(DeviceId)}";
        try
        {
            using var response = await _http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancellationToken);
            if (!response.IsSuccessStatusCode) return AttributionResult.Failure($"HTTP {(int)response.StatusCode}");
            var text = await BoundedHttp.TryReadBodyAsync(response, MaxAnswerBytes, cancellationToken);
            if (text is null) return AttributionResult.Failure($"the answer is larger than {MaxAnswerBytes} bytes");
            return AttributionResult.Success(MarkLaunch(text));
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return AttributionResult.Failure("no answer in time");
        }
        catch (HttpRequestException ex)
        {
            return AttributionResult.Failure(ex.Message);
        }
        catch (IOException ex)
        {
            return AttributionResult.Failure(ex.Message);
        }
    }

    public void Dispose() => _http.Dispose();

    /// <summary>Sets "is_first_launch": true for the installation's first report, false for every later one.</summary>
    private string MarkLaunch(string text)
    {
        JsonObject report;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject parsed) return text;
            report = parsed;
        }
        catch (JsonException)
        {
            return text; // the reader reports it
        }
        var marker = Path.Combine(_dataDirectory, LaunchedFileName);
        var first = !File.Exists(marker);
        if (first)
        {
            try
            {
                AtomicFile.WriteAllText(marker, DateTime.UtcNow.ToString("O"));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[AppsFlyer] The first launch can't be remembered: {ex.Message}");
            }
        }
        report["is_first_launch"] = first;
        return report.ToJsonString();
    }

    private string LoadOrCreateDeviceId()
    {
        var path = Path.Combine(_dataDirectory, DeviceIdFileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = RegularFile.ReadAllText(path, MaxIdFileBytes).Trim();
                if (stored.Length is > 0 and <= 64 && stored.All(c => char.IsAsciiDigit(c) || c == '-')) return stored;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[AppsFlyer] The device id can't be read: {ex.Message}");
        }
        var created = $"{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}-{RandomNumberGenerator.GetInt32(1_000_000_000):D10}";
        try
        {
            AtomicFile.WriteAllText(path, created);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[AppsFlyer] The device id can't be stored: {ex.Message}");
        }
        return created;
    }
}
