using System.Collections;
using System.Globalization;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Net;
using Lumetta.Infra;

namespace Lumetta.Vimeo;

/// <summary>
/// The client of the Vimeo REST API. Each installation reads from one of two accounts, drawn once at random
/// and kept in the preferences; requests are authenticated GETs that run as tasks on this component and
/// answer through <see cref="OnRequestComplete"/> (or <see cref="OnError"/> / <see cref="OnNetworkError"/>)
/// and then the caller's callback, on every outcome. The access token is never written to the log.
/// </summary>
public sealed class VimeoApi : SingletonComponent<VimeoApi>
{
    public const uint ResultsPerPage = 36;
    public const string PrefsVimeoAccountKey = "VimeoAccountIndex";
    public const string DefaultApiUrl = "https://api.vimeo.com";
    public const int DefaultTimeoutSeconds = 30;
    public const string AlbumPathFormat = "/users/{0}/albums/{1}/videos?per_page={2}&page={3}";

    private const string UnauthorizedMessage = "401 Unauthorized request. Are you using a valid token?";
    private const string RedactedToken = "[token]";

    private int _vimeoAccountIndex;
    private string[] _vimeoTokens = [string.Empty, string.Empty];
    private string _token = string.Empty;
    private string _clientId1 = string.Empty;
    private string _clientId2 = string.Empty;
    private int _timeoutSeconds = DefaultTimeoutSeconds;
    private bool _apiUrlValid = true;

    static VimeoApi()
    {
        StaticState.Register(typeof(VimeoApi), () => API_URL = DefaultApiUrl, nameof(API_URL));
    }

    /// <summary>Raised for every request that completed without a transport or HTTP error.</summary>
    public event RequestAction? OnRequestComplete;

    /// <summary>Raised for every failed request that is not a plain network failure.</summary>
    public event RequestAction? OnError;

    /// <summary>Raised when the service could not be reached (no connection, reset, time-out).</summary>
    public event RequestAction? OnNetworkError;

    /// <summary>Base address of the API, without a trailing slash (setting "Vimeo:ApiUrl").</summary>
    public static string API_URL { get; private set; } = DefaultApiUrl;

    /// <summary>This installation's account: 0 or 1.</summary>
    public int VimeoAccountIndex => _vimeoAccountIndex;

    /// <summary>The Vimeo user name of this installation's account.</summary>
    public string ClientId => _vimeoAccountIndex == 0 ? _clientId1 : _clientId2;

    /// <summary>Whether the token in use is set; empty until the component wakes or when none is configured.</summary>
    public bool HasToken => !string.IsNullOrEmpty(_token);

    /// <summary>Whole-transfer limit of a request, in seconds (setting "Vimeo:TimeoutSeconds").</summary>
    public int TimeoutSeconds => _timeoutSeconds;

    public static bool IsNetworkError(WebRequest request) => request.Result == WebRequestResult.ConnectionError;

    public static WebRequestOperation SendRequest(WebRequest request) => request.SendWebRequest();

    protected override void OnAwake()
    {
        ReadSettings();
        // Chosen on waking rather than on the first frame, so playlists read the right album ids from the start.
        RefreshVimeoAccountIndex();
    }

    protected override void Start()
    {
        if (string.IsNullOrEmpty(_token))
        {
            Log.Error("Error Initializing VimeoApi: Token is null!");
            return;
        }
        StartCoroutine(ValidateToken(_token, null));
    }

    /// <summary>
    /// Takes this installation's account from the preferences, or draws it (0 or 1) and stores it at once
    /// when there is none yet; a stored account is never drawn again.
    /// </summary>
    public void RefreshVimeoAccountIndex()
    {
        var prefs = Application.Prefs;
        var stored = prefs.HasKey(PrefsVimeoAccountKey) ? prefs.GetInt(PrefsVimeoAccountKey, int.MinValue) : int.MinValue;
        if (stored == int.MinValue)
        {
            // Absent, or not an integer: draw and store.
            _vimeoAccountIndex = Random.Shared.Next(0, 2);
            prefs.SetInt(PrefsVimeoAccountKey, _vimeoAccountIndex);
            prefs.Save();
        }
        else if (stored is 0 or 1)
        {
            _vimeoAccountIndex = stored;
        }
        else
        {
            Log.Warning($"[VimeoApi] Stored account index {stored} is neither 0 nor 1; using account 1.");
            _vimeoAccountIndex = 1;
        }
        _token = _vimeoTokens[_vimeoAccountIndex];
    }

