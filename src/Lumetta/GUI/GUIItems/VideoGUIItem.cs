using System.Collections;
using System.Text;
using Lumetta.AnalyticsInfra;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Net;
using Lumetta.Engine.Tasks;
using Lumetta.Engine.Tweening;
using Lumetta.Engine.UI;
using Lumetta.GUI.Parents;
using Lumetta.GUI.Player;
using Lumetta.GUI.Player.Captions;
using Lumetta.Infra;
using Lumetta.Infra.Backend;
using Lumetta.Infra.Firebase;
using Lumetta.Platform;
using Lumetta.Vimeo;

namespace Lumetta.GUI.GUIItems;

/// <summary>
/// One video of a grid or of the player's rows: the thumbnail (loaded only while on screen, from the
/// thumbnail cache before the network), the "new" badge, download and delete buttons with a progress
/// overlay, sharing, and a tap that plays the video.
/// </summary>
public sealed partial class VideoGUIItem : BaseGUIItem<VideoGUIItem>
{
    public const float UpdateCanvasGroupInterval = 0.2f;
    public const float ThumbnailRetrySeconds = ThumbnailRetryPolicy.FirstPauseSeconds;
    public const float DeleteOverlayTweenSeconds = 0.5f;
    public const float ThumbnailFadeSeconds = 0.25f;
    public const string ShareMessageKey = "SHARE_VIDEO_MSG_CONTENT";

    private readonly FileDownloadProgressionUpdate _progressHandler;
    private readonly Action<string> _videoWatchedHandler;
    private VideoDataHolder? _videoDataHolder;
    private SceneObject? _rectTransform;
    private CanvasGroup? _parentCanvasGroup;
    private bool _canLoadThumbnail;
    private bool _mustUpdateThumbnail;
    private double _nextCanvasGroupUpdateInterval;
    private bool _isBeingRendered;
    private bool _loadingImage;
    private bool _subscribedToProgress;
    private bool _thumbnailUnavailable;
    private bool _retryThumbnailOnReturn;
    private readonly ConnectionReturnWatch _connectionReturn = new();
    private TaskHandle? _currentThumbnailCoRoutine;

    public VideoGUIItem()
    {
        _progressHandler = OnFileDownloadProgressionUpdate;
        _videoWatchedHandler = OnRefreshVideoWatchedCheckmark;
    }

    public ParentScreen VideoParentScreen { get; set; } = ParentScreen.HomeUI;

    /// <summary>The thin bar over the picture that shows how far a video closed early was watched.</summary>
    public SceneObject? ResumeBar { get; set; }

    /// <summary>The bar's filled part; its right anchor is the watched share of the video.</summary>
    public SceneObject? ResumeBarFill { get; set; }

    /// <summary>The watched share shown by the resume bar (0 to 1); 0 while it is hidden.</summary>
    public float ResumeFraction { get; private set; }

    /// <summary>The "new" badge, shown while the video is not watched.</summary>
    public Image? NotWatchedImage { get; set; }

    /// <summary>The item's own spinner, on while the thumbnail loads.</summary>
    public LoadingController? LoadingController { get; set; }

    /// <summary>An enclosing group; while it is fully transparent no thumbnail is loaded. The nearest one above when not set.</summary>
    public CanvasGroup? ParentCanvasGroup { get; set; }

    public RawImage? ThumbnailRawImage { get; set; }

    public Text? TitleText { get; set; }

    /// <summary>Whether the download and delete buttons are managed.</summary>
    public bool ShowDownloadVideoComponents { get; set; }

    /// <summary>Covers the thumbnail while downloading; its fill is 1 − progress.</summary>
    public Image? DownloadProgressionImage { get; set; }

    public Button? DownloadVideoCacheButton { get; set; }

    public Button? DeleteVideoCacheButton { get; set; }

    /// <summary>The item's own group; for home items its alpha follows visibility. Found when enabled if not set.</summary>
    public CanvasGroup? CanvasGroup { get; set; }

    public VideoDataHolder? VideoDataHolder => _videoDataHolder;

    public bool IsBeingRendered => _isBeingRendered;

    public bool IsLoadingThumbnail => _loadingImage;

