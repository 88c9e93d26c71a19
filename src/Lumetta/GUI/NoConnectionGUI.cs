/*
 * Turns offline reports from GameController into a screen that is shown only when there is also no
 * cached video. OnUpdateOfflineState makes that decision and, on a change, drives the fade, input,
 * offline audio, screen tracking and the first trailer. Starting the trailer takes input away from
 * the screen, and the player's closing event gives it back. The subscriptions to the player and to
 * the exit window are temporary, each guarded by its own flag, and OnDestroyed releases whatever
 * is still held.
 */
using Lumetta.AnalyticsInfra;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Tweening;
using Lumetta.Engine.UI;
using Lumetta.Infra;
using Lumetta.Vimeo;

namespace Lumetta.GUI;

/// <summary>
/// Covers the home screen while the device is offline and nothing has been downloaded. Offers a retry and
/// the packaged trailer, which it plays by itself the first time it is ever shown.
/// </summary>
public sealed class NoConnectionGUI : SingletonComponent<NoConnectionGUI>
{
    public delegate void NoConnectionEnabledDelegate(bool enabled);

    public const string TrailerVideoName = "Lumetta-Trailer";
    public const int TrailerDurationSeconds = 52;
    public const string OfflineScreenName = "Offline UI";
    /// <summary>Recorded on hiding when there is no home screen to name its section.</summary>
    public const string HomeScreenFallbackName = "Home_VideoUI";

    private CanvasGroup? _canvasGroup;
    private float _screenFadeDuration = 1f;
    private SceneObject? _gameObjectToEnableOnEventSystem;
    /// <summary>
    /// The visibility decided last; it changes when a fade starts, not when it ends, so it runs
    /// ahead of the alpha.
    /// </summary>
    private bool _isScreenActive;
    private bool _isOffline;
    private bool _listeningToPlayer;
    private bool _listeningToExitWindow;
    private Tween? _fadeTween;
    private Action? _onFadeCompleted;

    static NoConnectionGUI()
    {
        // The event is static and outlives the component, so a reset that drops its subscribers is
        // registered once for the type.
        StaticState.Register(typeof(NoConnectionGUI), () => EvtNoConnectionScreenEnabled = null, nameof(EvtNoConnectionScreenEnabled));
    }

    /// <summary>Raised at the end of each show or hide fade with the new visibility.</summary>
    public static event NoConnectionEnabledDelegate? EvtNoConnectionScreenEnabled;

    /// <summary>The screen's content, faded and made (non-)interactive as a whole.</summary>
    public CanvasGroup? CanvasGroup { get => _canvasGroup; set => _canvasGroup = value; }

    public float ScreenFadeDuration { get => _screenFadeDuration; set => _screenFadeDuration = value; }

    /// <summary>Game-pad focus target.</summary>
    public SceneObject? GameObjectToEnableOnEventSystem { get => _gameObjectToEnableOnEventSystem; set => _gameObjectToEnableOnEventSystem = value; }

    public bool IsScreenActive => _isScreenActive;

    public bool IsOffline => _isOffline;

    protected override void OnAwake()
    {
        // A group that was assigned beforehand wins over one found on this object. The hidden
        // start matches _isScreenActive being false, so a first report that needs no screen has
        // nothing to undo.
        _canvasGroup ??= GetComponent<CanvasGroup>();
        if (_canvasGroup is null) return;
        _canvasGroup.Alpha = 0f;
        _canvasGroup.BlocksRaycasts = false;
        _canvasGroup.Interactable = false;
    }

    protected override void Start() => GameController.EvtOfflineStateUpdated += OnUpdateOfflineState;

    protected override void OnDestroyed()
    {
        // These events are static and would go on calling a destroyed component if the handlers
        // stayed attached. The two helpers do nothing when their subscription was never made.
        GameController.EvtOfflineStateUpdated -= OnUpdateOfflineState;
        StopListeningToPlayer();
        SetListeningToExitWindow(false);
        _fadeTween?.Kill();
    }

    public void OnUpdateOfflineState(bool isOffline)
    {
        // Stored before the early return below, so IsOffline stays current even when the screen
        // does not change.
        _isOffline = isOffline;
        // Offline with cached videos gives false: IsOffline becomes true, yet this screen stays
        // hidden.
        var mustShow = isOffline && !VideoDataHolder.HasCachedVideos();
        Log.Info($"[UpdateOfflineState] Is Offline: {isOffline}. Must Show Regular Offline Screen: {mustShow}");
        // A repeated report with the same outcome must not restart the fade and audio or track the
        // screen twice.
        if (mustShow == _isScreenActive) return;

        // Must precede FadeTo, which without a canvas group completes immediately and reports this
        // field to the listeners.
        _isScreenActive = mustShow;
        FadeTo(mustShow);
        if (_canvasGroup is not null)
        {
            // Input switches at the start of the fade, so a screen that is fading out no longer
            // catches touches.
            _canvasGroup.BlocksRaycasts = mustShow;
            _canvasGroup.Interactable = mustShow;
        }
        GameController.TryPlayOfflineAudio(mustShow);
        AnalyticsController.Instance?.TrackScreenOpened(mustShow ? OfflineScreenName : HomeScreenGUI.Current?.GetScreenName(HomeScreenState.Null) ?? HomeScreenFallbackName);
        // Has to come after the group is made interactive: PlayTrailer switches that off again,
        // and the reverse order would leave the buttons live behind the video.
        if (mustShow) TryAutoPlayTrailerIfNotWatched();
        if (GameController.Instance is { IsGamepadActive: true }) SetListeningToExitWindow(mustShow);
    }

