/*
 * Collects analytics calls from the game and passes them on to three outlets: the host's analytics
 * service at once, Firebase directly or through a queue of closures, and the push service as
 * batched tags. Callers may stage parameters in one shared dictionary; the next event or valid
 * screen change takes them along and empties it. Screen tracking remembers the current and
 * previous names and the time of the last change, and game state changes feed into it. Each
 * tracked name also starts a coroutine that waits for the user data, raises a stored counter and
 * queues that counter as a tag. OnAwake must run before campaign data arrives, because it sets two
 * of the names used as keys.
 */
using System.Collections;
using System.Globalization;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Platform;
using Lumetta.GUI;
using Lumetta.Infra;
using Lumetta.Infra.Backend;
using Lumetta.Infra.Firebase;
using Lumetta.Infra.States;
using Lumetta.Platform;

namespace Lumetta.AnalyticsInfra;

/// <summary>
/// The one entry point for analytics. Design events and screen changes go to the host's analytics
/// service and to Firebase (queued until Firebase is ready); user properties go to the push service
/// as tags, at most every five seconds; every event name is counted in the user data.
/// </summary>
public sealed class AnalyticsController : SingletonComponent<AnalyticsController>
{
    /// <summary>
    /// The UTM names serve three purposes at once: preference key, user property tag and event
    /// parameter name. Changing one also leaves the value stored under the old key unread.
    /// </summary>
    public const string PlayerPropertiesUtmCampaign = "UTM_Campaign";
    public const string PlayerPropertiesUtmSource = "UTM_Source";
    public const string PlayerPropertiesUtmMedium = "UTM_Medium";
    public const float OneSignalTagsUpdateInterval = 5f;

    private readonly Dictionary<string, object?> _cacheAnalyticsParametersDict = new(StringComparer.Ordinal);
    /// <summary>
    /// Scratch list for building one event's Firebase parameters; it is empty between calls, so it
    /// must be cleared before TrackDesignEvent returns.
    /// </summary>
    private readonly List<FirebaseParameter> _auxFirebaseParameters = [];
    /// <summary>
    /// Firebase calls made before it was initialized, replayed in the order they were added.
    /// </summary>
    private readonly Queue<Action> _queuedFirebaseAnalyticsEvents = new();
    /// <summary>
    /// Keyed by tag, so a newer value replaces one not yet sent: setting a tag to 10 and then to 12
    /// between two sends delivers only 12.
    /// </summary>
    private readonly Dictionary<string, string> _pendingOneSignalPlayerTags = new(StringComparer.Ordinal);
    /// <summary>
    /// Earliest time for the next send. It starts at zero, so the first batch waits only for the
    /// push service.
    /// </summary>
    private double _nextOneSignalTagUpdate;
    private double _screenTimerStart;
    private string _previousScreenName = string.Empty;
    /// <summary>
    /// This starting value is what the first tracked screen reports as its previous screen.
    /// </summary>
    private string _currentScreenName = "Initialization";

    public string PlayerPropertiesUtmChannel { get; private set; } = string.Empty;
    public string PlayerPropertiesUtmAdset { get; private set; } = string.Empty;

    /// <summary>Parameters for the next event; emptied after every event and screen change.</summary>
    public Dictionary<string, object?> CacheAnalyticsParametersDict => _cacheAnalyticsParametersDict;

    public string CurrentScreenName => _currentScreenName;
    public string PreviousScreenName => _previousScreenName;
    public int QueuedFirebaseCallCount => _queuedFirebaseAnalyticsEvents.Count;
    /// <summary>
    /// A live view, not a snapshot: it empties when Update sends the batch.
    /// </summary>
    public IReadOnlyDictionary<string, string> PendingTags => _pendingOneSignalPlayerTags;

    protected override void OnAwake()
    {
        PlayerPropertiesUtmChannel = "UTM_Channel";
        PlayerPropertiesUtmAdset = "UTM_Adset";
        // Queued Firebase calls, pending tags and the screen timer live in this object, so it has
        // to outlast a scene change.
        GameObject.DontDestroyOnLoad = true;
        _screenTimerStart = Time.RealtimeSinceStartup;
    }

    /// <summary>
    /// These two subscriptions follow the enabled state, so state changes are not tracked while the
    /// component is disabled. The Firebase subscription lasts from Start to OnDestroyed instead.
    /// </summary>
    protected override void OnEnable()
    {
        GameStateMachine.EvtStateChange += OnStateChange;
        GameController.EvtGameControllerBeginInit += OnGameControllerBeginInit;
    }

    protected override void OnDisable()
    {
        GameStateMachine.EvtStateChange -= OnStateChange;
        GameController.EvtGameControllerBeginInit -= OnGameControllerBeginInit;
    }