    /// <summary>Binds a record; another video (identifiers compared ignoring case) clears the thumbnail at once.</summary>
    public void SetProperties(VideoDataHolder? videoData, ParentScreen parentScreen, bool refreshImages)
    {
        if (videoData is null || _videoDataHolder is null || !SameVideo(videoData, _videoDataHolder))
        {
            ClearThumbnailTexture();
            _mustUpdateThumbnail = true;
        }
        _videoDataHolder = videoData;
        VideoParentScreen = parentScreen;
        UpdateTitle();
        OnRefreshVideoWatchedCheckmark(string.Empty);
        _canLoadThumbnail = videoData is not null;
        _thumbnailUnavailable = false;
        _retryThumbnailOnReturn = false;

        if (DownloadProgressionImage is not null && !IsDownloadRunning()) SetShown(DownloadProgressionImage, false);
        if (ShowDownloadVideoComponents) RefreshDownloadRemoveButtons();
    }

    /// <summary>Rebinds the record without touching the thumbnail.</summary>
    public void UpdateVideoDetails(VideoDataHolder videoData)
    {
        _videoDataHolder = videoData;
        UpdateTitle();
        OnRefreshVideoWatchedCheckmark(string.Empty);
    }

    public override void ClearGuiItem()
    {
        base.ClearGuiItem();
        _videoDataHolder = null;
        ResumeFraction = 0f;
        ResumeBar?.SetActive(false);
        ClearThumbnailTexture();
        _canLoadThumbnail = false;
        _mustUpdateThumbnail = true;
        if (TitleText is not null) TitleText.Content = string.Empty;
    }

    /// <summary>Shows the badge exactly while the bound video is unwatched; an empty identifier matches any video.</summary>
    public void OnRefreshVideoWatchedCheckmark(string videoID)
    {
        if (NotWatchedImage is null || _videoDataHolder is not { } record) return;
        if (!string.IsNullOrEmpty(videoID) && !string.Equals(videoID, record.VideoId, StringComparison.Ordinal)) return;
        var watched = IsVideoWatched(record.VideoId);
        var badge = NotWatchedImage.GameObject;
        if (badge.ActiveSelf == watched) badge.SetActive(!watched);
        RefreshResumeBar();
    }

    /// <summary>Shows the resume bar when the bound video has a kept position, filled to its share of the video.</summary>
    public void RefreshResumeBar()
    {
        if (ResumeBar is null) return;
        var fraction = 0f;
        if (_videoDataHolder is { DurationSeconds: > 0 } record && GameController.Instance is { HasUserData: true } controller
            && ResumePositions.Find(controller.UserData, record.VideoId) is { } seconds)
            fraction = (float)Math.Clamp(seconds / record.DurationSeconds, 0.06, 1.0);
        ResumeFraction = fraction;
        if (ResumeBar.ActiveSelf != fraction > 0) ResumeBar.SetActive(fraction > 0);
        if (ResumeBarFill is { } fill && fraction > 0) fill.Rect.AnchorMax = new System.Numerics.Vector2(fraction, 1f);
    }

    public bool IsThumbnailLoaded() => ThumbnailRawImage?.Texture is { IsDestroyed: false };

    /// <summary>Starts loading the thumbnail unless one is shown or a load is running.</summary>
    public void TryLoadThumbnailTexture()
    {
        if (IsThumbnailLoaded() || _loadingImage || _videoDataHolder is not { } record) return;
        // A task of the application controller: it goes on while the item is disabled or pooled.
        if (GameController.Instance is not { IsActiveAndEnabled: true } controller) return;
        _loadingImage = true;
        _currentThumbnailCoRoutine = controller.StartCoroutine(LoadThumbnailTexture(record));
    }

    public void TryStopLoadThumbnailCoRoutine()
    {
        _currentThumbnailCoRoutine?.Stop();
        _currentThumbnailCoRoutine = null;
        if (!_loadingImage) return;
        _loadingImage = false;
        SetSpinner(false);
    }

    /// <summary>UI broadcast sent before a video plays: home items let go of their thumbnails (reloaded from the cache when next visible).</summary>
    public void onUnloadThumbnailTexture()
    {
        if (VideoParentScreen == ParentScreen.VideoPlayer) return;
        ClearThumbnailTexture();
    }

    public void onButtonClick()
    {
        if (_videoDataHolder is not { } record) return;
        Log.Info($"Thumbnail clicked. Video ID: {record.VideoId}");
        TrackWithParentScreen("Clicked_Video", record);
        // Opened from the home screen, a video goes on where the child stopped it.
        if (VideoParentScreen == ParentScreen.HomeUI) ResumeTracker.RequestResume(record.VideoId);
        if (VideoPlayerController.Instance is { } player) player.StartPlayVideoCoroutine(record, false, false);
        else Log.Error("[VideoGUIItem] No video player to play " + record.VideoId);
    }

