using System.Collections;
using System.Collections.Concurrent;
using System.Text.Json;
using Lumetta.AnalyticsInfra;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Storage;
using Lumetta.GUI;
using Lumetta.Infra.Firebase;
using Lumetta.Services.Links;
using Lumetta.Services.Push;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.Infra.Backend;

/// <summary>
/// The push-notification layer. Notifications arrive on this installation's ntfy topic and show as a banner
/// (where the stream got to is kept in the preferences, so a later start shows what was published meanwhile,
/// once); a tapped one that names a video is raised through <see cref="EvtPlayVideoNotificationReceived"/>.
/// Tags go to "push-tags.json" in the data folder and, when a push service is configured, to this
/// installation's user there (known by an installation id kept in the preferences), whose tags are merged
/// into the watch history once per run.
/// </summary>
public sealed class PushController : SingletonComponent<PushController>
{
    public const string TagsFileName = "push-tags.json";

    /// <summary>The longest tags file read: a few dozen short tags.</summary>
    public const int MaxTagsFileBytes = 256 * 1024;
    public const string VideoIDKey = NotificationVideoChoice.VideoIDKey;
    public const string PlayerIdPreference = "OneSignalPlayerId";
    public const string InstallationIdPreference = "PushInstallationId";
    public const string LastMessageIdPreference = "NtfyLastMessageId";
    public const string LastMessageTimePreference = "NtfyLastMessageTime";
    public const string SubscribedPreference = "PushSubscribed";
    public const float ServiceTimeoutSeconds = 30f;

    private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<NtfyEvent> _arrived = new();
    private readonly ConcurrentQueue<NotificationPosition> _moved = new();
    private IReadOnlyDictionary<string, object> _userTags = new Dictionary<string, object>();
    private bool _pendingOneSignalTags;
    private bool _hasRequestedPushNotificationInThisSession;
    private IPushService _service = new NoPushService();
    private INotificationStream _stream = new NoNotificationStream();
    private string? _playerId;
    private string _installationId = string.Empty;
    private CancellationTokenSource? _stopping;

    public delegate void PlayVideoNotificationReceivedDelegate(string videoId, string videoLanguage);

    static PushController()
    {
        StaticState.Register(typeof(PushController), () =>
        {
            EvtPlayVideoNotificationReceived = null;
            EvtNotificationArrived = null;
        }, nameof(EvtPlayVideoNotificationReceived), nameof(EvtNotificationArrived));
    }

    public static event PlayVideoNotificationReceivedDelegate? EvtPlayVideoNotificationReceived;

    /// <summary>A notification arrived from the service while the program runs (the banner shows it).</summary>
    public static event Action<PushNotification>? EvtNotificationArrived;

    /// <summary>
    /// True once the stored tags are loaded, even with no service configured; it does not mean that
    /// registration succeeded. Stays false when push is switched off in the configuration.
    /// </summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Whether the user accepted push notifications (kept in the preferences).</summary>
    public bool IsSubscribed => Host is { } host && host.Prefs.GetInt(SubscribedPreference) == 1;

    /// <summary>This installation's id with the push service; null until registered.</summary>
    public string? PlayerId => _playerId;

    /// <summary>The tags as last stored.</summary>
    public IReadOnlyDictionary<string, string> Tags => _tags;

    private static string TagsPath => Path.Combine(Application.PersistentDataPath, TagsFileName);

    /// <summary>The subscription state; a missing state (no push layer) counts as subscribed, so nobody is asked.</summary>
    public static bool IsUserSubscribed()
    {
        if (Instance is not { Host: not null } push)
        {
            Log.Warning("[PushController.IsUserSubscribed] Subscription Status object is null!");
            return true;
        }
        return push.IsSubscribed;
    }

    protected override void Start()
    {
        if (!Host.Settings<PushSettings>().Enabled) return;
        LoadTags();
        IsInitialized = true;
        _service = Host?.Services.Find<IPushService>() ?? new NoPushService();
        _stream = Host?.Services.Find<INotificationStream>() ?? new NoNotificationStream();
        if (!_service.IsConfigured && !_stream.IsConfigured)
        {
            Log.Info("[PushController] No push service is configured: tags stay on this computer and no notification arrives.");
            return;
        }
        _stopping = new CancellationTokenSource();
        if (_stream.IsConfigured) StartListening(_stopping.Token);
        else Log.Info("[PushController] No notification topic is configured: no notification arrives.");
        if (_service.IsConfigured) StartCoroutine(WaitOneSignalInitAndSetSomeProperties());
        else Log.Info("[PushController] No push service is configured: tags stay on this computer.");
    }

    /// <summary>Where the notification stream got to, as kept in the preferences.</summary>
    public NotificationPosition StoredPosition
    {
        get
        {
            var prefs = Application.Prefs;
            var id = prefs.GetString(LastMessageIdPreference);
            _ = long.TryParse(prefs.GetString(LastMessageTimePreference), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var time);
            return new NotificationPosition(string.IsNullOrEmpty(id) ? null : id, time);
        }
    }