    protected override void Start()
    {
        // The event dictionary is borrowed here. Clearing it first keeps staged parameters out of
        // the user tags, and clearing it afterwards keeps the device values out of the next event.
        _cacheAnalyticsParametersDict.Clear();
        _cacheAnalyticsParametersDict["DeviceModel"] = Application.DeviceModel;
        _cacheAnalyticsParametersDict["AppVersion"] = Application.Version;
        SetUserProperties(_cacheAnalyticsParametersDict);
        _cacheAnalyticsParametersDict.Clear();
        // Tracking is only ever limited here, not released: where the check is false, the service
        // keeps its present setting.
        if (MustAnonymizeUserData()) HostAnalyticsService.LimitUserTracking = true;
        FirebaseController.EvtFirebaseInitialized += OnFirebaseInitialized;
    }

    protected override void OnDestroyed()
    {
        FirebaseController.EvtFirebaseInitialized -= OnFirebaseInitialized;
    }

    protected override void Update()
    {
        // The time is moved on only after a send. With a send at 12 s, a tag set at 13 s leaves at
        // 17 s at the earliest; without an initialized push service, tags stay pending and are
        // tried again next frame.
        if (Time.RealtimeSinceStartup < _nextOneSignalTagUpdate || _pendingOneSignalPlayerTags.Count == 0) return;
        var push = PushController.Instance;
        if (push is null || !push.IsInitialized) return;
        // The push service gets its own copy because the pending dictionary is cleared on the next
        // line.
        push.SendTags(new Dictionary<string, string>(_pendingOneSignalPlayerTags, StringComparer.Ordinal));
        _pendingOneSignalPlayerTags.Clear();
        _nextOneSignalTagUpdate = Time.RealtimeSinceStartup + OneSignalTagsUpdateInterval;
    }

    public void TrackDesignEvent(string eventName, string parameterName, object? parameterValue)
    {
        // Added to whatever the caller staged, replacing a staged parameter of the same name. The
        // dictionary is cleared last because both the host's event and the Firebase list are built
        // from it.
        _cacheAnalyticsParametersDict[parameterName] = parameterValue;
        HostAnalyticsService.CustomEvent(eventName, _cacheAnalyticsParametersDict);
        StartEventCount(eventName);
        foreach (var (name, value) in _cacheAnalyticsParametersDict)
            _auxFirebaseParameters.Add(new FirebaseParameter(name, ValueText(value), IsNumber(value)));
        if (FirebaseController.IsInitialized)
        {
            FirebaseAnalytics.LogEvent(eventName, _auxFirebaseParameters);
        }
        else
        {
            // The queued call needs its own array: the shared list is cleared below, long before
            // the closure runs.
            var parameters = _auxFirebaseParameters.ToArray();
            _queuedFirebaseAnalyticsEvents.Enqueue(() => FirebaseAnalytics.LogEvent(eventName, parameters));
        }
        _auxFirebaseParameters.Clear();
        _cacheAnalyticsParametersDict.Clear();
    }

    /// <summary>
    /// Without a parameter of its own, the event carries the staged parameters to the host's
    /// service only; Firebase receives just the name.
    /// </summary>
    public void TrackDesignEvent(string eventName)
    {
        HostAnalyticsService.CustomEvent(eventName, _cacheAnalyticsParametersDict);
        StartEventCount(eventName);
        if (FirebaseController.IsInitialized) FirebaseAnalytics.LogEvent(eventName);
        else _queuedFirebaseAnalyticsEvents.Enqueue(() => FirebaseAnalytics.LogEvent(eventName));
        _cacheAnalyticsParametersDict.Clear();
    }

    public void TrackScreenOpened(string screenName)
    {
        _previousScreenName = _currentScreenName;
        if (string.IsNullOrEmpty(screenName))
        {
            Log.Error($"[ANALYTICS] Invalid transition to NULL screen name! Previous Screen: {_previousScreenName}");
            return;
        }
        var now = Time.RealtimeSinceStartup;
        // Time spent on the screen being left: opened at 10 s and replaced at 14.5 s gives 4.5. It
        // must be taken before the timer is reset.
        var elapsed = now - _screenTimerStart;
        _currentScreenName = screenName;
        _screenTimerStart = now;
        _cacheAnalyticsParametersDict["TimeElapsedOnLastScreen"] = (float)elapsed;
        _cacheAnalyticsParametersDict["PreviousScreenName"] = _previousScreenName;
        _cacheAnalyticsParametersDict["ScreenName"] = screenName;
        HostAnalyticsService.CustomEvent("ScreenHit", _cacheAnalyticsParametersDict);
        _cacheAnalyticsParametersDict.Clear();
        if (FirebaseController.IsInitialized) FirebaseAnalytics.SetCurrentScreen(_currentScreenName, null);
        else _queuedFirebaseAnalyticsEvents.Enqueue(() => FirebaseAnalytics.SetCurrentScreen(_currentScreenName, null));
        // Counted per screen, so each screen name has its own counter, while the host's service
        // gets the single event name "ScreenHit" for all.
        StartEventCount($"ScreenHit_{screenName}");
    }

    public void TrackModalScreenClosed(string windowName)
    {
        // Closing a window that is not the current screen changes nothing. After A and then B,
        // closing B tracks A again, with B as its previous screen.
        if (windowName == _currentScreenName) TrackScreenOpened(_previousScreenName);
    }

