using System.Collections;
using System.Globalization;
using Lumetta.AnalyticsInfra;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Input;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Tasks;
using Lumetta.Engine.Tweening;
using Lumetta.Engine.UI;
using Lumetta.Engine.Video;
using Lumetta.GUI.GUIItems;
using Lumetta.GUI.Parents;
using Lumetta.GUI.Player;
using Lumetta.GUI.Player.Captions;
using Lumetta.Infra;
using Lumetta.Infra.Backend;
using Lumetta.Infra.States;
using Lumetta.Services.Playback;
using Lumetta.Vimeo;

namespace Lumetta.GUI;

/// <summary>
/// The full-screen player: fades its screen in over the home screen, picks where the bytes come from
/// (a downloaded file, a file shipped in the assets, or the record's address), drives the playback
/// component from opening to playing and closing, keeps the progress label and slider current,
/// throttles seeking, records the analytics of each stage, and fades out again on close or failure.
/// </summary>
public sealed partial class VideoPlayerController : SingletonComponent<VideoPlayerController>, INavigationKeyHandler
{
    /// <summary>
    /// Limits the slider's seeks only; SeekBy, used by the keys, does not check it.
    /// </summary>
    public const float MinSeekIntervalSecs = 0.5f;
    /// <summary>
    /// Counted from the play request rather than from the opening, so a download and the screen
    /// fade use up part of it.
    /// </summary>
    public const float PlayTimeoutSeconds = 60f;
    public const string ErrorSound = "Error_Pelune";
    /// <summary>
    /// Minutes and seconds of the position, then of the length: 65 s into a 130 s video reads
    /// 01:05/02:10.
    /// </summary>
    private const string ProgressFormat = "{0:00}:{1:00}/{2:00}:{3:00}";

    static VideoPlayerController()
    {
        StaticState.Register(typeof(VideoPlayerController), () =>
        {
            EvtVideoScreenEnabled = null;
            EvtVideoWatched = null;
        }, nameof(EvtVideoScreenEnabled), nameof(EvtVideoWatched));
    }

    /// <summary>True when a play request opens the screen, false once the close fade has finished.</summary>
    public static event Action<bool>? EvtVideoScreenEnabled;

    /// <summary>Raised with the video's identifier when a playlist video has played to its end.</summary>
    public static event Action<string>? EvtVideoWatched;

    /// <summary>
    /// Videos left behind, newest on top. A forward request pushes the outgoing video, Previous
    /// pops one, and closing the screen empties the stack.
    /// </summary>
    private readonly Stack<VideoDataHolder> _previousVideosDatas = new();
    private readonly NextVideoPicker _nextVideoPicker = new();
    private VideoPlaybackComponent? _playback;
    private VideoDataHolder? _currentVideoData;
    /// <summary>
    /// Filled by SetVideoToPlayAsNext or by a fresh draw. Playing it does not clear it, which is
    /// why DrawNextVideo compares it with the current record.
    /// </summary>
    private VideoDataHolder? _nextVideoToPlay;
    private VideoPlayerScreen? _videoPlayerScreen;
    private TaskHandle? _playVideoCoRoutine;
    private Tween? _closeTween;
    private Tween? _coverTween;
    /// <summary>
    /// Assigned in OnAwake, which therefore has to run before the first close fade.
    /// </summary>
    private Action? _onCloseFadeCompleted;
    private Action<VideoPlaybackEvent, VideoErrorCode>? _onMediaPlayerEvent;
    private bool _playingMultipleVideosInternal = true;
    /// <summary>
    /// Set by a playback error and reset by the next play task. While it is set, the close fade
    /// ends without offering the dialog that may follow the video screen.
    /// </summary>
    private bool _wasLastWindowOfflineError;
    /// <summary>
    /// True from CloseScreen until the fade completes or a new play request cancels it.
    /// </summary>
    private bool _isClosingScreen;
    /// <summary>
    /// Cleared just before a source is opened and set by the first play, so that play can be told
    /// apart from a resume after a pause.
    /// </summary>
    private bool _playedSinceOpen;
    private bool _atEndScreen;
    /// <summary>
    /// Needed beside the record's own source, because _currentVideoData stays the requested
    /// catalogue record even when a downloaded file is opened in its place.
    /// </summary>
    private bool _playingFromFile;
    private float _nextAllowedSeekTime;
    /// <summary>
    /// Unscaled time up to which Update keeps refreshing the progress of a video that is not
    /// playing. Negative infinity makes that test fail until the first seek.
    /// </summary>
    private double _progressRefreshUntil = double.NegativeInfinity;
    /// <summary>
    /// The whole second last written to the label. The value -1 stands for none, so the next update
    /// writes the label even if the new video starts at the second shown last.
    /// </summary>
    private int _lastProgressUpdateTotalSeconds = -1;

    /// <summary>The playback component that renders the picture.</summary>
    public VideoPlaybackComponent? Playback
    {
        get => _playback;
        // Moves the event subscription along with the component, so a replaced component can no
        // longer end or fail the current video.
        set
        {
            if (_playback is not null && _onMediaPlayerEvent is not null) _playback.EventReceived -= _onMediaPlayerEvent;
            _playback = value;
            _onMediaPlayerEvent ??= OnMediaPlayerEvent;
            if (_playback is not null) _playback.EventReceived += _onMediaPlayerEvent;
        }
    }

