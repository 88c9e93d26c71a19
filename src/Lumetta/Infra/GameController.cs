using System.Collections;
using System.Diagnostics;
using Lumetta.AnalyticsInfra;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Tasks;
using Lumetta.GUI;
using Lumetta.Infra.Backend;
using Lumetta.Infra.Firebase;
using Lumetta.Infra.States;
using Lumetta.Native;
using Lumetta.Platform;
using Lumetta.Vimeo;

namespace Lumetta.Infra;

/// <summary>
/// The application controller: runs the start-up sequence, owns the user data, decides and announces
/// the offline state, keeps the connectivity check from running twice and saves from the frame loop.
/// </summary>
public sealed partial class GameController : SingletonComponent<GameController>
{
    public const string DownloadedVideosPlaylistId = "DOWNLOADED_VIDEOS";
    public const string AlreadyWatchedTrailerVideo = "AlreadyWatchedTrailerVideo";
    public const float ConnectionTimeoutSeconds = 60f;
    public const string OfflineAudio = "Error_Pelune";

    private static bool _isApplicationQuitting;
    private int _androidApiLevel;
    private UserData? _userData;
    /// <summary>
    /// Last status seen by onInternetStatusChanged. It starts as Offline, so a first report of
    /// Offline counts as no change.
    /// </summary>
    private InternetReachabilityStatus _currentInternetStatus = InternetReachabilityStatus.Offline;
    /// <summary>
    /// Set while a check runs and for a few frames after its decision; null means that the next
    /// request starts a new check.
    /// </summary>
    private TaskHandle? _checkInternetTask;
    private bool _isOffline;
    private bool _initialized;
    private bool _mustCloseGameAsap;
    /// <summary>
    /// The verifier actually subscribed to, kept so that OnDestroyed detaches from that same object
    /// whatever Instance returns by then.
    /// </summary>
    private InternetReachabilityVerifier? _subscribedVerifier;

    static GameController()
    {
        StaticState.Register(typeof(GameController), () =>
        {
            EvtOfflineStateUpdated = null;
            EvtGameControllerBeginInit = null;
            _isApplicationQuitting = false;
        }, nameof(EvtOfflineStateUpdated), nameof(EvtGameControllerBeginInit), nameof(_isApplicationQuitting));
    }

    /// <summary>Raised after every offline-state decision.</summary>
    public static event Action<bool>? EvtOfflineStateUpdated;

    /// <summary>Raised at the very start of initialisation with the controller's object.</summary>
    public static event Action<SceneObject>? EvtGameControllerBeginInit;

    /// <summary>Scene-configured default language (English unless set).</summary>
    public SystemLanguage DefaultLanguage { get; set; } = SystemLanguage.English;

    /// <summary>The home screen's "only new videos" filter.</summary>
    public bool ShowOnlyNewVideos { get; set; }

    public UserData UserData
    {
        get
        {
            // Test HasUserData before reading this early. Init loads the stored data only while
            // the field is null, so an empty object created here before that test stays in use and
            // the load is skipped.
            if (_userData is null)
            {
                Log.Error($"Trying to access user data before it is initialized! Stacktrace: {new StackTrace()}");
                _userData = new UserData();
            }
            return _userData;
        }
    }

    public bool HasUserData => _userData is not null;
    public bool IsOffline => _isOffline;
    public bool Initialized => _initialized;
    public static bool IsApplicationQuitting
    {
        get => _isApplicationQuitting;
        internal set => _isApplicationQuitting = value;
    }
    public bool IsGamepadActive => false;
    /// <summary>
    /// Built from the enum name, not from a culture: English gives "EN".
    /// </summary>
    public string DefaultLanguageCode => DefaultLanguage.ToString()[..2].ToUpperInvariant();
    public static string UTM_Campaign => $"v{Application.Version}";

    /// <summary>The platform API level, read once through the native bridge; bridge failures reach the caller.</summary>
    public int AndroidApiLevel
    {
        get
        {
            // Zero means not read yet. A read that throws leaves it at zero, so the next access
            // asks the bridge again.
            if (_androidApiLevel == 0) _androidApiLevel = NativeBridge.GetStaticIntField("android.os.Build$VERSION", "SDK_INT");
            return _androidApiLevel;
        }
    }

