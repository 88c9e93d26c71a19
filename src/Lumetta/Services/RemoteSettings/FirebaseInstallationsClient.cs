using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumetta.Engine.Diagnostics;
using Lumetta.Infra.Net;

namespace Lumetta.Services.RemoteSettings;

/// <summary>
/// An installation of the application and its authentication token, over the Firebase Installations REST API:
/// <c>POST {url}/v1/projects/{project}/installations</c> creates one (an id made here, the app id, "FIS_v2"
/// and the client version; the answer's id, refresh token and first token), and
/// <c>POST .../installations/{fid}/authTokens:generate</c> with "Authorization: FIS_v2 {refresh token}" renews the
/// token. The id and the refresh token are kept in the <see cref="IInstallationStore"/>; the token is kept in
/// memory and renewed an hour before it expires (half its life when that is shorter). A renewal the service
/// refuses (401, 404: the installation is gone) makes a new installation.
/// </summary>
public sealed class FirebaseInstallationsClient
{
    public const string AuthVersion = "FIS_v2";
    public const int MaxAnswerBytes = 64 * 1024;
    public const int MaxTokenLength = 8 * 1024;
    private static readonly TimeSpan RenewBefore = TimeSpan.FromHours(1);
    private static readonly TimeSpan MinLifetime = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan MaxLifetime = TimeSpan.FromDays(30);

    private readonly HttpClient _http;
    private readonly Uri _installationsUri;
    private readonly string _apiKey;
    private readonly string _appId;
    private readonly string _sdkVersion;
    private readonly IInstallationStore _store;
    private readonly Func<DateTime> _utcNow;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private InstallationToken? _current;
    private DateTime _renewAt;

    public FirebaseInstallationsClient(HttpClient http, Uri serviceUrl, string projectId, string apiKey, string appId, string sdkVersion,
        IInstallationStore store, Func<DateTime>? utcNow = null)
    {
        _http = http;
        var root = serviceUrl.GetLeftPart(UriPartial.Path).TrimEnd('/');
        _installationsUri = new Uri($"{root}/v1/projects/{Uri.EscapeDataString(projectId)}/installations");
        _apiKey = apiKey;
        _appId = appId;
        _sdkVersion = sdkVersion;
        _store = store;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>The installation id in use, once there is one.</summary>
    public string? Fid => _current?.Fid ?? _store.Load(_appId)?.Fid;

    /// <summary>
    /// A valid token of this installation: the one in memory while it is fresh, else a renewed one, else one of
    /// a new installation. <paramref name="forceRenewal"/> renews even a fresh token (the server refused it).
    /// Throws <see cref="InstallationException"/> when none can be had.
    /// </summary>
    public async Task<InstallationToken> GetTokenAsync(bool forceRenewal = false, CancellationToken cancellationToken = default)
    {
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            if (!forceRenewal && _current is { } fresh && _utcNow() < _renewAt) return fresh;
            if (_store.Load(_appId) is { } stored)
            {
                var renewed = await RenewAsync(stored.Fid, stored.RefreshToken, cancellationToken).ConfigureAwait(false);
                if (renewed is not null) return Keep(renewed);
                Log.Info("[RemoteSettings] The installation is no longer known to the installations service; making a new one.");
                _store.Clear(_appId);
                _current = null;
            }
            return Keep(await CreateAsync(cancellationToken).ConfigureAwait(false));
        }
        finally
        {
            _gate.Release();
        }
    }

    private InstallationToken Keep(InstallationToken token)
    {
        var lifetime = token.ExpiresUtc - _utcNow();
        var margin = lifetime < RenewBefore * 2 ? lifetime / 2 : RenewBefore;
        _renewAt = token.ExpiresUtc - margin;
        _current = token;
        return token;
    }