    public void onButtonClick_RetryConnection()
    {
        if (GameController.Instance is { } controller) StartCoroutine(controller.RetryConnectionCoRoutine());
        else Log.Error("[NoConnectionGUI] No application controller to retry the connection with.");
    }

    public void onButtonClick_PlayTrailer() => PlayTrailer();

    public void PlayTrailer()
    {
        if (VideoPlayerController.Instance is not { } player)
        {
            Log.Error("[NoConnectionGUI] No player to play the trailer with.");
            return;
        }
        var trailer = VideoDataHolder.CreateCustomPlaylistItem(TrailerVideoName, TrailerDurationSeconds, VideoSource.StreamingAssets);
        player.StartPlayVideoCoroutine(trailer, playMultipleVideos: false, playingPreviousVideo: false);
        // The buttons stay off until OnVideoScreenEnabled hears that the player has closed.
        if (_canvasGroup is not null) _canvasGroup.Interactable = false;
        // A second start while still listening keeps the one subscription, so a single closing
        // event is handled once.
        if (_listeningToPlayer) return;
        _listeningToPlayer = true;
        VideoPlayerController.EvtVideoScreenEnabled += OnVideoScreenEnabled;
    }

    public void TryAutoPlayTrailerIfNotWatched()
    {
        var prefs = Application.Prefs;
        // The presence of the key decides, not the number stored under it.
        var alreadyWatched = prefs.HasKey(GameController.AlreadyWatchedTrailerVideo);
        Log.Warning($"TryAutoPlayTrailerIfNotWatched - {alreadyWatched}");
        if (alreadyWatched) return;
        PlayTrailer();
        prefs.SetInt(GameController.AlreadyWatchedTrailerVideo, 1);
        prefs.Save();
        Log.Info("[NoConnectionGUI] save player prefs key");
        AnalyticsController.Instance?.TrackDesignEvent("AutoPlayTrailer");
    }

    private void FadeTo(bool shown)
    {
        // An opposite change can arrive in mid-fade; the old tween is dropped so that two of them
        // do not pull the alpha in different directions.
        _fadeTween?.Kill();
        _fadeTween = null;
        if (_canvasGroup is null)
        {
            // With nothing to fade the end is reported at once, so listeners still hear of the
            // change.
            OnFadeCompleted();
            return;
        }
        // The delegate is created once and reused by later fades.
        _onFadeCompleted ??= OnFadeCompleted;
        _fadeTween = _canvasGroup.TweenAlpha(shown ? 1f : 0f, _screenFadeDuration).SetUpdate(true).OnComplete(_onFadeCompleted);
    }

    private void OnFadeCompleted()
    {
        _fadeTween = null;
        // Focus moves here only after showing; after hiding, the selection is left alone.
        if (_isScreenActive) SetFocusTarget();
        EvtNoConnectionScreenEnabled?.Invoke(_isScreenActive);
    }

    private void OnVideoScreenEnabled(bool enabled)
    {
        // The player's opening also raises this event and needs no action; only its closing
        // returns input and focus. Unsubscribing afterwards keeps videos started elsewhere from
        // touching this screen.
        if (enabled) return;
        if (_canvasGroup is not null) _canvasGroup.Interactable = true;
        SetFocusTarget();
        StopListeningToPlayer();
    }

    private void StopListeningToPlayer()
    {
        if (!_listeningToPlayer) return;
        // The flag and the subscription change together, which makes repeated calls harmless.
        _listeningToPlayer = false;
        VideoPlayerController.EvtVideoScreenEnabled -= OnVideoScreenEnabled;
    }

    private void SetListeningToExitWindow(bool listen)
    {
        // Ignoring an unchanged value prevents a double subscription, which would run the handler
        // twice per event.
        if (listen == _listeningToExitWindow) return;
        _listeningToExitWindow = listen;
        if (listen) ExitAppModalGUI.EvtExitAppScreenEnabled += OnOtherScreenEnabled;
        else ExitAppModalGUI.EvtExitAppScreenEnabled -= OnOtherScreenEnabled;
    }

    /// <summary>Another screen opened over this one (true) or went away (false).</summary>
    private void OnOtherScreenEnabled(bool otherScreenShown)
    {
        // While the exit window is open this screen cannot be operated; once it goes, input
        // returns first and then the focus target is selected again.
        if (_canvasGroup is not null) _canvasGroup.Interactable = !otherScreenShown;
        if (!otherScreenShown) SetFocusTarget();
    }

    private void SetFocusTarget()
    {
        if (_gameObjectToEnableOnEventSystem is { } target) GameController.Instance?.SetObjectTargetOnEventSystem(target);
    }
}