    /// <summary>Shows <see cref="Playback"/>'s picture.</summary>
    public RawImage? VideoPicture { get; set; }
    public Button? PreviousVideoButton { get; set; }
    public Button? NextVideoButton { get; set; }
    public Graphic? PlayButtonImage { get; set; }
    public Graphic? PauseButtonImage { get; set; }
    /// <summary>The whole screen; alpha 0 means closed.</summary>
    public CanvasGroup? CanvasGroup { get; set; }
    /// <summary>Opaque cover over the picture; alpha 1 hides it.</summary>
    public CanvasGroup? VideoFadeCanvasGroup { get; set; }
    public VideoPlayerControlGroupGUIItem? ControlsPlaybackGroup { get; set; }
    public VideoPlayerFinishedGroupGUIItem? ControlsFinishedGroup { get; set; }
    public float ScreenFadeDuration { get; set; } = 1f;
    public Text? VideoProgressText { get; set; }
    public Slider? VideoSlider { get; set; }
    public Toggle[] PlayingMultipleVideosToggles { get; set; } = [];
    /// <summary>The preview of the next video with its countdown.</summary>
    public NextVideoGUIItem? NextVideoGUIItem { get; set; }
    /// <summary>The captions over the picture and their button.</summary>
    public VideoCaptionsBehaviour? Captions { get; set; }

    public VideoDataHolder? CurrentVideoData => _currentVideoData;

    /// <summary>
    /// Paused is tested before playing, so a component that reports both counts as paused. A
    /// missing, stopped or unopened one counts as ready.
    /// </summary>
    public VideoPlayerState CurrentVideoPlayerState =>
        _playback is null ? VideoPlayerState.Ready
        : _playback.IsPaused ? VideoPlayerState.Paused
        : _playback.IsPlaying ? VideoPlayerState.Playing
        : VideoPlayerState.Ready;

    /// <summary>Where the open video is, in seconds.</summary>
    public double CurrentVideoTimeSeconds => (_playback?.CurrentTimeMs ?? 0) / 1000.0;

    public float CurrentVideoDurationSeconds => (_playback?.DurationMs ?? 0) * 0.001f;

    /// <summary>
    /// Derived from the slider and not from the playback clock: a slider at 0.25 of a 200 s video
    /// leaves 150 s. Without a slider the whole length is returned.
    /// </summary>
    public float CurrentVideoRemainingTimeSeconds => (1f - (VideoSlider?.Value ?? 0f)) * CurrentVideoDurationSeconds;

    public bool IsScreenClosed
    {
        // During a close the screen counts as closed once alpha falls below 0.9, so keys and a
        // second close are refused for the rest of the fade. During a fade-in the same alpha
        // counts as open, because the closing flag is not set. A missing canvas group reads as
        // alpha 0, which is closed.
        get
        {
            var alpha = CanvasGroup?.Alpha ?? 0f;
            return (_isClosingScreen && alpha < 0.9f) || IsApproximatelyZero(alpha);
        }
    }

    public bool IsScreenOpen => !IsScreenClosed;

    public bool IsPlayingCachedVideo => _currentVideoData is { Source: VideoSource.Local or VideoSource.StreamingAssets };

    /// <summary>
    /// Whether the playing video comes from a file on the device: a local record, or a catalogue record whose
    /// downloaded file the player opened instead of the stream.
    /// </summary>
    public bool IsPlayingDownloadedVideo => IsPlayingCachedVideo || (_currentVideoData is not null && _playingFromFile);

    public bool IsVideoPlaying => _playback is { IsPlaying: true };

    public string? CurrentVideoId => _currentVideoData?.VideoId;

    /// <summary>
    /// False only on Android with a controller that reports an API level below 20;
    /// PlayVideoCoroutine then asks whether the video must be downloaded first. Without a
    /// controller, support is assumed.
    /// </summary>
    public bool IsHlsPlaybackSupported =>
        !(Application.Platform == RuntimePlatform.Android && GameController.Instance is { } controller && controller.AndroidApiLevel < 20);

    public bool PlayingMultipleVideos => _playingMultipleVideosInternal;

    /// <summary>The video the next "play next" request plays.</summary>
    public VideoDataHolder? NextVideoToPlay => _nextVideoToPlay;

    /// <summary>The record of the last play request.</summary>
    public VideoDataHolder? LastRequestedVideo { get; private set; }

    /// <summary>
    /// Counts the requests that passed the null and screen-time checks, including those that
    /// replace a running one.
    /// </summary>
    public int PlayRequestCount { get; private set; }

    public int PreviousVideosCount => _previousVideosDatas.Count;

    /// <summary>
    /// Writing through this property also brings the toggles to the value without raising their
    /// listeners, so onWatchAll_ValueChanged is not called back. Writing the field alone would
    /// leave the toggles behind.
    /// </summary>
    private bool _playingMultipleVideos
    {
        get => _playingMultipleVideosInternal;
        set
        {
            _playingMultipleVideosInternal = value;
            foreach (var toggle in PlayingMultipleVideosToggles) toggle.SetValueNoEventTrigger(value);
        }
    }

    protected override void OnAwake()
    {
        if (CanvasGroup is not null)
        {
            CanvasGroup.Alpha = 0f;
            CanvasGroup.BlocksRaycasts = false;
        }
        ControlsPlaybackGroup?.Init(VideoPlayerControlState.Inactive);
        ControlsFinishedGroup?.Init(VideoPlayerControlState.Inactive);
        if (CanvasGroup is not null && VideoFadeCanvasGroup is not null)
            _videoPlayerScreen = new VideoPlayerScreen(CanvasGroup, VideoFadeCanvasGroup, VideoSlider, ScreenFadeDuration);
        _onCloseFadeCompleted = OnCloseFadeCompleted;
        _playingMultipleVideos = _playingMultipleVideosInternal;
        ApplyAutoPlayChoice();
        LoadVolume();
        SubscribeToApplicationPause();
        ParentalChoices.Changed += OnParentalChoicesChanged;
    }