    private static InternetReachabilityVerifier? Verifier => InternetReachabilityVerifier.Instance;
    /// <summary>
    /// A missing verifier counts as offline.
    /// </summary>
    private static InternetReachabilityStatus VerifierStatus => Verifier?.Status ?? InternetReachabilityStatus.Offline;

    public static void SaveUserData()
    {
        // Passes the field rather than the property, so saving before the load does not create an
        // empty object through the getter.
        if (Instance is { } controller) UserData.SaveData(controller._userData);
    }

    protected override void OnAwake()
    {
        // HasUserData is tested first so that a lookup during start-up returns null instead of
        // triggering the getter's error log and empty fallback.
        VideoDataHolder.KnownVideoLookup = id => Instance is { HasUserData: true } c && c.UserData.VideoDataById.TryGetValue(id, out var known) ? known : null;
    }

    protected override void Start()
    {
        // The flag is static, so a value left by an earlier controller must be cleared.
        _isApplicationQuitting = false;
        Screen.KeepAwake = true;
        PushController.EvtPlayVideoNotificationReceived += OnPlayVideoNotificationReceived;
        FirebaseController.EvtPlayVideoLinkReceived += OnPlayVideoLinkReceived;
        GameObject.DontDestroyOnLoad = true;
        Application.RunInBackground = false;
        Application.TargetFrameRate = 50;
        Log.Info($"Current Language: {Application.SystemLanguage}");
        StartCoroutine(Init());
    }

    private IEnumerator Init()
    {
        EvtGameControllerBeginInit?.Invoke(GameObject);
        var startTime = DateTime.UtcNow;
        Log.Info("Loading Player Data");
        PanelController.Instance?.SetLoadingState(true, false, null, true);

        var userDataFuture = new Future<UserData>();
        if (_userData is null)
        {
            UserData.LoadData(userDataFuture, UserData.UserDataFilePath);
            while (!userDataFuture.IsFinished) yield return null;
            if (userDataFuture.HasException)
            {
                // A failed load may still have delivered an object. It is released and replaced
                // with fresh data, so start-up goes on.
                userDataFuture.Value?.Release();
                Log.Error($"[GameController.Init] Exception Loading User Data: {userDataFuture.Exception!.Message}", userDataFuture.Exception);
                _userData = new UserData();
            }
            else
            {
                _userData = userDataFuture.Value ?? new UserData();
            }
        }

        Log.Info("Initializing Game");
        var stateMachineFuture = new Future();
        GameStateMachine.Instance?.Init(stateMachineFuture);
        while (!stateMachineFuture.IsFinished) yield return null;

        // The check also ends when there is no connection, so the controller becomes initialised
        // offline too.
        yield return CustomInitialization();

        // FirebaseController polls this flag before it passes on a link, so it is set only once
        // the user data and the first connectivity decision are in place.
        _initialized = true;
        PanelController.Instance?.SetLoadingState(false, true, null, true);
        Log.Info("Game initialized!");
        var analytics = AnalyticsController.Instance;
        if (analytics is not null)
        {
            analytics.CacheAnalyticsParametersDict["BuildVersion"] = Application.Version;
            analytics.TrackDesignEvent("GameInitialized", "InitializationTime", (float)(DateTime.UtcNow - startTime).TotalSeconds);
        }
    }

    private IEnumerator CustomInitialization()
    {
        if (Verifier is { } verifier)
        {
            // Subscribed before the first check starts, so a status change during that check is
            // heard.
            verifier.StatusChanged += onInternetStatusChanged;
            _subscribedVerifier = verifier;
        }
        yield return CheckInternetConnectionAndInit();
    }