    public void TrackStateChange(GameState? currentGameState)
    {
        // The prefix keeps game states apart from other screens with the same name; a null state
        // is ignored.
        if (currentGameState is not null) TrackScreenOpened($"GameState_{currentGameState.GetStateName()}");
    }

    public void OnStateChange(GameState currentGameState, GameState? previousGameState) => TrackStateChange(currentGameState);

    public void OnGameControllerBeginInit(SceneObject gameControllerTransform) => GameObject.SetParent(gameControllerTransform);

    /// <summary>
    /// Only stores the text; Update does the sending, so calling this often costs no extra
    /// requests.
    /// </summary>
    public void SetUserProperty(string playerTag, object? userPropertyValue) =>
        _pendingOneSignalPlayerTags[playerTag] = ValueText(userPropertyValue);

    public void SetUserProperties(IReadOnlyDictionary<string, object?> userProperties)
    {
        foreach (var (tag, value) in userProperties) SetUserProperty(tag, value);
    }

    /// <summary>
    /// Stores the campaign of a non-organic install (not of its first launch) in the preferences, sends it as
    /// user properties and records "CampaignAppOpen" with it. Values a report leaves empty keep their old content.
    /// </summary>
    public void TrackUserAcquisitionEvent(AppsFlyerConversionData conversionData)
    {
        // A first-launch report ends here, with nothing stored, tagged or tracked.
        if (conversionData.IsFirstLaunch) return;
        var prefs = Application.Prefs;
        var properties = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (value, name) in new[]
                 {
                     (conversionData.MediaSource, PlayerPropertiesUtmSource),
                     (conversionData.Campaign, PlayerPropertiesUtmCampaign),
                     (conversionData.Channel, PlayerPropertiesUtmChannel),
                     (conversionData.Adset, PlayerPropertiesUtmAdset),
                 })
        {
            // Skipping empty values keeps an earlier campaign's preference from being overwritten
            // with nothing.
            if (string.IsNullOrEmpty(value)) continue;
            prefs.SetString(name, value);
            properties[name] = value;
            // Staged for the event below, so "CampaignAppOpen" carries the UTM values as well as
            // "CampaignName".
            _cacheAnalyticsParametersDict[name] = value;
        }
        if (properties.Count > 0)
        {
            SetUserProperties(properties);
            prefs.Save();
        }
        // Sent even when no UTM value was filled in; only the preferences and tags depend on that.
        TrackDesignEvent("CampaignAppOpen", "CampaignName", conversionData.Campaign);
    }

    /// <summary>True on iOS, and on Android builds for the Google Play store.</summary>
    public static bool MustAnonymizeUserData() => Application.Platform switch
    {
        RuntimePlatform.IPhonePlayer => true,
        RuntimePlatform.Android => StoreModule.CurrentStore == StoreModule.GooglePlay,
        _ => false,
    };

    private void OnFirebaseInitialized()
    {
        // Logged before the loop, since draining the queue brings the count to zero.
        Log.Info($"[AnalyticsController] Firebase Initialized. Sending {_queuedFirebaseAnalyticsEvents.Count} pending events!");
        while (_queuedFirebaseAnalyticsEvents.TryDequeue(out var call)) call();
    }

    private void StartEventCount(string name)
    {
        // A coroutine needs an active component, so events tracked while this one is inactive or
        // disabled are sent but not counted.
        if (IsActiveAndEnabled) StartCoroutine(CountEvent(name));
    }

    /// <summary>
    /// Runs across frames until both the video player controller and the loaded user data exist. If
    /// it had to wait for the former, it lets one more frame pass before going on.
    /// </summary>
    private static IEnumerator CountEvent(string name)
    {
        if (!VideoPlayerController.HasInstance)
        {
            while (!VideoPlayerController.HasInstance) yield return null;
            yield return null;
        }
        while (!GameController.HasInstance || !GameController.Instance!.HasUserData) yield return null;
        var tag = $"EventCount_{name}";
        // Nothing yields between reading and storing the count, so several coroutines waiting for
        // the same name each build on the last one's result instead of overwriting it.
        var counts = GameController.Instance.UserData.AnalyticsEventCountDictionary;
        var newCount = counts.TryGetValue(tag, out var count) ? count + 1 : 2;
        counts[tag] = newCount;
        Instance?.SetUserProperty(tag, newCount);
        GameController.SaveUserData();
    }

    /// <summary>
    /// Decides whether Firebase gets the value marked as a number. NaN and infinities are not, so
    /// they travel as plain text, as do booleans.
    /// </summary>
    private static bool IsNumber(object? value) =>
        value is sbyte or byte or short or ushort or int or uint or long or ulong or decimal
        || (value is float f && float.IsFinite(f)) || (value is double d && double.IsFinite(d));

    /// <summary>
    /// The invariant culture keeps numbers the same on every device: 1.5 becomes "1.5" even where
    /// the decimal sign is a comma. Null becomes empty text.
    /// </summary>
    private static string ValueText(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
