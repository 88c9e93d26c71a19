using System.Collections;
using Lumetta.AnalyticsInfra;
using Lumetta.Engine;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Input;
using Lumetta.Engine.Tweening;
using Lumetta.Engine.UI;
using Lumetta.GUI.GUIItems;
using Lumetta.GUI.Home;
using Lumetta.GUI.Parents;
using Lumetta.Infra;
using Lumetta.Infra.Backend;
using Lumetta.Infra.Firebase;
using Lumetta.Native;
using Lumetta.Platform;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.GUI;

/// <summary>
/// The poster gallery: a grid of poster tiles and, over it, the full-size view of the chosen poster with
/// share, WhatsApp and save buttons. With no poster list within five seconds of opening it says the
/// device is offline and closes.
/// </summary>
public sealed class PosterModalGUI : ModalGUIController, IHomeScreenWindow
{
    public const float GetPosterListTimeout = 5f;
    public const float FadeDuration = 1f;
    public const float MainPosterStartAlpha = 0.05f;
    public const string ShareMessageKey = "Posters_Share_TEXT";
    public const string ErrorSound = GameController.OfflineAudio;
    /// <summary>Tiles made per frame while the gallery fills, so a long list never stalls a frame.</summary>
    public const int TilesPerFrame = 48;

    private static readonly GUILogger Logger = new(typeof(PosterModalGUI));

    private bool _isClosingPoster;
    private Poster? _activeMainPoster;
    private bool _opened;
    private bool _closing;
    private Tween? _mainPosterFade;
    private readonly ConnectionReturnWatch _connectionReturn = new();
    private readonly List<Poster> _shownPosters = [];
    private bool _keysReachedTiles;

    public HomeScreenGUI? ParentHomeScreenGUI { get; set; }

    public CanvasGroup? CanvasGroup { get; set; }
    public PosterGUIItem? BasePosterGUIItem { get; set; }
    public CanvasGroup? MainPosterCanvasGroup { get; set; }
    public RawImage? PosterImage { get; set; }
    public LoadingController? LoadingController { get; set; }
    public CanvasGroup? ActivePosterButtonsCanvasGroup { get; set; }
    /// <summary>The full-size view's share button, where the keys go once the picture has loaded.</summary>
    public Button? ShareButton { get; set; }
    /// <summary>The full-size view's close button.</summary>
    public Button? MainPosterCloseButton { get; set; }
    /// <summary>The pulsing share buttons of the full-size view.</summary>
    public PosterButton[] PosterButtons { get; set; } = [];

    public Poster? ActiveMainPoster => _activeMainPoster;
    public bool IsClosingPoster => _isClosingPoster;

    /// <summary>True from the moment the window starts closing; its tiles ask for nothing more.</summary>
    public bool IsClosing => _closing;

    /// <summary>True once the gallery has been filled (or found empty and closed).</summary>
    public bool IsGalleryFilled { get; private set; }

    public override string GetScreenName() => "Poster UI";

    protected override void InitDialogTasks()
    {
        if (CanvasGroup is not null) CanvasGroup.Alpha = 0f;
        SetMainViewInput(false);
        if (MainPosterCanvasGroup is not null) MainPosterCanvasGroup.Alpha = 0f;
    }

    protected override void Start()
    {
        // StartTask only adds tiles and clears none, so a second run would show every poster
        // twice.
        if (_opened) return;
        _opened = true;
        StartCoroutine(OpenTask());
    }

    private IEnumerator OpenTask()
    {
        if (CanvasGroup is { } group)
        {
            var fade = group.TweenAlpha(1f, FadeDuration).SetUpdate(true);
            while (fade.IsActive) yield return null;
        }
        yield return StartTask();
        IsGalleryFilled = true;
    }