    public void onButtonClick_DownloadVideo()
    {
        if (_videoDataHolder is not { } record) return;
        TrackWithParentScreen("Clicked_DownloadVideo", record);
        DownloadVideo();
    }

    /// <summary>Deletes the downloaded file once a grown-up has passed the gate.</summary>
    public void onButtonClick_DeleteCachedVideo()
    {
        if (_videoDataHolder is not { } record) return;
        ParentalGate.Run(() => DeleteCachedVideo(record));
    }

    /// <summary>Deletes the downloaded file; the overlay empties over half a second, then the download button shows.</summary>
    private void DeleteCachedVideo(VideoDataHolder record)
    {
        // The item may have been recycled for another video while the gate was open: then only the file goes.
        if (!Exists || !IsBoundTo(record))
        {
            DeleteFile(record);
            return;
        }
        UpdateDownloadProgression(0f);
        if (DeleteVideoCacheButton is not null) SetShown(DeleteVideoCacheButton, false);
        DeleteFile(record);

        if (DownloadProgressionImage is not { } overlay || Host is not { } host)
        {
            if (DownloadVideoCacheButton is not null) SetShown(DownloadVideoCacheButton, true);
            return;
        }
        host.Tweens.To(() => overlay.FillAmount, v => overlay.FillAmount = v, 0f, DeleteOverlayTweenSeconds)
            .SetLink(() => overlay.Exists)
            .OnComplete(() =>
            {
                if (DownloadVideoCacheButton is { Exists: true } button) SetShown(button, true);
            });
    }

    private static void DeleteFile(VideoDataHolder record)
    {
        try
        {
            // The downloads list follows, so the offline grid drops the video at once.
            if (DownloadController.TryDeleteFile(record.GetVideoLocalPath())) DownloadController.Instance?.RefreshCachedVideoList();
            if (record.VideoId is { } id) CaptionFiles.DeleteBeside(id);
        }
        catch (ArgumentException ex)
        {
            Log.Error($"[VideoGUIItem.DeleteCachedVideo] {ex.Message}", ex);
        }
    }

    /// <summary>Shares the video's link once a grown-up has passed the gate.</summary>
    public void onButtonClick_ShareVideo()
    {
        if (_videoDataHolder is not { } record) return;
        ParentalGate.Run(() =>
        {
            AnalyticsController.Instance?.TrackDesignEvent("ShareVideo", "VideoID", record.VideoId);
            ShareVideoLink(record);
        });
    }

    /// <summary>Downloads the bound video; the overlay follows the progress and the buttons follow the outcome.</summary>
    public void DownloadVideo()
    {
        if (_videoDataHolder is not { } record) return;
        Log.Info("Downloading Video");
        if (!_subscribedToProgress)
        {
            DownloadController.EvtFileDownloadProgressionUpdated += _progressHandler;
            _subscribedToProgress = true;
        }
        StartCoroutine(DownloadVideoCoRoutine(record));
    }