    private void StartListening(CancellationToken cancellation)
    {
        var start = StoredPosition;
        _ = Task.Run(() => _stream.ListenAsync(start, _arrived.Enqueue, _moved.Enqueue, cancellation), CancellationToken.None)
            .ContinueWith(t => Log.Warning($"[PushController] The notification stream ended: {t.Exception?.GetBaseException().Message}"),
                TaskContinuationOptions.OnlyOnFaulted);
    }

    private IEnumerator WaitOneSignalInitAndSetSomeProperties()
    {
        var cancellation = _stopping!.Token;
        _installationId = Application.Prefs.GetString(InstallationIdPreference);
        if (!Guid.TryParseExact(_installationId, "D", out _))
        {
            _installationId = Guid.NewGuid().ToString();
            Application.Prefs.SetString(InstallationIdPreference, _installationId);
            Application.Prefs.Save();
        }
        var register = _service.RegisterAsync(_installationId, cancellation);
        while (!register.IsCompleted) yield return null;
        if (!register.IsCompletedSuccessfully)
        {
            Log.Warning($"[PushController] This installation could not be registered with the push service: {register.Exception?.GetBaseException().Message ?? "cancelled"}");
            yield break;
        }
        _playerId = register.Result;
        if (_playerId != Application.Prefs.GetString(PlayerIdPreference))
        {
            Application.Prefs.SetString(PlayerIdPreference, _playerId);
            Application.Prefs.Save();
        }
        Log.Info($"[PushController] Registered with the push service as {_playerId}");

        var read = _service.ReadTagsAsync(_installationId, cancellation);
        while (!read.IsCompleted) yield return null;
        if (read.IsCompletedSuccessfully && read.Result.Count > 0)
        {
            _userTags = read.Result.ToDictionary(t => t.Key, t => (object)t.Value, StringComparer.Ordinal);
            _pendingOneSignalTags = true;
        }
        else if (!read.IsCompletedSuccessfully)
        {
            Log.Warning($"[PushController] The push service's tags could not be read: {read.Exception?.GetBaseException().Message ?? "cancelled"}");
        }
        // Sent once the service's own were read, so they are merged rather than overwritten.
        if (_tags.Count > 0) SendToService(new Dictionary<string, string>(_tags, StringComparer.Ordinal));
    }

    protected override void Update()
    {
        if (_pendingOneSignalTags && GameController.Instance is { HasUserData: true } controller)
        {
            _pendingOneSignalTags = false;
            controller.UserData.UpdateVideoHistoryTagsFromCloud(_userTags);
        }
        while (_arrived.TryDequeue(out var message))
        {
            // Kept before it shows: a notification is shown once, even when the program is killed right after.
            Keep(new NotificationPosition(message.Id, message.Time));
            var notification = NtfyNotification.From(message, LinkBaseUrl, CurrentLanguage());
            Log.Info($"[PushController] Notification received: \"{notification.Body}\"");
            EvtNotificationArrived?.Invoke(notification);
        }
        // Before any message, where the stream first opened.
        while (_moved.TryDequeue(out var position))
            if (position.LastId is null && StoredPosition.Since is null) Keep(position);
    }

    private void Keep(NotificationPosition position)
    {
        var prefs = Application.Prefs;
        prefs.SetString(LastMessageIdPreference, position.LastId ?? string.Empty);
        prefs.SetString(LastMessageTimePreference, position.Time.ToString(System.Globalization.CultureInfo.InvariantCulture));
        prefs.Save();
    }

    private static string LinkBaseUrl =>
        FirebaseController.Instance?.BaseDynamicLinkUrl ?? AppConfig.Section<LinksSettings>().BaseUrl;

    private static string CurrentLanguage()
    {
        var current = Translations.CurrentLanguage.ToString();
        return current[..Math.Min(2, current.Length)];
    }

    protected override void OnDisable()
    {
        // Stopping the coroutines also drops an opened notification still waiting for the game
        // controller. The token ends registration, tag reading and the listener, but not sends
        // already under way, which do not use it.
        StopAllCoroutines();
        _stopping?.Cancel();
    }

    protected override void OnDestroyed()
    {
        // Cancelling again after OnDisable has no effect, but it must come before Dispose, since a
        // disposed source can no longer be cancelled.
        _stopping?.Cancel();
        _stopping?.Dispose();
        _stopping = null;
    }

