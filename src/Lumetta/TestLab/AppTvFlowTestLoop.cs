/*
 * Drives a scripted run through the app as a state machine that Update advances by at most one
 * step per frame. A step ends once its condition holds and its earliest end time has passed; its
 * duration and frame rate are then logged and the next step's action runs. Two static events,
 * subscribed in Initialize and dropped in Release, only set flags that Update reads later. After
 * the last step the loop releases itself and tells the controller that the test is over.
 */
using System.Globalization;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;
using Lumetta.Infra;
using Lumetta.Vimeo;

namespace Lumetta.TestLab;

/// <summary>
/// Walks through the program as a child would: waits for the splash and the video list, taps a random
/// video, lets it play to its end and closes the player; each step lasts at least <see cref="IntervalBetweenSteps"/>.
/// </summary>
public sealed class AppTvFlowTestLoop : ComplexTestLoop
{
    public const float IntervalBetweenSteps = 5f;

    private readonly VarkVimeoController.PlaylistRefreshDelegate _onPlaylistRefresh;
    private readonly Action<string> _onVideoWatched;
    private readonly Random _random;
    private readonly List<VideoGUIItem> _videoItems = [];
    /// <summary>
    /// Starts at 0, so the first step ends as soon as the splash condition holds; later steps get a
    /// real minimum.
    /// </summary>
    private double _minimumNextStepTime;
    private AppTvFlowStep _currentStep = AppTvFlowStep.WaitSplashScreen;
    /// <summary>
    /// Starts at 0, so the first step's time is measured from program start rather than from
    /// Initialize.
    /// </summary>
    private double _lastTiming;
    private int _lastFrameCount;
    private bool _videoWatched;
    private bool _videoListRefreshed;
    private bool _videoTapped;
    private bool _warnedNoVideoItems;
    private bool _finished;

    public AppTvFlowTestLoop(Random? random = null)
    {
        _random = random ?? Random.Shared;
        _onPlaylistRefresh = OnPlaylistRefresh;
        _onVideoWatched = OnVideoWatched;
    }

    public AppTvFlowStep CurrentStep => _currentStep;
    public bool IsFinished => _finished;

    /// <summary>The video the loop tapped, once it has.</summary>
    public string? PlayedVideoId { get; private set; }

    public override void Initialize(TestLoopController loopController)
    {
        base.Initialize(loopController);
        // The events are static and keep this loop reachable until Release; a refresh raised
        // before this point is not seen.
        VarkVimeoController.EvtPlaylistRefresh += _onPlaylistRefresh;
        VideoPlayerController.EvtVideoWatched += _onVideoWatched;
        loopController.WriteResult("[" + nameof(AppTvFlowTestLoop) + "] Initialized. Min Step Time: " + IntervalBetweenSteps.ToString(CultureInfo.InvariantCulture) + "\n");
    }

    public override void Release()
    {
        VarkVimeoController.EvtPlaylistRefresh -= _onPlaylistRefresh;
        VideoPlayerController.EvtVideoWatched -= _onVideoWatched;
    }

    public override void Update()
    {
        if (_finished || LoopController is not { } controller) return;

        // the pick waits for the grid when it had no items yet
        if (_currentStep == AppTvFlowStep.PlayRandomVideoGuiItem && !_videoTapped) TryPlayRandomVideo(controller);

        if (!IsCurrentStepComplete()) return;
        var now = Time.RealtimeSinceStartup;
        if (now < _minimumNextStepTime) return;

        var seconds = now - _lastTiming;
        var frames = Time.FrameCount - _lastFrameCount;
        // For example, 300 frames in 5 seconds give 60; the guard avoids dividing by zero.
        var frameRate = seconds > 0 ? frames / seconds : 0;
        controller.WriteResult("[TestLoopStepFinished:" + _currentStep.ToString() + "] Time to finish step: " + TestLoopController.Format(seconds)
                               + ". Frame Rate: " + TestLoopController.Format(frameRate) + ".\n");

        if (_currentStep == AppTvFlowStep.FinishLoop)
        {
            _finished = true;
            // Handlers are removed before the controller is told, and _finished makes any further
            // Update return at once.
            Release();
            controller.FinishTest();
            return;
        }

        // Relies on the enum values being consecutive and in running order.
        _currentStep++;
        _lastTiming = now;
        _lastFrameCount = Time.FrameCount;
        // A step entered at 12 s cannot end before 17 s, even if its condition already holds.
        _minimumNextStepTime = now + IntervalBetweenSteps;

        // Tried in the same frame the step begins; if the grid is empty, the check at the top of
        // Update tries again each frame.
        if (_currentStep == AppTvFlowStep.PlayRandomVideoGuiItem) TryPlayRandomVideo(controller);
        else if (_currentStep == AppTvFlowStep.CloseVideo) VideoPlayerController.Instance?.CloseScreen();
    }

    /// <summary>
    /// CloseVideo and FinishLoop have no condition of their own, so only the minimum time holds
    /// them.
    /// </summary>
    private bool IsCurrentStepComplete() => _currentStep switch
    {
        AppTvFlowStep.WaitSplashScreen => InitialLoadingController.Instance is { Initialized: true },
        AppTvFlowStep.WaitVideoListing => _videoListRefreshed,
        AppTvFlowStep.PlayRandomVideoGuiItem => _videoWatched,
        _ => true,
    };

    private void TryPlayRandomVideo(TestLoopController controller)
    {
        var items = CollectActiveVideoItems();
        if (items.Count == 0)
        {
            if (!_warnedNoVideoItems) Log.Warning("[AppTvFlowTestLoop] No video on the home screen to play yet; waiting for one.");
            _warnedNoVideoItems = true;
            // _videoTapped stays false here, which is what makes Update retry; the warning is
            // logged once.
            return;
        }
        var item = items[_random.Next(items.Count)];
        _videoTapped = true;
        // Cannot be null here, since the collection step keeps only items with a holder.
        PlayedVideoId = item.VideoDataHolder!.VideoId;
        controller.WriteResult("[AppTvFlowTestLoop] Playing video: " + PlayedVideoId + "\n");
        // items is this same list, so the pick must come first; clearing drops the references to
        // the screen's items.
        _videoItems.Clear();
        item.onButtonClick();
    }

    private List<VideoGUIItem> CollectActiveVideoItems()
    {
        _videoItems.Clear();
        if (HomeScreenGUI.Current is not { } home) return _videoItems;
        foreach (var item in home.GetComponentsInChildren<VideoGUIItem>())
            if (item.VideoDataHolder is not null && item.VideoParentScreen == VideoGUIItem.ParentScreen.HomeUI) _videoItems.Add(item);
        return _videoItems;
    }

    /// <summary>
    /// Stays set once raised, for any album and even an empty list, so a refresh during the splash
    /// step already counts.
    /// </summary>
    private void OnPlaylistRefresh(string albumId, IReadOnlyList<VideoDataHolder> videos) => _videoListRefreshed = true;

    private void OnVideoWatched(string videoId)
    {
        _videoWatched = true;
        // Restarts the wait from the video's end: one that ends at 40 s is closed no earlier than
        // 45 s.
        _minimumNextStepTime = Time.RealtimeSinceStartup + IntervalBetweenSteps;
    }
}