    public void OnFileDownloadProgressionUpdate(string fileName, float downloadProgress)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Log.Error("Invalid download key");
            return;
        }
        if (_videoDataHolder is not { } record || !string.Equals(fileName, record.VideoId, StringComparison.Ordinal)) return;
        UpdateDownloadProgression(downloadProgress);
        if (downloadProgress >= 1f)
        {
            UnsubscribeFromProgress();
            if (DownloadProgressionImage is not null) SetShown(DownloadProgressionImage, false);
        }
        else if (downloadProgress < 0f)
        {
            // A failed download reports no 1: stop listening, the task restores the buttons.
            UnsubscribeFromProgress();
        }
    }

    /// <summary>Shows the delete button exactly when the video is downloaded and the download button exactly when not.</summary>
    public void RefreshDownloadRemoveButtons()
    {
        if (DownloadVideoCacheButton is not { } download || DeleteVideoCacheButton is not { } delete) return;
        if (IsDownloadRunning())
        {
            SetShown(download, false);
            SetShown(delete, false);
            return;
        }
        var downloaded = _videoDataHolder?.IsDownloaded() ?? false;
        var deleteShown = delete.GameObject.ActiveSelf;
        if (deleteShown != downloaded || deleteShown == download.GameObject.ActiveSelf)
        {
            SetShown(delete, downloaded);
            SetShown(download, !downloaded);
        }
    }

    protected override void OnEnable()
    {
        _rectTransform = GameObject;
        CanvasGroup ??= GetComponent<CanvasGroup>();
        _parentCanvasGroup = ParentCanvasGroup ?? GameObject.Parent?.GetComponentInParent<CanvasGroup>();
        _nextCanvasGroupUpdateInterval = 0;
        VideoPlayerController.EvtVideoWatched += _videoWatchedHandler;
        OnRefreshVideoWatchedCheckmark(string.Empty);
    }

    protected override void OnDisable()
    {
        VideoPlayerController.EvtVideoWatched -= _videoWatchedHandler;
    }

    protected override void Update()
    {
        var now = Time.UnscaledTime;
        if (now >= _nextCanvasGroupUpdateInterval)
        {
            _nextCanvasGroupUpdateInterval = now + UpdateCanvasGroupInterval;
            UpdateVisibility();
        }

        // A thumbnail given up after its tries (a failure that could heal) is tried again once the connection is back.
        if (_retryThumbnailOnReturn && _connectionReturn.Poll())
        {
            _retryThumbnailOnReturn = false;
            _thumbnailUnavailable = false;
            _canLoadThumbnail = _videoDataHolder is not null;
        }

        if (_canLoadThumbnail && !_loadingImage && !IsThumbnailLoaded() && !IsParentGroupTransparent() &&
            (_isBeingRendered || (VideoParentScreen == ParentScreen.VideoPlayer && _mustUpdateThumbnail)))
            TryLoadThumbnailTexture();
    }

    /// <summary>
    /// Far outside the grid's viewport the item lies dormant and is not updated: it counts as off screen at once
    /// (transparent, its thumbnail let go); woken, it looks where it is on its next update.
    /// </summary>
    protected override void OnDormancyChanged(bool dormant)
    {
        _nextCanvasGroupUpdateInterval = 0;
        if (!dormant) return;
        _isBeingRendered = false;
        if (VideoParentScreen == ParentScreen.HomeUI && CanvasGroup is { } group && group.Alpha != 0f) group.Alpha = 0f;
        if (!_loadingImage && IsThumbnailLoaded()) ClearThumbnailTexture();
    }

    protected override void OnDestroy()
    {
        TryStopLoadThumbnailCoRoutine();
        UnsubscribeFromProgress();
        VideoPlayerController.EvtVideoWatched -= _videoWatchedHandler;
        ClearThumbnailTexture();
    }

    protected override void ApplyTemplateSettings(VideoGUIItem templateItem)
    {
        VideoParentScreen = templateItem.VideoParentScreen;
        ShowDownloadVideoComponents = templateItem.ShowDownloadVideoComponents;
        if (templateItem.ParentCanvasGroup is not null) ParentCanvasGroup = templateItem.ParentCanvasGroup;
    }

    private void UpdateVisibility()
    {
        var rect = _rectTransform ?? GameObject;
        var rendered = PanelController.Instance is { } panels && panels.IsUIElementBeingRendered(rect);
        var playerClosed = VideoPlayerController.Instance is not { } player || player.IsScreenClosed;
        _isBeingRendered = rendered && (VideoParentScreen == ParentScreen.VideoPlayer || playerClosed);

        if (VideoParentScreen == ParentScreen.HomeUI && CanvasGroup is { } group)
        {
            var alpha = _isBeingRendered ? 1f : 0f;
            if (group.Alpha != alpha) group.Alpha = alpha;
        }

        // Far off screen: the texture goes; it comes back from the cache when the item returns.
        if (!rendered && !_loadingImage && IsThumbnailLoaded()) ClearThumbnailTexture();
    }

    private bool IsParentGroupTransparent() => _parentCanvasGroup is { Exists: true } group && group.Alpha <= 0.001f;

    private IEnumerator LoadThumbnailTexture(VideoDataHolder record)
    {
        SetSpinner(true);
        var videoId = record.VideoId ?? string.Empty;
        var address = record.Thumbnail is { } thumbnail ? Encoding.UTF8.GetString(Encoding.Default.GetBytes(thumbnail)) : null;

        // Decoded into native memory: the full-size picture is only encoded for the cache and shrunk, so it never
        // takes a managed array (each one would be a large object, collected only with gen2).
        var cached = new Future<DecodedImage>();
        yield return GameController.TryLoadThumbnailFromCache(videoId, record.Source, cached);
        var image = cached.HasException ? null : cached.Value;

        var tries = 0;
        var caching = Task.CompletedTask;
        while (image is null)
        {
            while (InternetReachabilityVerifier.Instance is not { Status: InternetReachabilityStatus.NetVerified })
            {
                if (IsGone(record))
                {
                    FinishLoad(null, record);
                    yield break;
                }
                yield return null;
            }

            if (string.IsNullOrEmpty(address) || !WebAddress.IsRequestable(address))
            {
                var failure = new ArgumentException(string.IsNullOrEmpty(address)
                    ? $"No thumbnail address for video {videoId}"
                    : $"The thumbnail address of video {videoId} is not an http or https address: {WebAddress.ForLog(address)}");
                Log.Error($"[LoadThumbnailTexture] Exception creating WebRequest: {failure}", failure);
                // Retrying an address that isn't there would only fail again: stop until another video is bound.
                GiveUp(record);
                yield break;
            }

            var handler = new DownloadHandlerTexture { MaxBytes = ThumbnailRetryPolicy.MaxBytes, MaxPixels = ThumbnailRetryPolicy.MaxPixels, KeepsImage = true };
            var request = WebRequest.Get(address);
            request.DownloadHandler = handler;
            request.Timeout = ThumbnailRetryPolicy.TimeoutSeconds;
            tries++;
            yield return request.SendWebRequest();
            if (request.Result != WebRequestResult.Success)
            {
                var status = InternetReachabilityVerifier.Instance?.Status ?? InternetReachabilityStatus.Offline;
                Log.Warning($"Error when downloading texture for ID: {videoId}, Current Network Status: {status}, Error: {request.Error}");
                var canHeal = ThumbnailRetryPolicy.CanHeal(request);
                request.Dispose();
                if (!canHeal || tries >= ThumbnailRetryPolicy.MaxTries)
                {
                    Log.Warning($"[LoadThumbnailTexture] Giving up the thumbnail of video {videoId} after {tries} {(tries == 1 ? "try" : "tries")}{(canHeal ? "" : " (the failure cannot heal)")}; showing the placeholder.");
                    GiveUp(record, retryOnReturn: canHeal);
                    yield break;
                }
                yield return new WaitForSecondsRealtime(ThumbnailRetryPolicy.PauseAfter(tries));
                // The item shows another video now, or went back to the pool: nobody waits for this picture.
                if (IsGone(record))
                {
                    FinishLoad(null, record);
                    yield break;
                }
                continue;
            }

            yield return null;
            while (!request.IsDone) yield return null;
            image = handler.Image;
            request.Dispose();
            // Encoded and written on a worker: a page of thumbnails often lands in one frame.
            caching = GameController.CacheThumbnailInBackground(image, record);
        }

        // Kept at the size it is shown at, on a worker: drawn without mipmaps, it stays sharp and cheap to upload.
        var size = ThumbnailRawImage is { } shown ? TextureScaler.ShownSize(image.Width, image.Height, shown.GameObject.WorldRect.Width, shown.GameObject.WorldRect.Height) : null;
        var decoded = image;
        var making = BackgroundImageWork.Run(() => size is { } s ? decoded.Downscale(s.Width, s.Height, address ?? "") : decoded.ToTexture(address ?? ""));
        // Shown once it is cached, so an item scrolled away and back finds the file.
        while (!making.IsCompleted || !caching.IsCompleted) yield return null;
        var texture = making.IsCompletedSuccessfully ? making.Result : null;
        if (making.Exception is { } makingFailure) Log.Warning($"[LoadThumbnailTexture] Cannot make the texture of video {videoId}: {makingFailure.InnerException?.Message}");
        image.Dispose();
        FinishLoad(texture, record);
    }

    /// <summary>True once the thumbnail could not be had: the item shows its placeholder until another video is bound.</summary>
    public bool IsThumbnailUnavailable => _thumbnailUnavailable;

    private bool IsGone(VideoDataHolder record) => !Exists || IsCached || !IsBoundTo(record);

    private void GiveUp(VideoDataHolder record, bool retryOnReturn = false)
    {
        if (IsBoundTo(record))
        {
            _canLoadThumbnail = false;
            _thumbnailUnavailable = true;
            _retryThumbnailOnReturn = retryOnReturn;
            _connectionReturn.Reset();
        }
        FinishLoad(null, record);
    }

    private void FinishLoad(Texture2D? texture, VideoDataHolder record)
    {
        _currentThumbnailCoRoutine = null;
        _loadingImage = false;
        SetSpinner(false);
        if (texture is null) return;
        // A load that outlived its binding never shows another video's picture; one that ends far off screen is
        // let go as an update there would (the picture is in the cache for when the item comes back).
        if (!IsBoundTo(record) || IsCached || !Exists || GameObject.IsAsleep || ThumbnailRawImage is not { } image)
        {
            texture.Destroy();
            return;
        }
        ClearThumbnailTexture();
        image.Texture = texture;
        image.TweenAlpha(1f, ThumbnailFadeSeconds).SetUpdate(true);
        _mustUpdateThumbnail = false;
    }

    private IEnumerator DownloadVideoCoRoutine(VideoDataHolder record)
    {
        if (DownloadVideoCacheButton is not null) SetShown(DownloadVideoCacheButton, false);
        UpdateDownloadProgression(0f);
        var future = new Future();
        record.DownloadVideo(future);
        while (!future.IsFinished) yield return null;

        if (future.Exception is { } failure)
        {
            Log.Error($"[DownloadVideo] {failure}", failure);
            if (DownloadVideoCacheButton is not null) SetShown(DownloadVideoCacheButton, true);
            if (DownloadProgressionImage is not null) SetShown(DownloadProgressionImage, false);
        }
        RefreshDownloadRemoveButtons();
    }

    private void UpdateDownloadProgression(float progress)
    {
        if (DownloadProgressionImage is not { } overlay || DownloadVideoCacheButton is null || DeleteVideoCacheButton is null) return;
        if (!overlay.GameObject.ActiveSelf) overlay.GameObject.SetActive(true);
        overlay.FillAmount = 1f - Math.Clamp(progress, 0f, 1f);
    }

    private void UnsubscribeFromProgress()
    {
        if (!_subscribedToProgress) return;
        DownloadController.EvtFileDownloadProgressionUpdated -= _progressHandler;
        _subscribedToProgress = false;
    }

    private bool IsDownloadRunning() =>
        _videoDataHolder?.VideoId is { } id && DownloadController.Instance is { } downloads && downloads.IsDownloading(id);

    private void ClearThumbnailTexture()
    {
        if (ThumbnailRawImage is not { } image || image.Texture is not { } texture) return;
        image.Texture = null;
        image.Color = image.Color with { A = 0f };
        texture.Destroy();
    }

    private void SetSpinner(bool loading)
    {
        if (LoadingController is { Exists: true } spinner) spinner.SetLoadingState(loading);
    }

    private void UpdateTitle()
    {
        if (TitleText is not null) TitleText.Content = _videoDataHolder?.Name ?? string.Empty;
    }

    private bool IsBoundTo(VideoDataHolder record) => _videoDataHolder is { } bound && SameVideo(bound, record);

    private void TrackWithParentScreen(string eventName, VideoDataHolder record)
    {
        if (AnalyticsController.Instance is not { } analytics) return;
        analytics.CacheAnalyticsParametersDict["ParentScreen"] = VideoParentScreen.ToString();
        analytics.TrackDesignEvent(eventName, "VideoID", record.VideoId);
    }

    private void ShareVideoLink(VideoDataHolder record)
    {
        Log.Info($"[VideoGUIItem] Share requested: {record.VideoId} ({ShareMessageKey})");
        if (FirebaseController.Instance is { } firebase) firebase.ShareVideoLink(ShareMessageKey, record.VideoId ?? string.Empty, ThumbnailRawImage?.Texture);
        else Log.Warning($"[VideoGUIItem] Share requested without the Firebase layer: {record.VideoId}");
    }

    private static bool IsVideoWatched(string? videoId)
    {
        if (string.IsNullOrEmpty(videoId)) return false;
        if (VideoPlayerController.Instance is { } player) return player.IsVideoWatched(videoId);
        return GameController.Instance is { HasUserData: true } controller && controller.UserData.WatchedVideoCountByID.ContainsKey(videoId);
    }

    private static bool SameVideo(VideoDataHolder a, VideoDataHolder b) =>
        string.Equals(a.VideoId, b.VideoId, StringComparison.OrdinalIgnoreCase);

    private static void SetShown(Component component, bool shown)
    {
        var obj = component.GameObject;
        if (obj.ActiveSelf != shown) obj.SetActive(shown);
    }
}
