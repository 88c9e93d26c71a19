/*
 * Start runs a coroutine that polls the dependency check and, only on Available, attaches the link
 * handler, sets the ready flag and raises EvtFirebaseInitialized. From then on a link passed to
 * DynamicLinks.Receive reaches OnDynamicLinkReceived, which cuts out the video id and starts a
 * second coroutine; that one raises EvtPlayVideoLinkReceived once the game controller is
 * initialized. The events are static, while the link subscription belongs to the instance and ends
 * in OnDestroyed.
 */
using System.Collections;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Services.Links;

namespace Lumetta.Infra.Firebase;

/// <summary>Brings up the Firebase layer, announces that it is ready and receives inbound video links.</summary>
public sealed partial class FirebaseController : SingletonComponent<FirebaseController>
{
    public delegate void PlayVideoLinkReceivedDelegate(string videoId, string dynamicLink);

    private bool _initialized;
    private FirebaseApp? _app;
    private bool _isSubscribed;

    static FirebaseController()
    {
        StaticState.Register(typeof(FirebaseController), () =>
        {
            EvtPlayVideoLinkReceived = null;
            EvtFirebaseInitialized = null;
        }, nameof(EvtPlayVideoLinkReceived), nameof(EvtFirebaseInitialized));
    }

    /// <summary>A received link asks for a video.</summary>
    public static event PlayVideoLinkReceivedDelegate? EvtPlayVideoLinkReceived;

    /// <summary>Firebase is ready.</summary>
    public static event Action? EvtFirebaseInitialized;

    public bool Initialized => _initialized;

    /// <summary>Whether the running instance finished its dependency check successfully.</summary>
    public static bool IsInitialized => Instance is { } i && i._initialized;

    public bool FirebaseEnabled => true;

    public string BaseDynamicLinkUrl => Host.Settings<LinksSettings>().BaseUrl;

    /// <summary>
    /// Sharing builds links with this prefix and OnDynamicLinkReceived recognizes them by it, so
    /// after a change links shared earlier are ignored.
    /// </summary>
    public string BaseDynamicLinkVideoUrl => BaseDynamicLinkUrl + "/?v=";

    public string BaseDynamicLinkPosterUrl => BaseDynamicLinkUrl + "/?p=";

    protected override void Start()
    {
        Log.Info("[FirebaseController] INITIALIZING FIREBASE");
        StartCoroutine(InitializeFirebase());
    }

    private IEnumerator InitializeFirebase()
    {
        var check = FirebaseApp.CheckAndFixDependenciesAsync();
        while (!check.IsCompleted) yield return null;
        // A faulted or cancelled check counts as UnavailableOther; Result is read only on success
        // because it would rethrow here.
        var status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
        if (status != DependencyStatus.Available)
        {
            Log.Error($"Could not resolve all Firebase dependencies: {status}");
            yield break;
        }
        _app = FirebaseApp.DefaultInstance;
        TrySubscribeToFirebaseEvents(true);
        // Set before the event, so handlers that read Initialized already see true.
        _initialized = true;
        EvtFirebaseInitialized?.Invoke();
        FirebaseApp.CrashlyticsCollectionEnabled = true;
        Log.Info("[FirebaseController] Firebase Initialized.");
    }

    /// <summary>Attaches or detaches the link handler; false when it already is in that state.</summary>
    public bool TrySubscribeToFirebaseEvents(bool subscribe)
    {
        // Keeps the handler attached at most once; a second += would deliver each link twice.
        if (_isSubscribed == subscribe) return false;
        _isSubscribed = subscribe;
        if (subscribe) DynamicLinks.DynamicLinkReceived += OnDynamicLinkReceived;
        else DynamicLinks.DynamicLinkReceived -= OnDynamicLinkReceived;
        return true;
    }

    private void OnDynamicLinkReceived(string link)
    {
        Log.Info($"[FirebaseController] OnDynamicLinkReceived. Deep Link: {link}");
        var videoUrl = BaseDynamicLinkVideoUrl;
        if (!link.Contains(videoUrl, StringComparison.Ordinal))
        {
            Log.Info("[FirebaseController] Ignoring Dynamic Link Received: it's not a video!");
            return;
        }
        var rest = link.Length > videoUrl.Length ? link[videoUrl.Length..] : string.Empty;
        var videoId = rest.Split('&')[0];
        StartCoroutine(WaitGameControllerInitAndTriggerEvent(videoId, link));
    }

    /// <summary>
    /// Holds a link that arrives during start-up; subscribers are looked up after the wait, so
    /// those added meanwhile are reached too.
    /// </summary>
    private static IEnumerator WaitGameControllerInitAndTriggerEvent(string videoId, string link)
    {
        while (!GameController.HasInstance) yield return null;
        while (!GameController.Instance!.Initialized) yield return null;
        EvtPlayVideoLinkReceived?.Invoke(videoId, link);
    }

    protected override void OnDestroyed()
    {
        // The static event would otherwise keep this destroyed instance alive and go on calling
        // it.
        TrySubscribeToFirebaseEvents(false);
        _app = null;
    }
}