    private async Task<InstallationToken> CreateAsync(CancellationToken cancellationToken)
    {
        var body = new JsonObject
        {
            ["fid"] = FirebaseInstallationId.Generate(),
            ["appId"] = _appId,
            ["authVersion"] = AuthVersion,
            ["sdkVersion"] = _sdkVersion,
        };
        var (status, answer) = await PostAsync(_installationsUri, body, null, cancellationToken).ConfigureAwait(false);
        if (status != HttpStatusCode.OK || answer is null)
            throw new InstallationException($"the installations service refused a new installation ({Describe(status, answer)})");
        var fid = Text(answer, "fid") ?? body["fid"]!.GetValue<string>();
        if (!FirebaseInstallationId.IsValid(fid)) throw new InstallationException("the installations service answered an invalid installation id");
        var refresh = Text(answer, "refreshToken");
        if (refresh is null || refresh.Length > MaxTokenLength) throw new InstallationException("the installations service answered without a refresh token");
        var token = ReadToken(answer["authToken"] as JsonObject, fid);
        _store.Save(_appId, fid, refresh);
        Log.Info($"[RemoteSettings] New installation {fid}.");
        return token;
    }

    /// <summary>A renewed token, or null when the service no longer knows the installation or its refresh token.</summary>
    private async Task<InstallationToken?> RenewAsync(string fid, string refreshToken, CancellationToken cancellationToken)
    {
        if (!FirebaseInstallationId.IsValid(fid)) return null;
        var uri = new Uri($"{_installationsUri}/{fid}/authTokens:generate");
        var body = new JsonObject { ["installation"] = new JsonObject { ["sdkVersion"] = _sdkVersion, ["appId"] = _appId } };
        var (status, answer) = await PostAsync(uri, body, refreshToken, cancellationToken).ConfigureAwait(false);
        if (status is HttpStatusCode.Unauthorized or HttpStatusCode.NotFound) return null;
        if (status != HttpStatusCode.OK || answer is null)
            throw new InstallationException($"the installations service did not renew the token ({Describe(status, answer)})");
        return ReadToken(answer, fid);
    }

    private InstallationToken ReadToken(JsonObject? answer, string fid)
    {
        var token = answer is null ? null : Text(answer, "token");
        if (token is null || token.Length > MaxTokenLength) throw new InstallationException("the installations service answered without a token");
        var expiresIn = answer is null ? null : Text(answer, "expiresIn");
        if (!TryReadDuration(expiresIn, out var lifetime))
            throw new InstallationException($"the token's lifetime \"{expiresIn}\" is not a duration in seconds");
        return new InstallationToken(fid, token, _utcNow() + lifetime);
    }

    /// <summary>A duration as the service writes it: seconds with the suffix "s" ("604800s", "3.5s"), kept within 10 s and 30 days.</summary>
    public static bool TryReadDuration(string? text, out TimeSpan duration)
    {
        duration = default;
        if (text is null || !text.EndsWith('s')
            || !double.TryParse(text.AsSpan(0, text.Length - 1), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds)
            || !double.IsFinite(seconds))
            return false;
        var span = TimeSpan.FromSeconds(Math.Min(seconds, MaxLifetime.TotalSeconds));
        duration = span < MinLifetime ? MinLifetime : span;
        return true;
    }

    private async Task<(HttpStatusCode Status, JsonObject? Answer)> PostAsync(Uri uri, JsonObject body, string? refreshToken, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, uri)
        {
            Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        request.Headers.Accept.ParseAdd("application/json");
        request.Headers.TryAddWithoutValidation("x-goog-api-key", _apiKey);
        if (refreshToken is not null) request.Headers.TryAddWithoutValidation("Authorization", $"{AuthVersion} {refreshToken}");
        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
            var text = await BoundedHttp.TryReadBodyAsync(response, MaxAnswerBytes, cancellationToken).ConfigureAwait(false);
            JsonObject? answer = null;
            try
            {
                answer = text is null ? null : JsonNode.Parse(text) as JsonObject;
            }
            catch (JsonException)
            {
            }
            return (response.StatusCode, answer);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            throw new InstallationException("the installations service did not answer in time");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException)
        {
            throw new InstallationException($"the installations service can't be reached ({ex.Message})");
        }
    }

    private static string Describe(HttpStatusCode status, JsonObject? answer)
    {
        var error = answer?["error"] as JsonObject;
        var message = error is null ? null : Text(error, "message");
        return message is null ? $"HTTP {(int)status}" : $"HTTP {(int)status}: {(message.Length > 200 ? message[..200] : message)}";
    }

    private static string? Text(JsonObject node, string name) =>
        node[name] is JsonValue value && value.GetValueKind() == JsonValueKind.String && value.GetValue<string>() is { Length: > 0 } text ? text : null;
}