    /// <summary>The running (or just finished) connectivity check; starts one when none is recorded.</summary>
    public TaskHandle CheckInternetConnectionAndInit()
    {
        // Callers that arrive together wait on the same task. Shortly after a decision they may
        // get a finished handle, and then no new check is made.
        if (_checkInternetTask is null)
        {
            Log.Info("CheckInternetConnectionAndInit not detected! Starting a new one!");
            _checkInternetTask = StartCoroutine(CheckInternetConnectionAndInitCoRoutine());
        }
        return _checkInternetTask;
    }

    private IEnumerator CheckInternetConnectionAndInitCoRoutine()
    {
        var reachability = Application.InternetReachability;
        Log.Warning($"Checking Internet connection status and initializing. Current Status: {reachability}");
        // A verification that is pending or has succeeded is left alone; any other status is asked
        // to verify again.
        if (Verifier is { } verifier && verifier.Status is not (InternetReachabilityStatus.PendingVerification or InternetReachabilityStatus.NetVerified))
            verifier.ForceReverification();

        var started = Time.RealtimeSinceStartup;
        AnalyticsController.Instance?.TrackDesignEvent("InternetStatus", "Status", reachability.ToString());

        // Without any network the decision is immediate: the catalogue is not requested and
        // nothing is waited for.
        if (reachability == NetworkReachability.NotReachable)
        {
            Log.Warning($"Internet Issue/Error detected: {VerifierStatus}");
            UpdateOfflineState(true);
            yield break;
        }

        var catalogueFuture = new Future();
        // Without a catalogue controller an already finished handle stands in, so the loop below
        // does not wait for a load that was never started.
        var catalogueTask = VarkVimeoController.Instance is { } catalogue
            ? StartCoroutine(catalogue.TryInit(catalogueFuture))
            : TaskHandle.Finished;

        // Ends at whichever comes first: the verifier leaves the pending state, 60 seconds pass,
        // or the catalogue task stops. If the status becomes NetVerified after 3 seconds, the
        // decision is made then, even if the catalogue is still loading.
        while (VerifierStatus == InternetReachabilityStatus.PendingVerification
               && Time.RealtimeSinceStartup - started < ConnectionTimeoutSeconds
               && catalogueTask.IsRunning)
            yield return null;

        var status = VerifierStatus;
        var timedOut = Time.RealtimeSinceStartup - started >= ConnectionTimeoutSeconds;
        // Online needs all three: a verified status, less than 60 seconds elapsed and no catalogue
        // failure so far. A status still pending here counts as offline.
        var isOffline = status != InternetReachabilityStatus.NetVerified || timedOut || catalogueFuture.HasException;
        if (status != InternetReachabilityStatus.NetVerified)
            Log.Error($"[CheckInternetConnectionAndInitCoRoutine] Connection Status if offline! ({status})");
        if (timedOut)
            Log.Error("[CheckInternetConnectionAndInitCoRoutine] Timeout checking Internet Connection!");
        if (catalogueFuture.HasException)
            Log.Error($"[CheckInternetConnectionAndInitCoRoutine] Failure checking Internet Connection and loading videos: {catalogueFuture.Exception!.Message}");
        UpdateOfflineState(isOffline);
    }

    private void UpdateOfflineState(bool isOffline)
    {
        // Stored before the event is raised, so handlers that read IsOffline see the new state.
        _isOffline = isOffline;
        StartCoroutine(ReleaseCheckHandleAfterFrames());
        if (isOffline)
        {
            if (VideoPlayerController.Instance is { } player)
            {
                if (player.IsVideoPlaying)
                    AnalyticsController.Instance?.TrackDesignEvent("ConnectionLostWatchingVideo", "VideoID", player.CurrentVideoId);
                // A downloaded video needs no connection and keeps playing; otherwise the player
                // screen is closed.
                if (!player.IsPlayingDownloadedVideo) player.CloseScreen();
            }
            Log.Info($"Current User Internet Status: {VerifierStatus}, displaying offline screen!");
        }
        EvtOfflineStateUpdated?.Invoke(isOffline);
    }

    /// <summary>
    /// Keeping the handle for five more frames lets requests made in reaction to the decision reuse
    /// the finished check instead of starting another at once.
    /// </summary>
    private IEnumerator ReleaseCheckHandleAfterFrames()
    {
        for (var i = 0; i < 5; i++) yield return null;
        _checkInternetTask = null;
    }