    private IEnumerator StartTask()
    {
        var controller = GameController.Instance;
        if (controller is null || controller.PosterList.Count == 0)
        {
            var deadline = Time.RealtimeSinceStartup + GetPosterListTimeout;
            PanelController.Instance?.SetLoadingState(true);
            while (GameController.Instance is not { PosterListLoaded: true } && Time.RealtimeSinceStartup < deadline) yield return null;
            PanelController.Instance?.SetLoadingState(false);
            controller = GameController.Instance;
            if (controller is null || controller.PosterList.Count == 0)
            {
                BoardMessagesModalGUI.ShowMessageDialog(Translations.Translate("Offline_Text_Message"), Translations.Translate("Misc_Ok"));
                Host?.Audio.PlaySound(ErrorSound);
                ResolveModalWindow();
                yield break;
            }
        }
        if (BasePosterGUIItem is not { } template) yield break;
        var made = 0;
        foreach (var poster in controller.PosterList.ToList())
        {
            // A thumbnail given up for a failure that could heal is tried again in a gallery opened anew.
            poster.AllowThumbnailRetry();
            _shownPosters.Add(poster);
            template.CloneItemAndReparent(true).SetProperties(poster);
            if (++made % TilesPerFrame == 0) yield return null;
        }
    }

    // What the gallery started stops with it: the thumbnails' and the full-size picture's fetches.
    private void CancelLoads()
    {
        foreach (var poster in _shownPosters) poster.CancelLoads();
        _activeMainPoster?.CancelLoads();
    }

    /// <summary>Shows <paramref name="poster"/> full size: its thumbnail at once, the full picture once loaded.</summary>
    public void SetMainPoster(Poster poster)
    {
        // Buttons stay off until LoadMainPoster has settled which picture is shown, since sharing
        // and saving take the texture on display.
        SetButtonsInteractable(false);
        _activeMainPoster = poster;
        ShowPicture(poster.HiResTexture ?? poster.ThumbnailTexture);
        SetMainViewInput(true);
        if (MainPosterCanvasGroup is { } view)
        {
            _mainPosterFade?.Kill();
            view.Alpha = MainPosterStartAlpha;
            _mainPosterFade = view.TweenAlpha(1f, FadeDuration).SetUpdate(true);
        }
        StartCoroutine(LoadMainPoster(poster));
    }

    private IEnumerator LoadMainPoster(Poster poster)
    {
        LoadingController?.SetLoadingState(true);
        if (poster.HiResTexture is null) yield return StartCoroutine(poster.TryLoadImage(false));
        if (_activeMainPoster is not { } active || !string.Equals(active.FileName, poster.FileName, StringComparison.OrdinalIgnoreCase))
            yield break;
        LoadingController?.SetLoadingState(false);
        var texture = poster.HiResTexture;
        if (texture is null)
        {
            Logger.LogWarning($"Couldn't download poster for File Key: \"{poster.FileName}\", Current Network Status: {InternetReachabilityVerifier.Instance?.Status}");
            texture = poster.ThumbnailTexture;
        }
        ShowPicture(texture);
        SetButtonsInteractable(true);
        // Used from the keys, the view's focus moves from its close button to the share button that just woke up.
        if (EventSystem.Current is { IsNavigating: true } events && ShareButton is { } share
            && (events.CurrentSelected is null || events.CurrentSelected == MainPosterCloseButton?.GameObject))
            events.SetSelectedFromKeys(share.GameObject);
    }

    public void CloseActivePoster()
    {
        if (_isClosingPoster) return;
        Host?.ActivityIndicator.Stop();
        _isClosingPoster = true;
        // Cleared before the fade so that a load still running stops at its check and cannot turn
        // the buttons on again, and share or save clicks find no poster.
        _activeMainPoster = null;
        LoadingController?.SetLoadingState(false);
        SetButtonsInteractable(false);
        _mainPosterFade?.Kill();
        if (MainPosterCanvasGroup is not { } view)
        {
            FinishClosingPoster();
            return;
        }
        _mainPosterFade = view.TweenAlpha(0f, FadeDuration).SetUpdate(true).OnComplete(FinishClosingPoster);
    }

    /// <summary>
    /// Runs after the fade so the picture stays visible while it fades. It is detached before
    /// UnloadUnused is called, so this view no longer refers to it by then.
    /// </summary>
    private void FinishClosingPoster()
    {
        SetMainViewInput(false);
        ShowPicture(null);
        _isClosingPoster = false;
        TextureRegistry.UnloadUnused();
    }

    public void onButtonClick_ClosePoster() => CloseActivePoster();

    public void onButtonClick_SharePoster() => SharePoster(whatsApp: false);

    public void onButtonClick_SharePoster_WhatsApp() => SharePoster(whatsApp: true);

    // A share leaves the program: a grown-up passes the gate first.
    private void SharePoster(bool whatsApp)
    {
        if (_activeMainPoster is not { } poster) return;
        ParentalGate.Run(() => SharePosterPassed(poster, whatsApp));
    }