    /// <summary>
    /// Asks for push permission in an in-app window when the platform is iOS, it was not asked in this
    /// run, and the user data's pacing allows it; true when the window opened.
    /// </summary>
    public bool TryRequestPushPermission()
    {
        if (Application.Platform != RuntimePlatform.IPhonePlayer || _hasRequestedPushNotificationInThisSession) return false;
        // The pacing rule in the user data is asked only after the platform and session tests
        // pass; without user data nobody is asked.
        if (GameController.Instance is not { HasUserData: true } controller || !controller.UserData.CanAskForPushNotification()) return false;
        if (PanelController.Instance is not { } panels) return false;

        // Set before the window opens, so a window that fails to open also uses up this run's one
        // attempt.
        _hasRequestedPushNotificationInThisSession = true;
        AnalyticsController.Instance?.TrackDesignEvent("PushPermissionRequested");
        var future = panels.ShowModalWindow<PushPermissionGUI>(out var window);
        if (future.HasException || window is null) return false;
        window.Answered = OnSubscriptionStatusChanged;
        return true;
    }

    /// <summary>The user's answer: kept as the subscription state and recorded.</summary>
    public void OnSubscriptionStatusChanged(bool isUserSubscribed)
    {
        Application.Prefs.SetInt(SubscribedPreference, isUserSubscribed ? 1 : 0);
        Application.Prefs.Save();
        AnalyticsController.Instance?.TrackDesignEvent(isUserSubscribed ? "PushPermissionOk" : "PushPermissionNotOk");
    }

    /// <summary>A tapped notification: the video it names (in the best language) is asked for once the program is ready.</summary>
    public void HandleNotificationOpened(PushNotification result, bool isAppInFocus = true)
    {
        Log.Info($"[PushController.HandleNotificationOpened] Message: \"{result.Body}\"; Is App in Focus: {isAppInFocus}");
        if (result.AdditionalData is null) return;

        var defaultCode = GameController.Instance?.DefaultLanguageCode ?? "EN";
        var fallback = defaultCode.Length >= 2 ? defaultCode[..2] : defaultCode;
        var current = Translations.CurrentLanguage.ToString();
        var target = CurrentLanguage();
        var choice = NotificationVideoChoice.Choose(result.AdditionalData, fallback, target, current);
        if (choice is not { } chosen)
        {
            Log.Error("[PushController] No VideoID found for current notification!");
            return;
        }
        StartCoroutine(WaitGameControllerInitAndTriggerEvent(chosen.VideoId, chosen.Language));
    }

    /// <summary>
    /// Waits without a time limit, first for the controller to exist and then for it to be
    /// initialized; the order matters because Instance is dereferenced in the second loop.
    /// Subscribers are looked up only after the wait, so those added meanwhile are called too.
    /// </summary>
    private static IEnumerator WaitGameControllerInitAndTriggerEvent(string videoId, string videoLanguage)
    {
        while (!GameController.HasInstance) yield return null;
        while (!GameController.Instance!.Initialized) yield return null;
        EvtPlayVideoNotificationReceived?.Invoke(videoId, videoLanguage);
    }

    /// <summary>Stores tags (later values replace earlier ones), writes the tag file and sends them to the service.</summary>
    public void SendTags(IReadOnlyDictionary<string, string> tags)
    {
        // The file gets the merged set, the service only what was passed in. With a=1 and b=2
        // stored, sending b=3 writes a=1, b=3 and sends just b=3.
        foreach (var (key, value) in tags) _tags[key] = value;
        try
        {
            AtomicFile.WriteAllText(TagsPath, JsonSerializer.Serialize(_tags));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A failed write is only logged: the tags stay in memory and are still sent.
            Log.Warning($"[PushController] Tags could not be stored: {ex.Message}");
        }
        SendToService(tags);
    }

    private void SendToService(IReadOnlyDictionary<string, string> tags)
    {
        if (_playerId is null) return;
        Watch(_service.SendTagsAsync(_installationId, new Dictionary<string, string>(tags, StringComparer.Ordinal), CancellationToken.None),
            "Tags could not be sent to the push service");
    }

    /// <summary>
    /// Lets callers start a request without awaiting it and still have its failure logged. The
    /// continuation runs only for a faulted task; one that succeeds or ends as cancelled logs
    /// nothing.
    /// </summary>
    private static void Watch(Task task, string what) =>
        task.ContinueWith(t => Log.Warning($"[PushController] {what}: {t.Exception?.GetBaseException().Message}"), TaskContinuationOptions.OnlyOnFaulted);

    private void LoadTags()
    {
        try
        {
            if (!File.Exists(TagsPath)) return;
            var stored = JsonSerializer.Deserialize<Dictionary<string, string>>(RegularFile.ReadAllText(TagsPath, MaxTagsFileBytes));
            if (stored is null) return;
            foreach (var (key, value) in stored) _tags[key] = value;
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warning($"[PushController] Stored tags could not be read from {TagsPath} ({ex.Message}); starting with no tags.");
        }
    }

    /// <summary>
    /// C# lets only the declaring class raise an event, so other code in the assembly raises it
    /// through here. Unlike HandleNotificationOpened, it does not wait for the game controller.
    /// </summary>
    internal static void RaisePlayVideoNotification(string videoId, string language) => EvtPlayVideoNotificationReceived?.Invoke(videoId, language);
}