    /// <summary>Used by the player when playback reports a lost connection.</summary>
    public void ForceUpdateOfflineState(bool isOffline) => UpdateOfflineState(isOffline);

    private void onInternetStatusChanged(InternetReachabilityStatus newStatus)
    {
        if (newStatus == _currentInternetStatus) return;
        _currentInternetStatus = newStatus;
        // Only the loss of a verified connection starts a check. NetVerified to Offline does;
        // Offline to PendingVerification is merely recorded.
        if (Verifier?.PreviousStatus != InternetReachabilityStatus.NetVerified) return;
        Log.Warning($"onInternetStatusChanged: {newStatus}");
        CheckInternetConnectionAndInit();
    }

    /// <summary>The retry buttons' task: checks again and plays the offline sound when still offline.</summary>
    public IEnumerator RetryConnectionCoRoutine()
    {
        PanelController.Instance?.SetLoadingState(true, false, null, true);
        yield return CheckInternetConnectionAndInit();
        // Judged by the verifier alone, not by IsOffline, so a verified connection with a failed
        // catalogue load plays no sound.
        TryPlayOfflineAudio(VerifierStatus != InternetReachabilityStatus.NetVerified);
        PanelController.Instance?.SetLoadingState(false, false, null, true);
    }

    public static void TryPlayOfflineAudio(bool isOffline)
    {
        if (!isOffline) return;
        Host.Current?.Audio.PlaySound(OfflineAudio);
        PanelController.Instance?.SetLoadingState(false, false, null, true);
    }

    public void SetObjectTargetOnEventSystem(SceneObject target) { }

    /// <summary>
    /// Only sets a flag; the next Update stops the coroutines and quits, so the caller's own code
    /// finishes first.
    /// </summary>
    public void CloseGame() => _mustCloseGameAsap = true;

    public void CloseGameNow() => Application.Quit();

    protected override void Update()
    {
        if (_mustCloseGameAsap)
        {
            // Cleared first so the quit is requested once per call to CloseGame; the return below
            // then skips saving in this frame.
            _mustCloseGameAsap = false;
            Log.Info("[GameController] Closing game.");
            StopAllCoroutines();
            Application.Quit();
            return;
        }
        // Hands over StartCoroutine so that saving work can run as a coroutine on this controller.
        UserData.TrySaveDataNow(StartCoroutine);
    }

    protected override void OnApplicationQuit() => _isApplicationQuitting = true;

    protected override void OnDestroyed()
    {
        // These events are static and would otherwise keep calling, and keep alive, a destroyed
        // controller.
        PushController.EvtPlayVideoNotificationReceived -= OnPlayVideoNotificationReceived;
        FirebaseController.EvtPlayVideoLinkReceived -= OnPlayVideoLinkReceived;
        if (_subscribedVerifier is not null) _subscribedVerifier.StatusChanged -= onInternetStatusChanged;
        // Undoes the static hook set in OnAwake.
        VideoDataHolder.KnownVideoLookup = null;
    }

    private void OnPlayVideoLinkReceived(string videoId, string dynamicLink)
    {
        Log.Info($"Received dynamic link {dynamicLink}. Playing Video: {videoId}");
        PlayVideoOnExternalEvent(videoId);
        AnalyticsController.Instance?.TrackDesignEvent("DynamicLink_Open_Video", "VideoID", videoId);
    }

    /// <summary>
    /// The language is only logged; the video is chosen by its identifier alone.
    /// </summary>
    private void OnPlayVideoNotificationReceived(string videoId, string videoLanguage)
    {
        Log.Info($"[PushController.OnPlayVideoNotificationReceived] Video ID:\"{videoId}\"; Language: \"{videoLanguage}\" (Current Language: {Localization.Localization.CurrentLanguage}). Playing video asap!");
        AnalyticsController.Instance?.TrackDesignEvent("Notification_Open_Video", "VideoID", videoId);
        PlayVideoOnExternalEvent(videoId);
    }
}