    private void SharePosterPassed(Poster poster, bool whatsApp)
    {
        Logger.Log($"Sharing poster: {poster.FileName}");
        AnalyticsController.Instance?.TrackDesignEvent(whatsApp ? "SharePosterWhatsApp" : "SharePoster", "PosterID", poster.FileName);
        FirebaseController.Instance?.SharePoster(ShareMessageKey, poster.FileName, ShownTexture, whatsApp);
        // The count goes up once the share has been handed over, whatever its outcome; without
        // user data nothing is counted or saved.
        if (GameController.Instance is { HasUserData: true } controller)
        {
            controller.UserData.SharedPosterCount++;
            GameController.SaveUserData();
        }
    }

    public void onButtonClick_DownloadPoster()
    {
        if (_activeMainPoster is not { } poster) return;
        NativeUtilityController.Instance?.OpenImageInGallery(ShownTexture,
            Translations.Translate("Posters_FilesDownloaded_OPENAPP"), Translations.Translate("Posters_FilesDownloaded_TOAST"));
        AnalyticsController.Instance?.TrackDesignEvent("DownloadedPoster", "PosterID", poster.FileName);
        if (GameController.Instance is { HasUserData: true } controller)
        {
            controller.UserData.DownloadedPosterCount++;
            GameController.SaveUserData();
        }
    }

    private Texture2D? ShownTexture => PosterImage?.Texture;

    protected override void Update()
    {
        if (_connectionReturn.Poll())
            foreach (var poster in _shownPosters) poster.AllowThumbnailRetry();
        MoveKeysToTheFirstTile();
        if (CanvasGroup is { Alpha: >= 0.999f } && Inputs.BackReleased && IsTopWindow())
        {
            if (MainPosterCanvasGroup is null || MainPosterCanvasGroup.Alpha <= 0.001f) ResolveModalWindow();
            else CloseActivePoster();
        }
        base.Update();
    }

    // Opened from the keys, the gallery focuses its close button until a tile can be opened, then the first tile.
    private void MoveKeysToTheFirstTile()
    {
        if (_keysReachedTiles || EventSystem.Current is not { IsNavigating: true } events || events.ActiveFocusScope?.GameObject != GameObject) return;
        var close = CloseButton?.GameObject;
        if (events.CurrentSelected != close) _keysReachedTiles = events.CurrentSelected is not null;
        else if (events.DefaultFocus() is { } first && first != close)
        {
            events.SetSelectedFromKeys(first);
            _keysReachedTiles = true;
        }
    }

    // The back key belongs to a window opened over the gallery (the share panel, a message), also in the
    // frame it closes.
    private bool IsTopWindow() =>
        PanelController.Instance is not { } panels
        || (panels.ActiveModalControllersCount <= 1 && SharePanelModalGUI.ClosedOnFrame != Time.FrameCount);

    protected override IEnumerator ResolveModalWindowTasks()
    {
        if (_closing) yield break;
        _closing = true;
        CancelLoads();
        ParentHomeScreenGUI?.SelectPreviousSection();
        if (CanvasGroup is { } group)
        {
            group.Interactable = false;
            var fade = group.TweenAlpha(0f, FadeDuration).SetUpdate(true);
            while (fade.IsActive) yield return null;
        }
    }

    protected override void OnDestroy()
    {
        CancelLoads();
        _mainPosterFade?.Kill();
        base.OnDestroy();
    }

    /// <summary>
    /// Switched apart from the alpha because the view lies over the grid: input comes on when a
    /// poster is chosen and goes off once the closing fade ends, so the hidden view does not take
    /// clicks meant for the tiles.
    /// </summary>
    private void SetMainViewInput(bool on)
    {
        if (MainPosterCanvasGroup is not { } view) return;
        view.Interactable = on;
        view.BlocksRaycasts = on;
    }

    private void SetButtonsInteractable(bool on)
    {
        if (ActivePosterButtonsCanvasGroup is { } buttons) buttons.Interactable = on;
        foreach (var button in PosterButtons) button.SetInteractability(on);
    }

    private void ShowPicture(Texture2D? texture)
    {
        if (PosterImage is null) return;
        PosterImage.Texture = texture;
        PosterImage.Color = texture is null ? Engine.Color.White with { A = 0f } : Engine.Color.White;
    }
}
