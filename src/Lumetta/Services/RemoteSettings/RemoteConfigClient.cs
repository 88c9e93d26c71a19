using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Net;
using Lumetta.Engine.Storage;
using Lumetta.Infra;
using Lumetta.Infra.Net;

namespace Lumetta.Services.RemoteSettings;

/// <summary>
/// Remote settings over Firebase Remote Config's REST fetch: <c>POST .../namespaces/firebase:fetch</c> with the
/// installation ("appInstanceId") and its token ("appInstanceIdToken") from <see cref="FirebaseInstallationsClient"/>,
/// the app id, version, language tag and time zone, answered by "entries", "state" and "templateVersion". A fetch
/// refused for its token (401, 403) is tried once more with a renewed token. The active and the
/// fetched values, the time of the last successful fetch and any throttling are kept in
/// "remote-settings.json", so the next start reads the values activated before. A 429 answer throttles
/// fetching until its "Retry-After" (60 s without one, a day at most).
/// </summary>
public sealed class RemoteConfigClient : IRemoteSettingsService, IDisposable
{
    // A member named twice would throw on first access instead of failing the parse.
    private static readonly JsonDocumentOptions SingleMembers = new() { AllowDuplicateProperties = false };

    public const string FileName = "remote-settings.json";
    public const int MaxAnswerBytes = 1024 * 1024;
    public const int MaxEntries = 3000;

    /// <summary>The longest stored state read: the values of one answer and the installation.</summary>
    public const int MaxStateFileBytes = 2 * MaxAnswerBytes;
    private static readonly TimeSpan DefaultThrottle = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan MaxThrottle = TimeSpan.FromDays(1);
    private static readonly JsonSerializerOptions StateJson = new() { WriteIndented = true };

    private readonly object _lock = new();
    private readonly RemoteConfigOptions _options;
    private readonly string _path;
    private readonly Func<DateTime> _utcNow;
    private readonly HttpClient _http;
    private readonly FirebaseInstallationsClient _installations;
    private readonly RemoteConfigState _state;
    private RemoteSettingsInfo _info;
    private int _running;