    /// <summary>A task that checks a token against the API root; <paramref name="future"/> (if any) gets the verdict.</summary>
    public IEnumerator ValidateToken(string token, Future<bool>? future)
    {
        if (!_apiUrlValid)
        {
            LogInvalidApiUrl("ValidateToken");
            if (future is not null) future.Value = false;
            yield break;
        }

        var request = WebRequest.Get(API_URL);
        request.Timeout = _timeoutSeconds;
        if (!TrySetAuthorization(request, "Bearer " + token))
        {
            request.Dispose();
            Log.Error("[VimeoApi.ValidateToken] Error. The token is not a valid header value.");
            if (future is not null) future.Value = false;
            yield break;
        }
        try
        {
            SendRequest(request);
            while (!request.IsDone) yield return null;

            if (request.ResponseCode == 200)
            {
                if (future is not null) future.Value = true;
            }
            else
            {
                var text = LogText.Shorten(request.DownloadHandler.Text ?? request.Error ?? string.Empty);
                Log.Error(Redact(string.Format(CultureInfo.InvariantCulture, "[VimeoApi.ValidateToken] Error. ResponseCode: {0}; Result: {1}", request.ResponseCode, text), token));
                if (future is not null) future.Value = false;
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// The task of one GET on <see cref="API_URL"/> + <paramref name="api_path"/> (which begins with "/").
    /// The override token, when given, is used instead of the installation's.
    /// </summary>
    public IEnumerator Request(VimeoRequestKind kind, string api_path, RequestAction? requestAction, string? overrideToken = null)
    {
        ArgumentNullException.ThrowIfNull(api_path);
        var token = string.IsNullOrEmpty(overrideToken) ? _token : overrideToken;
        if (string.IsNullOrEmpty(token))
        {
            var message = $"[VimeoApi] Missing token! Aborting request: {api_path}";
            Log.Error(message);
            Answer(kind, requestAction, OnError, message, string.Empty);
            yield break;
        }
        // Anything but an absolute path could move the request, and the token, to another host.
        if (!api_path.StartsWith('/') || api_path.StartsWith("//", StringComparison.Ordinal))
        {
            var message = $"[VimeoApi] Invalid request path: {api_path}";
            Log.Error(message);
            Answer(kind, requestAction, OnError, message, string.Empty);
            yield break;
        }
        if (!_apiUrlValid)
        {
            LogInvalidApiUrl(api_path);
            Answer(kind, requestAction, OnError, $"Invalid API address; request not sent: {api_path}", string.Empty);
            yield break;
        }

        var request = WebRequest.Get(API_URL + api_path);
        request.Timeout = _timeoutSeconds;
        if (!TrySetAuthorization(request, "Bearer " + token))
        {
            request.Dispose();
            var message = $"[VimeoApi] The token is not a valid header value; request not sent: {api_path}";
            Log.Error(message);
            Answer(kind, requestAction, OnError, message, string.Empty);
            yield break;
        }
        try
        {
            yield return SendRequest(request);
            ResponseHandler(kind, request, requestAction, token);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Requests one page (from 1) of an album's videos, 36 a page, as full video objects.</summary>
    public void GetVideoAlbumById(string userName, string albumId, RequestAction? requestAction, int page)
    {
        ArgumentNullException.ThrowIfNull(userName);
        ArgumentNullException.ThrowIfNull(albumId);
        if (!TryEscapeSegment(userName, out var user) || !TryEscapeSegment(albumId, out var album))
        {
            RefuseRequest(VimeoRequestKind.Album, requestAction, $"Invalid user name or album id: \"{userName}\", \"{albumId}\"");
            return;
        }
        var path = string.Format(CultureInfo.InvariantCulture, AlbumPathFormat, user, album, ResultsPerPage, page);
        StartRequest(VimeoRequestKind.Album, path, requestAction, null);
    }

    /// <summary>Requests one video's details, limited to the comma-separated <paramref name="fields"/>.</summary>
    public void GetVideoFileUrlByVimeoId(string videoId, string fields, RequestAction? requestAction, string? overrideToken = null)
    {
        ArgumentNullException.ThrowIfNull(videoId);
        if (!TryEscapeSegment(videoId, out var id))
        {
            RefuseRequest(VimeoRequestKind.Video, requestAction, $"Invalid video id: \"{videoId}\"");
            return;
        }
        var fieldList = string.Join(',', (fields ?? string.Empty).Split(',').Select(Uri.EscapeDataString));
        StartRequest(VimeoRequestKind.Video, "/videos/" + id + "?fields=" + fieldList, requestAction, overrideToken);
    }

    /// <summary>Requests the list of a video's text tracks ("/videos/{id}/texttracks").</summary>
    public void GetTextTracks(string videoId, RequestAction? requestAction)
    {
        ArgumentNullException.ThrowIfNull(videoId);
        if (!TryEscapeSegment(videoId, out var id))
        {
            RefuseRequest(VimeoRequestKind.TextTracks, requestAction, $"Invalid video id: \"{videoId}\"");
            return;
        }
        StartRequest(VimeoRequestKind.TextTracks, "/videos/" + id + "/texttracks", requestAction, null);
    }

    public void GetVideoFileUrlByVimeoId(int videoId, string fields, RequestAction? requestAction, string? overrideToken = null) =>
        GetVideoFileUrlByVimeoId(videoId.ToString(CultureInfo.InvariantCulture), fields, requestAction, overrideToken);

    /// <summary>
    /// Path segment for a request: escaped, and never empty, "." or ".." (the address would be normalised
    /// to another resource).
    /// </summary>
    public static bool TryEscapeSegment(string value, out string escaped)
    {
        escaped = Uri.EscapeDataString(value);
        return escaped.Length > 0 && escaped != "." && escaped != "..";
    }

    // A value with a line break is refused by the request; its message names the header, not the value.
    private static bool TrySetAuthorization(WebRequest request, string value)
    {
        try
        {
            request.SetRequestHeader("Authorization", value);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private void StartRequest(VimeoRequestKind kind, string path, RequestAction? requestAction, string? overrideToken)
    {
        if (!IsActiveAndEnabled)
        {
            RefuseRequest(kind, requestAction, $"The client is not active; request not sent: {path}");
            return;
        }
        StartCoroutine(Request(kind, path, requestAction, overrideToken));
    }

    private void RefuseRequest(VimeoRequestKind kind, RequestAction? requestAction, string message)
    {
        Log.Error("[VimeoApi] " + message);
        Answer(kind, requestAction, OnError, message, string.Empty);
    }

    private void ResponseHandler(VimeoRequestKind kind, WebRequest request, RequestAction? requestAction, string token)
    {
        var body = request.DownloadHandler.Text ?? string.Empty;
        if (request.Result == WebRequestResult.Success)
        {
            Raise(OnRequestComplete, kind, body);
        }
        else if (request.ResponseCode == 401)
        {
            SendError(kind, UnauthorizedMessage, body, token);
        }
        else if (IsNetworkError(request))
        {
            Log.Error("[VimeoApi] It seems like you are not connected to the internet or are having connection problems.");
            Raise(OnNetworkError, kind, request.Error ?? string.Empty);
        }
        else
        {
            SendError(kind, request.Url + " - " + LogText.Shorten(body), body, token);
        }
        Invoke(requestAction, kind, body);
    }

    private void SendError(VimeoRequestKind kind, string message, string errorText, string token)
    {
        Log.Error(Redact("[VimeoApi] " + message, token));
        Raise(OnError, kind, errorText);
    }

    // Failures found before anything is sent still answer: the error event, then the caller.
    private void Answer(VimeoRequestKind kind, RequestAction? requestAction, RequestAction? errorEvent, string message, string body)
    {
        Raise(errorEvent, kind, message);
        Invoke(requestAction, kind, body);
    }

    // Each listener runs in turn; one that throws is logged and does not keep the others (or the caller) from running.
    private static void Raise(RequestAction? handlers, VimeoRequestKind kind, string text)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
            Invoke((RequestAction)handler, kind, text);
    }

    private static void Invoke(RequestAction? handler, VimeoRequestKind kind, string text)
    {
        if (handler is null) return;
        try
        {
            handler(kind, text);
        }
        catch (Exception ex)
        {
            Log.Error($"[VimeoApi] A receiver of a {kind} response failed: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// A response text made fit for the log: the first 2 KB, with every configured token replaced. For
    /// receivers that log what they were sent.
    /// </summary>
    public static string ForLog(string? text) => Instance is { } api ? api.Redact(LogText.Shorten(text), null) : LogText.Shorten(text);

    // Response texts are logged; a server that echoes the request must not get the token into the log.
    private string Redact(string text, string? token)
    {
        foreach (var secret in _vimeoTokens.Append(token))
            if (!string.IsNullOrEmpty(secret)) text = text.Replace(secret, RedactedToken, StringComparison.Ordinal);
        return text;
    }

    private void ReadSettings()
    {
        var settings = Host.Settings<VimeoSettings>();
        _vimeoTokens = [settings.Tokens[0], settings.Tokens[1]];
        _clientId1 = settings.Users[0];
        _clientId2 = settings.Users[1];
        _timeoutSeconds = settings.TimeoutSeconds;

        var url = settings.ApiUrl;
        _apiUrlValid = WebAddress.TryParse(url, out var uri) && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment) && string.IsNullOrEmpty(uri.UserInfo);
        API_URL = url;
        if (!_apiUrlValid) LogInvalidApiUrl("settings");
    }

    private static void LogInvalidApiUrl(string what) =>
        Log.Error($"[VimeoApi] \"Vimeo:ApiUrl\" is not an http or https address without a user name, query or fragment ({LogText.WithoutCredentials(API_URL)}); no request is sent ({what}).");
}