    protected override void OnDestroyed()
    {
        _closeTween?.Kill();
        _coverTween?.Kill();
        UnsubscribeFromApplicationPause();
        ParentalChoices.Changed -= OnParentalChoicesChanged;
        Playback = null;
    }

    // ---- play requests

    /// <summary>The single entry point for playing a record. <paramref name="playMultipleVideos"/> is accepted and ignored.</summary>
    public void StartPlayVideoCoroutine(VideoDataHolder videoData, bool playMultipleVideos, bool playingPreviousVideo)
    {
        _ = playMultipleVideos;
        if (videoData is null)
        {
            Log.Error("[VideoPlayerController.StartPlayVideoCoroutine] No video to play.", this);
            return;
        }
        // Today's viewing time is used up: the break screen instead.
        if (ScreenTimeController.Instance is { } screenTime && !screenTime.MayStartVideo()) return;
        LastRequestedVideo = videoData;
        PlayRequestCount++;

        // Only one play task may run, since two would open and close the same playback component
        // under each other.
        if (_playVideoCoRoutine is { IsRunning: true })
        {
            Log.Warning($"[VideoPlayerController.StartPlayVideoCoroutine] CoRoutine Already exists, Aborting previous! Previous Video Id: {_currentVideoData?.VideoId ?? "null"}; Current Video Id: {videoData.VideoId ?? "null"}", this);
            StopCoroutine(_playVideoCoRoutine);
        }
        _playVideoCoRoutine = null;
        _atEndScreen = false;
        _playingFromFile = false;
        // Must come before the fade-in starts: a close tween left running would go on pulling
        // alpha to 0, and its completion would announce the screen as closed.
        CancelClosing();

        DisableNextVideoPreview();
        // Above the home screen and the dialogs; the loading indicator puts itself on top.
        GameObject.SetAsLastSibling();
        PanelController.Instance?.SetLoadingState(true, false, null, true);
        _videoPlayerScreen?.StartScreenFadeIn();
        EvtVideoScreenEnabled?.Invoke(true);

        var inPlaylist = videoData.VideoBelongsToAPlaylist;
        foreach (var toggle in PlayingMultipleVideosToggles) toggle.GameObject.SetActive(inPlaylist);
        PreviousVideoButton?.GameObject.SetActive(inPlaylist);
        NextVideoButton?.GameObject.SetActive(inPlaylist);
        // Starts putting the suggestions away; PlayVideoCoroutine waits for this transition before
        // it touches the playback.
        ControlsFinishedGroup?.PerformTransitionControlsGroup(VideoPlayerControlState.Inactive);

        // Going back must not push the video being left, or Previous would bounce between two
        // videos. After A, B and C the stack holds A and B; Previous pops B to play it and leaves
        // A for the press after that.
        if (_currentVideoData is not null && !playingPreviousVideo) _previousVideosDatas.Push(_currentVideoData);
        if (PreviousVideoButton is not null) PreviousVideoButton.Interactable = _previousVideosDatas.Count > 0;

        // Has to follow the push above, which needs the outgoing record, and precede the
        // coroutine, whose later steps read the new one.
        _currentVideoData = videoData;
        if (CanvasGroup is not null) CanvasGroup.BlocksRaycasts = true;
        _playVideoCoRoutine = StartCoroutine(PlayVideoCoroutine(videoData));
    }

    /// <summary>Starts playback of the video already open.</summary>
    public void StartPlayVideoCoroutine(bool stopLoadingScreen)
    {
        // Counts every start through this method, a restart included; resuming after a pause goes
        // straight to PlayOrResumeCurrentVideo and is not counted.
        if (GameController.Instance is { HasUserData: true } controller)
        {
            controller.UserData.StartedVideosCount++;
            GameController.SaveUserData();
        }
        TrackVideoEvent("PlayVideo_Start", _currentVideoData);
        ControlsFinishedGroup?.PerformTransitionControlsGroup(VideoPlayerControlState.Inactive);
        // The component may have been assigned after OnAwake loaded the preferences, so the volume
        // and mute are applied before the first play.
        ApplyVolume();
        PlayOrResumeCurrentVideo();
        if (stopLoadingScreen) PanelController.Instance?.SetLoadingState(false, false, null, true);
    }