    public RemoteConfigClient(RemoteConfigOptions options, string dataDirectory, IInstallationStore installationStore, Func<DateTime>? utcNow = null, HttpMessageHandler? handler = null)
    {
        if (!WebAddress.IsRequestable(options.FetchUrl) || !WebAddress.IsRequestable(options.InstallationsUrl))
            throw new ArgumentException("The remote settings addresses must be http or https.", nameof(options));
        _options = options;
        _path = Path.Combine(dataDirectory, FileName);
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = options.RequestTimeout };
        _installations = new FirebaseInstallationsClient(_http, options.InstallationsUrl, options.ProjectId, options.ApiKey, options.AppId,
            options.SdkVersion, installationStore, _utcNow);
        _state = Load();
        _info = new RemoteSettingsInfo(LastFetchStatus.Failure, FetchFailureReason.Unknown,
            _state.LastSuccessfulFetch ?? DateTime.MinValue, _state.ThrottledUntil ?? DateTime.MinValue);
    }

    /// <summary>The installation the fetches are made as.</summary>
    public FirebaseInstallationsClient Installations => _installations;

    public RemoteSettingsInfo Info
    {
        get { lock (_lock) return _info; }
    }

    public IReadOnlyList<string> Keys
    {
        get { lock (_lock) return _state.Active.Select(p => p.Key).ToArray(); }
    }

    public RemoteSettingValue GetValue(string key)
    {
        lock (_lock)
        {
            foreach (var (k, v) in _state.Active)
                if (k == key) return new RemoteSettingValue(v);
        }
        return new RemoteSettingValue(string.Empty);
    }

    public bool Activate()
    {
        lock (_lock)
        {
            if (!_state.FetchedPending) return false;
            _state.Active = [.. _state.Fetched];
            _state.ActiveTemplateVersion = _state.FetchedTemplateVersion;
            _state.FetchedPending = false;
        }
        Save();
        return true;
    }

    public async Task FetchAsync(CancellationToken cancellationToken = default)
    {
        var now = _utcNow();
        lock (_lock)
        {
            if (_state.ThrottledUntil is { } until && now < until)
            {
                _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = until };
                return;
            }
            if (_state.LastSuccessfulFetch is { } last && now - last < _options.MinimumFetchInterval && now >= last)
            {
                // Within the minimum interval the last fetch stands: its values count as fetched now.
                _state.FetchedPending = _state.FetchedPending || !SameValues(_state.Fetched, _state.Active);
                _info = _info with { LastFetchStatus = LastFetchStatus.Success, FetchTime = last };
                return;
            }
            _info = _info with { LastFetchStatus = LastFetchStatus.Pending };
        }
        Interlocked.Increment(ref _running);
        try
        {
            var outcome = await RequestAsync(cancellationToken);
            lock (_lock) Apply(outcome, now);
            Save();
        }
        finally
        {
            Interlocked.Decrement(ref _running);
        }
    }

    public void Dispose() => _http.Dispose();

    private void Apply(Outcome outcome, DateTime now)
    {
        switch (outcome.Kind)
        {
            case OutcomeKind.Success:
                if (outcome.Entries is { } entries)
                {
                    _state.Fetched = entries;
                    _state.FetchedTemplateVersion = outcome.TemplateVersion;
                }
                _state.FetchedPending = !SameValues(_state.Fetched, _state.Active) || outcome.TemplateVersion != _state.ActiveTemplateVersion;
                _state.LastSuccessfulFetch = now;
                _state.ThrottledUntil = null;
                _info = _info with { LastFetchStatus = Settled(LastFetchStatus.Success), LastFetchFailureReason = FetchFailureReason.Unknown, FetchTime = now };
                break;
            case OutcomeKind.Throttled:
                var until = now + outcome.RetryAfter!.Value;
                _state.ThrottledUntil = until;
                _info = _info with { LastFetchStatus = Settled(LastFetchStatus.Failure), LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = until };
                Log.Warning($"[RemoteConfig] The server throttles fetching until {until.ToString("u", CultureInfo.InvariantCulture)}.");
                break;
            default:
                _info = _info with { LastFetchStatus = Settled(LastFetchStatus.Failure), LastFetchFailureReason = FetchFailureReason.Error };
                Log.Warning($"[RemoteConfig] Fetch failed: {outcome.Error}");
                break;
        }
    }

    /// <summary>While another fetch is still under way the latest status is that one's: pending.</summary>
    private LastFetchStatus Settled(LastFetchStatus status) => Volatile.Read(ref _running) > 1 ? LastFetchStatus.Pending : status;

    private async Task<Outcome> RequestAsync(CancellationToken cancellationToken)
    {
        InstallationToken token;
        try
        {
            token = await _installations.GetTokenAsync(false, cancellationToken);
            var outcome = await FetchAsync(token, cancellationToken);
            if (outcome.Kind != OutcomeKind.Refused) return outcome;
            token = await _installations.GetTokenAsync(true, cancellationToken);
            outcome = await FetchAsync(token, cancellationToken);
            return outcome.Kind == OutcomeKind.Refused ? Outcome.Failed(outcome.Error!) : outcome;
        }
        catch (InstallationException ex)
        {
            return Outcome.Failed(ex.Message);
        }
    }

    private async Task<Outcome> FetchAsync(InstallationToken token, CancellationToken cancellationToken)
    {
        var body = new JsonObject
        {
            ["appInstanceId"] = token.Fid,
            ["appInstanceIdToken"] = token.Token,
            ["appId"] = _options.AppId,
            ["appVersion"] = _options.AppVersion,
            ["languageCode"] = _options.LanguageCode,
            ["sdkVersion"] = _options.SdkVersion,
            ["timeZone"] = _options.TimeZone,
        };
        using var request = new HttpRequestMessage(HttpMethod.Post, _options.FetchUrl)
        {
            Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        if (_options.ApiKey.Length > 0) request.Headers.TryAddWithoutValidation("X-Goog-Api-Key", _options.ApiKey);
        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
                return Outcome.Throttled(ThrottleFor(response));
            if (response.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden)
                return Outcome.Refused($"HTTP {(int)response.StatusCode}");
            if (!response.IsSuccessStatusCode) return Outcome.Failed($"HTTP {(int)response.StatusCode}");
            var text = await BoundedHttp.TryReadBodyAsync(response, MaxAnswerBytes, cancellationToken);
            return text is null ? Outcome.Failed($"the answer is larger than {MaxAnswerBytes} bytes") : Parse(text);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return Outcome.Failed("no answer in time");
        }
        catch (HttpRequestException ex)
        {
            return Outcome.Failed(ex.Message);
        }
        catch (IOException ex)
        {
            return Outcome.Failed(ex.Message);
        }
    }

    private static TimeSpan ThrottleFor(HttpResponseMessage response)
    {
        var retry = response.Headers.RetryAfter;
        var wait = retry?.Delta ?? (retry?.Date is { } date ? date - DateTimeOffset.UtcNow : DefaultThrottle);
        if (wait < TimeSpan.FromSeconds(1)) wait = TimeSpan.FromSeconds(1);
        return wait > MaxThrottle ? MaxThrottle : wait;
    }

    /// <summary>An answer of the fetch: its values, no change, or why it is refused.</summary>
    internal static Outcome Parse(string text)
    {
        try
        {
            return Read(text);
        }
        catch (InvalidOperationException ex)
        {
            // A text with an escaped half of a character pair: the reader only finds it when the text is taken.
            return Outcome.Failed($"the answer holds a broken text ({ex.Message})");
        }
    }

    private static Outcome Read(string text)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(text, null, SingleMembers) as JsonObject ?? throw new JsonException("not an object");
        }
        catch (JsonException ex)
        {
            return Outcome.Failed($"the answer is not JSON ({ex.Message})");
        }
        var state = root["state"] is JsonValue s && s.GetValueKind() == JsonValueKind.String ? s.GetValue<string>() : null;
        var version = root["templateVersion"] is JsonValue v ? (v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString()) : null;
        switch (state)
        {
            case "NO_CHANGE":
                return Outcome.Success(null, version);
            case "NO_TEMPLATE":
            case "EMPTY_CONFIG":
                return Outcome.Success([], version);
        }
        if (root["entries"] is null) return state == "UPDATE" ? Outcome.Success([], version) : Outcome.Failed("the answer has no entries and no state");
        if (root["entries"] is not JsonObject entries) return Outcome.Failed("\"entries\" is not an object");
        if (entries.Count > MaxEntries) return Outcome.Failed($"more than {MaxEntries} entries");
        var list = new List<KeyValuePair<string, string>>(entries.Count);
        foreach (var (key, value) in entries)
        {
            if (value is not JsonValue jv || jv.GetValueKind() != JsonValueKind.String)
                return Outcome.Failed($"the value of \"{key}\" is not text");
            list.Add(new KeyValuePair<string, string>(key, jv.GetValue<string>()));
        }
        return Outcome.Success(list, version);
    }

    private static bool SameValues(List<KeyValuePair<string, string>> a, List<KeyValuePair<string, string>> b) => a.SequenceEqual(b);

    private RemoteConfigState Load()
    {
        try
        {
            if (File.Exists(_path)) return JsonSerializer.Deserialize<RemoteConfigState>(RegularFile.ReadAllText(_path, MaxStateFileBytes)) ?? new RemoteConfigState();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"[RemoteConfig] Stored remote settings can't be read from {_path} ({ex.Message}); starting without them.");
        }
        return new RemoteConfigState();
    }

    private void Save()
    {
        string json;
        lock (_lock) json = JsonSerializer.Serialize(_state, StateJson);
        try
        {
            AtomicFile.WriteAllText(_path, json);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[RemoteConfig] Remote settings can't be stored: {ex.Message}");
        }
    }

    internal enum OutcomeKind
    {
        Success,
        Throttled,
        Refused,
        Failed,
    }

    internal sealed record Outcome(OutcomeKind Kind, List<KeyValuePair<string, string>>? Entries, string? TemplateVersion, TimeSpan? RetryAfter, string? Error)
    {
        public static Outcome Success(List<KeyValuePair<string, string>>? entries, string? version) => new(OutcomeKind.Success, entries, version, null, null);

        public static Outcome Throttled(TimeSpan wait) => new(OutcomeKind.Throttled, null, null, wait, null);

        public static Outcome Failed(string error) => new(OutcomeKind.Failed, null, null, null, error);

        /// <summary>Refused for the installation's token: worth one more try with a renewed one.</summary>
        public static Outcome Refused(string error) => new(OutcomeKind.Refused, null, null, null, error);
    }
}