    private IEnumerator PlayVideoCoroutine(VideoDataHolder videoDataHolder)
    {
        var playback = _playback;
        if (playback is null)
        {
            Log.Error("[VideoPlayerController] No playback component to play with.", this);
            yield break;
        }
        while (ControlsFinishedGroup is { CurrentControlState: VideoPlayerControlState.Transition }) yield return null;

        if (playback.CanPlay)
        {
            playback.Close();
            yield return null;
            if (_previousVideosDatas.Count > 0 && _previousVideosDatas.Peek() is { } previous)
                TrackVideoEvent("PlayVideo_UnloadPrevious", previous);
        }

        TrackVideoEvent("PlayVideo_Request", videoDataHolder);
        _wasLastWindowOfflineError = false;
        Log.Info($"[VideoPlayerController] Playing video from {videoDataHolder.Source}: {videoDataHolder.VideoId}", this);
        var requestTime = Time.UnscaledTime;

        videoDataHolder = PlayableSource.PreferDownloadedFile(videoDataHolder);
        _playingFromFile = !videoDataHolder.IsOnlineSource;
        if (PlayableSource.MustDownloadBeforePlaying(videoDataHolder, IsHlsPlaybackSupported))
        {
            Log.Info($"[VideoPlayerController.PlayVideoCoroutine] Detected Android Version \"{GameController.Instance?.AndroidApiLevel}\". Trying to download Video before playing: {videoDataHolder.VideoId}", this);
            var downloading = videoDataHolder;
            var download = PlayableSource.DownloadBeforePlaying(downloading, local =>
            {
                videoDataHolder = local;
                _playingFromFile = !local.IsOnlineSource;
            });
            while (download.MoveNext()) yield return download.Current;
        }

        while (_videoPlayerScreen is not null && !_videoPlayerScreen.FinishedFadeIn()) yield return null;
        Log.Info("[VideoPlayerController]  Screen Fade IN Complete", this);
        GameEvents.BroadcastEventsToUI(GameEventType.onUnloadThumbnailTexture);
        yield return null;
        TextureRegistry.UnloadUnused();
        yield return null;

        TrackVideoEvent("PlayVideo_Loading", videoDataHolder);
        Log.Info($"[VideoPlayerController] Playing Video at path {videoDataHolder.VideoFilePath}", this);
        var openTime = Time.UnscaledTime;
        var source = PlayableSource.Resolve(videoDataHolder, Host?.Services.Find<MediaSearchPaths>());
        if (source is null)
        {
            // Nothing to open: the same end as a source that fails to load.
            OnVideoError(VideoErrorCode.LoadFailed);
            yield return null; // closing stopped this task; end it at a suspension point
            yield break;
        }
        _playedSinceOpen = false;
        playback.Open(source);
        Captions?.Load(videoDataHolder);

        while (!playback.CanPlay)
        {
            yield return null;
            if (Time.UnscaledTime - requestTime >= PlayTimeoutSeconds)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture,
                    "[VideoPlayerController] Video Play TIMEOUT detected! Start Time: {0}; Time: {1}; Timeout: {2}. Video Id: {3}. Current Video Id: {4}",
                    requestTime, Time.UnscaledTime, PlayTimeoutSeconds, _currentVideoData?.VideoId ?? "null", videoDataHolder.VideoId), this);
                GameController.Instance?.ForceUpdateOfflineState(true);
                CloseScreen();
                PanelController.Instance?.SetLoadingState(false, true, null, true);
                yield return null; // closing stopped this task; end it at a suspension point
                yield break;
            }
        }

        TrackVideoEvent("PlayVideo_Ready", videoDataHolder);
        Log.Info($"[VideoPlayerController] [7.1] StartPlayVideoCoroutine - {videoDataHolder.VideoId}", this);
        StartPlayVideoCoroutine(false);

        Log.Info($"[VideoPlayerController] [7.3] Video Started Playing: {videoDataHolder.VideoFilePath}", this);
        RandomizeNextVideos();
        TryUpdateVideoProgressBar(false);
        PanelController.Instance?.SetLoadingState(false, true, null, true);

        Log.Info($"[VideoPlayerController] [7.4] Waiting for video \"Playing\" state for video \"{videoDataHolder.VideoFilePath}\"", this);
        while (!playback.IsPlaying) yield return null;
        Log.Info($"[VideoPlayerController] [7.5] Video State changed to \"Playing\" state for video \"{videoDataHolder.VideoFilePath}\"", this);
        PlayerAnalytics.TrackLoadingTime(videoDataHolder.VideoId, (float)(Time.UnscaledTime - openTime));

        yield return new WaitForSecondsRealtime(0.5f);
        TryFadeInVideo();
    }

    // ---- play, pause, stop, restart

    public void PlayOrResumeCurrentVideo()
    {
        if (_playback is null) return;
        // Both playback components hold a freshly opened video paused at its start, so the first play counts too.
        if (!_playback.IsPlaying && (!_playback.IsPaused || !_playedSinceOpen)) TrackVideoEvent("PlayVideo_StartOrResume", _currentVideoData);
        _playedSinceOpen = true;
        // Arms the end handling again. Without this, a video played a second time would reach its
        // end unnoticed.
        _endOfVideoHandled = false;
        _playback.Play();
        // The faces change at once instead of waiting for LateUpdate, which corrects them if the
        // component ends up in another state.
        SetPlayPauseFaces(playing: true);
    }

    public void PauseVideo()
    {
        _playback?.Pause();
        SetPlayPauseFaces(playing: false);
    }

    /// <summary>
    /// Any state other than playing is taken as a wish to play. LeaveEndScreen has to run first,
    /// because it rewinds a finished video before it is played again.
    /// </summary>
    public void onButtonClick_PausePlayVideo()
    {
        if (_playback is { IsPlaying: true }) PauseVideo();
        else
        {
            LeaveEndScreen();
            PlayOrResumeCurrentVideo();
        }
    }

    /// <summary>Whether the paused end of a video is on screen: the picture covered and the suggestions up.</summary>
    public bool IsAtEndScreen => _atEndScreen;

    /// <summary>
    /// Playing again from the end (play, or a seek back) uncovers the picture and puts the suggestions away,
    /// so the child sees what plays; a play at the very end starts the video over.
    /// </summary>
    private void LeaveEndScreen()
    {
        if (!_atEndScreen) return;
        _atEndScreen = false;
        ControlsFinishedGroup?.PerformTransitionControlsGroup(VideoPlayerControlState.Inactive);
        // The last 50 ms count as the end: in a 60000 ms video a position of 59950 or later is
        // rewound, while an earlier one, reached by seeking back, is kept.
        if (_playback is { } playback && (playback.IsFinished || playback.CurrentTimeMs >= playback.DurationMs - 50)) playback.Rewind();
        TryFadeInVideo();
    }

    public void onButtonClick_StopVideo()
    {
        TrackIdEvent("VideoPlaybackControl_Stop");
        _playback?.Stop();
        _playback?.Rewind();
    }

    /// <summary>
    /// Starts through StartPlayVideoCoroutine and not by a plain resume, so a restart is counted as
    /// a started video and the suggestions are put away on the same path.
    /// </summary>
    public void onButtonClick_RestartVideo()
    {
        TrackIdEvent("VideoPlaybackControl_Restart");
        _atEndScreen = false;
        _playback?.Rewind();
        TryFadeInVideo();
        StartPlayVideoCoroutine(true);
    }

    public void onButtonClick_CloseScreen()
    {
        TrackIdEvent("VideoPlaybackControl_Close");
        CloseScreen();
    }

    public void onButtonClick_ShowControlsGroup() => ControlsPlaybackGroup?.PerformTransitionControlsGroup(VideoPlayerControlState.Null);

    // ---- history, next video and keep playing

    public void onButtonClick_PreviousVideo()
    {
        if (_previousVideosDatas.Count == 0) return;
        TrackIdEvent("VideoPlaybackControl_Previous");
        // The pop happens before the request runs, so the request sees the shortened stack and
        // disables the Previous button when nothing is left.
        StartPlayVideoCoroutine(_previousVideosDatas.Pop(), false, true);
        ControlsPlaybackGroup?.PerformTransitionControlsGroup(VideoPlayerControlState.Inactive);
    }

    public void onButtonClick_NextVideo()
    {
        TrackIdEvent("VideoPlaybackControl_Next");
        // Without a video to go on with, the one on screen is left as it is: not stopped, not marked watched.
        if (DrawNextVideo() is null)
        {
            Log.Error("[VideoPlayerController] Next video cannot be null!", this);
            return;
        }
        // The video drawn by the check above stays in _nextVideoToPlay, where the coroutine's own
        // draw finds it again.
        StartCoroutine(PlayNextVideoCoroutine());
    }

    private IEnumerator PlayNextVideoCoroutine()
    {
        _playback?.Stop();
        // Moving on counts the outgoing video as watched whatever its position; a close asks for
        // more than half.
        MarkCurrentVideoAsWatched();
        for (var i = 0; i < 5; i++) yield return null;
        StartPlayRandomVideoCoroutine(false);
        ControlsPlaybackGroup?.PerformTransitionControlsGroup(VideoPlayerControlState.Inactive);
    }

    public void onWatchAll_ValueChanged(bool state)
    {
        Log.Info($"onWatchAll_ValueChanged - {(state ? "True" : "False")}", this);
        if (IsKeepPlayingLocked)
        {
            // A grown-up decided: the switch stays as they set it.
            _playingMultipleVideos = _playingMultipleVideosInternal;
            return;
        }
        _childKeepPlaying = state;
        _playingMultipleVideos = state;
    }

    public void ClearVideoHistoryInSession() => _previousVideosDatas.Clear();

    /// <summary>
    /// Replaces any earlier choice, also with null when there is no catalogue, and leaves the
    /// preview of the next video untouched.
    /// </summary>
    public void RefreshNextVideoToPlay() => _nextVideoToPlay = VarkVimeoController.Instance?.GetRandomVideoFromPlaylist();

    /// <summary>Plays the next video, drawing again (at most three times) while it is missing or the current one.</summary>
    public void StartPlayRandomVideoCoroutine(bool playMultipleVideos)
    {
        _ = playMultipleVideos;
        var candidate = DrawNextVideo();
        if (candidate is null)
        {
            Log.Error("[VideoPlayerController] Next video cannot be null!", this);
            return;
        }
        StartPlayVideoCoroutine(candidate, false, false);
    }

    /// <summary>The next video, drawn again (at most three times) while it is missing or the current one; null for an empty list.</summary>
    private VideoDataHolder? DrawNextVideo()
    {
        // An earlier choice is kept if it is usable. Should all three draws give the current
        // record, it is returned and the same video plays again; the limit keeps a one-video list
        // from looping forever.
        var candidate = _nextVideoToPlay;
        for (var draws = 0; draws < 3 && (candidate is null || ReferenceEquals(candidate, _currentVideoData)); draws++)
        {
            RefreshNextVideoToPlay();
            candidate = _nextVideoToPlay;
        }
        return candidate;
    }

    /// <summary>
    /// Drops the video chosen as next and draws a new one before playing.
    /// </summary>
    public void PlayMultipleVideosFromCurrentList()
    {
        RefreshNextVideoToPlay();
        StartPlayRandomVideoCoroutine(false);
    }

    /// <summary>Whether the user data counts the video as watched.</summary>
    public bool IsVideoWatched(string videoId) =>
        GameController.Instance is { HasUserData: true } controller && controller.UserData.WatchedVideoCountByID.ContainsKey(videoId);

    /// <summary>Whether some video of the catalogue's current list is not watched yet.</summary>
    public bool CheckIfHaveAvailableNewVideos()
    {
        // Records without an identifier are passed over and so never count as new. A missing
        // catalogue or an empty list gives false.
        var list = VarkVimeoController.Instance?.CurrentVideoList;
        if (list is null) return false;
        for (var i = 0; i < list.Count; i++)
            if (list[i]?.VideoId is { } id && !IsVideoWatched(id)) return true;
        return false;
    }

    /// <summary>
    /// The result is a fraction, not a number out of 100: 45000 ms into a 60 s video gives 0.75. An
    /// unknown length gives 0, which avoids a division by zero.
    /// </summary>
    public float CalcCurrentVideoPercentage()
    {
        var durationSeconds = CurrentVideoDurationSeconds;
        if (_playback is null || durationSeconds <= 0f) return 0f;
        return _playback.CurrentTimeMs / (durationSeconds * 1000f);
    }

    /// <summary>Announces that a video was watched to the end.</summary>
    internal void RaiseVideoWatched(string videoId) => EvtVideoWatched?.Invoke(videoId);

    /// <summary>Broadcasts the watched-badge refresh to the screens.</summary>
    public void RefreshWatchedVideoIcons() => GameEvents.BroadcastEventsToUI(GameEventType.OnRefreshVideoListWatchedVideos);

    public void onButtonClick_PlayAllVideos()
    {
        if (AnalyticsController.Instance is { } analytics) analytics.TrackDesignEvent("Clicked_Button_PlayAll", "ScreenClicked", "VideoPlayer");
        StartPlayRandomVideoCoroutine(false);
    }

    /// <summary>
    /// Sets the choice and its preview together, so the preview shows what keep playing will start.
    /// The record must not be null, since its identifier is read first.
    /// </summary>
    public void SetVideoToPlayAsNext(VideoDataHolder nextVideo)
    {
        Log.Info($"Setting video to play as next one: \"{nextVideo.VideoId}\"", this);
        _nextVideoToPlay = nextVideo;
        NextVideoGUIItem?.SetProperties(nextVideo, VideoGUIItem.ParentScreen.VideoPlayer, false);
    }

    private void TryMarkVideoAsWatched(float currentVideoPercentage)
    {
        // A close at exactly half does not count; only a position beyond it does.
        if (currentVideoPercentage > 0.5f) MarkCurrentVideoAsWatched();
    }

    private void MarkCurrentVideoAsWatched()
    {
        if (_currentVideoData?.VideoId is not { } videoId || GameController.Instance is not { HasUserData: true } controller) return;
        // The filter buttons depend on which videos are new, so they are refreshed only when this
        // one had not been counted before.
        if (controller.UserData.MarkCurrentVideoAsWatchedAndGetIfWasNew(videoId))
            GameEvents.BroadcastEventsToUI(GameEventType.refreshNewVideosFilterButtons, true);
    }

    /// <summary>Fills the suggestion row with distinct videos of the playlist; the first one that is not the current video plays next.</summary>
    private void RandomizeNextVideos()
    {
        if (_currentVideoData is not { VideoBelongsToAPlaylist: true }) return;
        if (VarkVimeoController.Instance is not { } catalogue) return;
        var items = ControlsFinishedGroup?.VideoGUIItems ?? [];
        if (items.Length == 0)
        {
            // Without a suggestion row the next video is still drawn so that keep playing goes on.
            if (catalogue.CurrentVideoList.Count > 0 && catalogue.GetRandomVideoFromPlaylist() is { } drawn) SetVideoToPlayAsNext(drawn);
            return;
        }
        var suggestions = _nextVideoPicker.DrawSuggestions(catalogue, items.Length);
        for (var i = 0; i < items.Length; i++)
        {
            var item = items[i];
            // A short list, or one with missing records or repeated identifiers, leaves slots empty.
            if (suggestions[i] is not { } record)
            {
                if (item.GameObject.ActiveSelf) item.GameObject.SetActive(false);
                continue;
            }
            if (!item.GameObject.ActiveSelf) item.GameObject.SetActive(true);
            item.SetProperties(record, VideoGUIItem.ParentScreen.VideoPlayer, false);
            // The first slot replaces the old choice; a later slot does so only while the choice
            // is the current video. With B playing and B, C, D suggested, slot 0 picks B, slot 1
            // changes it to C and slot 2 leaves C.
            if (i == 0 || IsCurrentVideo(_nextVideoToPlay)) SetVideoToPlayAsNext(record);
        }
    }

    /// <summary>
    /// Different record objects with the same identifier count as the same video.
    /// </summary>
    private bool IsCurrentVideo(VideoDataHolder? record) =>
        record is not null && _currentVideoData is { } current
        && (ReferenceEquals(record, current) || string.Equals(record.VideoId, current.VideoId, StringComparison.Ordinal));

    private void DisableNextVideoPreview() => NextVideoGUIItem?.Disable();

    private void OnPlaylistVideoFinished() => StartCoroutine(PlaylistVideoFinishedCoroutine());

    /// <summary>
    /// Records the video as watched, waits for the controls to go, then announces it and either
    /// plays the next one or stays on the end. A close during the waits stops this task, so the
    /// event is not raised.
    /// </summary>
    private IEnumerator PlaylistVideoFinishedCoroutine()
    {
        _playback?.Pause();
        yield return null;
        // The per-frame refresh skips a paused video, so the final position is written by hand.
        TryUpdateVideoProgressBar(false);
        ControlsPlaybackGroup?.PerformTransitionControlsGroup(VideoPlayerControlState.Inactive);
        var videoId = _currentVideoData?.VideoId ?? string.Empty;
        Log.Info($"VIDEO FINISHED: {videoId}", this);
        MarkCurrentVideoAsWatched();
        while (ControlsPlaybackGroup is { CurrentControlState: VideoPlayerControlState.Transition }) yield return null;
        EvtVideoWatched?.Invoke(videoId);
        if (_playingMultipleVideosInternal && _nextVideoToPlay is { } next)
        {
            // Plays the prepared choice as it stands, without the redraws DrawNextVideo would
            // make.
            StartPlayVideoCoroutine(next, true, false);
            yield break;
        }
        // The screen stays on the paused end: the suggestions come up for the child to pick from.
        _atEndScreen = true;
        ControlsFinishedGroup?.PerformTransitionControlsGroup(VideoPlayerControlState.Active);
    }

    // ---- end of a video and errors

    private void OnMediaPlayerEvent(VideoPlaybackEvent playbackEvent, VideoErrorCode errorCode)
    {
        switch (playbackEvent)
        {
            case VideoPlaybackEvent.FinishedPlaying:
                OnVideoPlaybackFinished();
                break;
            case VideoPlaybackEvent.Error:
                OnVideoError(errorCode);
                break;
        }
    }

    public void OnVideoPlaybackFinished()
    {
        // One end per play-through: the finished event and the iOS polling may both see it.
        if (_endOfVideoHandled) return;
        _endOfVideoHandled = true;
        if (VideoFadeCanvasGroup is not null)
        {
            // An uncover fade still running, as after a very short video, would go on and reveal
            // the ended picture.
            _coverTween?.Kill();
            VideoFadeCanvasGroup.Alpha = 1f;
        }
        DisableNextVideoPreview();
        // A video outside a playlist has nothing to go on to, so its end closes the screen.
        if (_currentVideoData is not { VideoBelongsToAPlaylist: true })
        {
            CloseScreen();
            return;
        }
        // A close already under way wins; otherwise the playlist could start another video on a
        // screen that is fading out.
        if (_isClosingScreen) return;
        OnPlaylistVideoFinished();
    }

    /// <summary>
    /// Reached from the component's error event and from PlayVideoCoroutine when no source can be
    /// resolved. The flag is set before closing because the end of the fade reads it.
    /// </summary>
    private void OnVideoError(VideoErrorCode errorCode)
    {
        Log.Error($"[VideoPlayerController] Error playing video \"{_currentVideoData?.VideoId}\" for target resolution {VarkVimeoController.TargetVideoQuality}: {errorCode}", this);
        _wasLastWindowOfflineError = true;
        Host?.Audio.PlaySound(ErrorSound);
        CloseScreen();
    }

    // ---- closing

    /// <summary>Closes the player; refused while a Vimeo video plays before the catalogue has loaded, or when already closed.</summary>
    public void CloseScreen()
    {
        if (_currentVideoData is { Source: VideoSource.Vimeo } && VarkVimeoController.Instance is not { Initialized: true }) return;
        if (IsScreenClosed) return;
        _isClosingScreen = true;
        // The position has to be read before Close gives up the open video.
        if (_playback is { CanPlay: true }) TryMarkVideoAsWatched(CalcCurrentVideoPercentage());
        _playback?.Close();
        CloseAndGoToHomeUI();
    }

    private void CloseAndGoToHomeUI()
    {
        GameEvents.BroadcastEventsToUI(GameEventType.OnRefreshVideoListWatchedVideos);
        ClearVideoHistoryInSession();
        Captions?.Clear();
        _atEndScreen = false;
        _videoPlayerScreen?.KillFadeIn();
        _closeTween?.Kill();
        _closeTween = null;
        StopAllCoroutines();
        _playVideoCoRoutine = null;
        PanelController.Instance?.SetLoadingState(false, false, null, true);
        if (CanvasGroup is null)
        {
            OnCloseFadeCompleted();
            return;
        }
        _closeTween = CanvasGroup.TweenAlpha(0f, ScreenFadeDuration).SetUpdate(true).OnComplete(_onCloseFadeCompleted!);
    }

    private void OnCloseFadeCompleted()
    {
        _closeTween = null;
        // Clicks stay blocked until the fade is over, so a tap on the fading player does not land
        // on the screen behind it.
        if (CanvasGroup is not null) CanvasGroup.BlocksRaycasts = false;
        _isClosingScreen = false;
        // The cover goes back up so that the next opening hides the picture until TryFadeInVideo
        // uncovers it.
        if (VideoFadeCanvasGroup is not null) VideoFadeCanvasGroup.Alpha = 1f;
        _lastProgressUpdateTotalSeconds = -1;
        if (!_wasLastWindowOfflineError) GameController.TryShowDialogAfterVideoScreen();
        EvtVideoScreenEnabled?.Invoke(false);
    }

    /// <summary>A play request during the close fade keeps the screen open.</summary>
    private void CancelClosing()
    {
        // A live tween is the sign of a close in progress; without one there is nothing to undo.
        if (_closeTween is null) return;
        _closeTween.Kill();
        _closeTween = null;
        _isClosingScreen = false;
        // A half-faded screen jumps back to full opacity, while one already at zero is left to the
        // fade-in.
        if (CanvasGroup is not null && !IsApproximatelyZero(CanvasGroup.Alpha)) CanvasGroup.Alpha = 1f;
    }

    // ---- per frame

    protected override void Update()
    {
        var playback = _playback;
        // Keeps a video from playing or waiting unseen behind a closed screen. A source opened
        // while alpha is still zero would be closed here as well, so the play task opens it only
        // after the fade-in.
        if (playback is not null && CanvasGroup is not null && IsApproximatelyZero(CanvasGroup.Alpha) && (playback.IsPaused || playback.IsPlaying))
            playback.Close();
        PollEndOfVideoOnIos();
        TryUpdateVideoProgressBar(true);
        if (playback is { IsPlaying: false } && Time.UnscaledTime <= _progressRefreshUntil) TryUpdateVideoProgressBar(false);
        // A paused video keeps its controls on screen, even when their time is up.
        if (ControlsPlaybackGroup is { MustAutoFadeoutNow: true } && CurrentVideoPlayerState != VideoPlayerState.Paused)
            ControlsPlaybackGroup.PerformTransitionControlsGroup(VideoPlayerControlState.Null);
        HandleEscapeInput();
    }

    protected override void LateUpdate()
    {
        if (VideoPicture is not null)
        {
            var texture = _playback?.Texture;
            if (!ReferenceEquals(VideoPicture.Texture, texture)) VideoPicture.Texture = texture;
            // The cast avoids a whole-number division: 1920 by 1080 gives about 1.78 and not 1.
            // Zero stands for an unknown size.
            VideoPicture.AspectRatio = _playback is { VideoWidth: > 0, VideoHeight: > 0 } p ? (float)p.VideoWidth / p.VideoHeight : 0f;
        }
        if (_playback is null || PlayButtonImage is null) return;
        var playing = _playback.IsPlaying;
        // The play face should show exactly when nothing plays, so equal values mean the faces are
        // out of step, for instance after the component stopped by itself.
        if (playing == PlayButtonImage.Enabled) SetPlayPauseFaces(playing);
    }

    /// <summary>
    /// Back works in two steps: during playback it pauses and brings up the controls, and when
    /// nothing plays it closes the screen. With a dialog open, the press is left alone here.
    /// </summary>
    public void HandleEscapeInput()
    {
        if (!Inputs.BackReleased) return;
        if (PanelController.Instance is { ActiveModalControllersCount: > 0 } || IsScreenClosed) return;
        if (_playback is not { IsPlaying: true })
        {
            CloseScreen();
            return;
        }
        if (ControlsPlaybackGroup is { CurrentControlState: not VideoPlayerControlState.Active })
            ControlsPlaybackGroup.PerformTransitionControlsGroup(VideoPlayerControlState.Active);
        onButtonClick_PausePlayVideo();
    }

    /// <summary>
    /// True marks the per-frame call, which skips a hidden screen and a video that is not playing.
    /// False forces the refresh, as needed after a seek or at the end of a video.
    /// </summary>
    public void TryUpdateVideoProgressBar(bool isUpdateCallback)
    {
        if (_currentVideoData is null || _playback is null) return;
        if (isUpdateCallback && (CanvasGroup is null || IsApproximatelyZero(CanvasGroup.Alpha) || !_playback.IsPlaying)) return;

        var position = _playback.CurrentTimeMs * 0.001;
        var duration = CurrentVideoDurationSeconds;
        // The thumb is left alone while it is being dragged. The value is set without an event,
        // because the change handler would take it for a seek.
        if (VideoSlider is { IsScrubbing: false }) VideoSlider.SetValueNoEventTrigger(duration > 0f ? (float)(position / duration) : 0f);

        // Halves round to the even second, so 2.5 s shows as 2 and 3.5 s as 4. Frames within the
        // same second return below without building a new string.
        var totalSeconds = (int)Math.Round(position, MidpointRounding.ToEven);
        if (totalSeconds == _lastProgressUpdateTotalSeconds) return;
        _lastProgressUpdateTotalSeconds = totalSeconds;
        if (VideoProgressText is null) return;
        var shown = TimeSpan.FromSeconds(totalSeconds);
        var length = TimeSpan.FromSeconds(duration);
        VideoProgressText.Content = string.Format(CultureInfo.InvariantCulture, ProgressFormat, shown.Minutes, shown.Seconds, length.Minutes, length.Seconds);
    }

    /// <summary>The slider's change handler: seeks, at most once per <see cref="MinSeekIntervalSecs"/> of real time.</summary>
    public void onSliderValueChange_VideoProgress(float value)
    {
        if (value < 0f || _playback is null) return;
        var now = (float)Time.UnscaledTime;
        // Changes inside the interval are dropped, not queued: after one accepted at 10.0 s,
        // another at 10.3 s is ignored and one at 10.5 s goes through.
        if (now < _nextAllowedSeekTime) return;
        _nextAllowedSeekTime = now + MinSeekIntervalSecs;
        // The slider value is a fraction of the length, so 0.25 of a 200 s video gives 50000 ms.
        var target = value * 1000.0 * CurrentVideoDurationSeconds;
        var current = _playback.CurrentTimeMs;
        if (Math.Abs(target - current) < 1.0) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[VideoPlayerController] SEEK POSITION: {0}; PREVIOUS: {1}", (long)target, current), this);
        var leavingEnd = _atEndScreen;
        _playback.FastSeek((long)target);
        // A paused video gets no per-frame update; the label follows the seek for a moment (the decoder may land late).
        _progressRefreshUntil = Time.UnscaledTime + 1.0;
        TryUpdateVideoProgressBar(false);
        if (leavingEnd)
        {
            // A seek back from the end goes on playing where the child put it, in sight.
            LeaveEndScreen();
            PlayOrResumeCurrentVideo();
        }
    }

    // ---- helpers

    private void TryFadeInVideo()
    {
        // Does nothing when the cover is already gone, so callers need not check.
        if (VideoFadeCanvasGroup is null || IsApproximatelyZero(VideoFadeCanvasGroup.Alpha)) return;
        _coverTween?.Kill();
        _coverTween = VideoFadeCanvasGroup.TweenAlpha(0f, ScreenFadeDuration).SetUpdate(true);
    }

    private void SetPlayPauseFaces(bool playing)
    {
        if (PauseButtonImage is not null) PauseButtonImage.Enabled = playing;
        if (PlayButtonImage is not null) PlayButtonImage.Enabled = !playing;
    }

    private static void TrackVideoEvent(string eventName, VideoDataHolder? record) => PlayerAnalytics.TrackVideoEvent(eventName, record);

    private void TrackIdEvent(string eventName) => PlayerAnalytics.TrackIdEvent(eventName, _currentVideoData?.VideoId);

    /// <summary>
    /// Alphas are floats moved by tweens, so a trace below 0.001 counts as zero: 0.0005 does and
    /// 0.01 does not.
    /// </summary>
    private static bool IsApproximatelyZero(float value) => MathF.Abs(value) < 0.001f;
}
