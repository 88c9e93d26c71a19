/*
 * Routes two kinds of change through one method each: SelectSection switches between the sections,
 * and _OnVideoListRefreshed brings the video grid in line with the list shown. Events from the
 * catalogue, the player and the game controller, subscribed while the panel is enabled, lead into
 * the second, as do the new-videos filter and scrolling to the bottom. GridFiller does the item
 * work: Fill queues missing items, and Update calls BuildQueued each frame until the queue is
 * empty. The controllers reached through Instance may be null, and each use copes with that by
 * skipping the step or taking a default.
 */
using System.Numerics;
using Lumetta.AnalyticsInfra;
using Lumetta.Engine;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Input;
using Lumetta.Engine.Tweening;
using Lumetta.Engine.UI;
using Lumetta.GUI.GUIItems;
using Lumetta.GUI.Home;
using Lumetta.GUI.Parents;
using Lumetta.Infra;
using Lumetta.Platform;
using Lumetta.Vimeo;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.GUI;

/// <summary>
/// The home state's screen: the paged video grid of the current playlist, the playlist grid, the poster
/// window and the credits. It follows the catalogue's playlist refreshes, the filter of new videos and the
/// offline state, and hands the back key to the exit window.
/// </summary>
public sealed class HomeScreenGUI : GUIController
{
    public const int VideoItemsPageSize = VideoGridFiller.VideoItemsPageSize;
    public const int OtherButtonsOnMainMenuGridCount = VideoGridFiller.OtherButtonsOnMainMenuGridCount;
    public const float CreditsScrollDuration = 15f;
    public const float OrientationFadeDuration = 0.5f;

    /// <summary>
    /// Compared with the Y of the scroll position, which starts at 1 here and falls as the reader
    /// nears the bottom; below 0.1 the next page is requested.
    /// </summary>
    private const float BottomScrollThreshold = 0.1f;
    /// <summary>
    /// Filled with the translated label, the unwatched count and the total, so 3 unwatched of 25
    /// ends in "(3/25)".
    /// </summary>
    private const string PendingVideosFormat = "{0} ({1}/{2})";

    /// <summary>
    /// Scratch list for onPlaylistsUpdated, emptied after use so that it does not hold on to
    /// destroyed items.
    /// </summary>
    private readonly List<PlaylistGUIItem> _auxPlaylistItems = [];

    private HomeScreenState _currentHomeScreenState = HomeScreenState.Video;
    /// <summary>
    /// Null until a first section has been left; SelectPreviousSection then falls back to Video.
    /// </summary>
    private HomeScreenState _previousHomeScreenState = HomeScreenState.Null;
    private Color _checkMarkStartColor = Color.White;
    /// <summary>
    /// Set by the first change of the filter and not cleared again here; it ends the pulsing of the
    /// check mark in Update.
    /// </summary>
    private bool _wasNewVideoFilterClickedOnce;
    private Vector3 _infoGroupInitialPosition;
    /// <summary>
    /// Starts at 1 so that a fill made before any scroll event asks for a first page and not for an
    /// extra one.
    /// </summary>
    private float _videoContentScrollValue = 1f;
    /// <summary>
    /// Null until the catalogue announces a list; until then the catalogue's CurrentVideoList is
    /// used instead.
    /// </summary>
    private IReadOnlyList<VideoDataHolder>? _shownVideoList;
    private int _firstThumbnailActiveIndex;
    private bool _isOffline;
    private bool _wasOffline;
    private Tween? _creditsTween;
    /// <summary>
    /// 1 for portrait, 0 for landscape; -1 matches neither, so the first check finds a difference
    /// if nothing has been applied yet.
    /// </summary>
    private int _appliedOrientation = -1;
    /// <summary>
    /// Keeps the static events balanced: enabling twice does not add the handlers twice, and
    /// disabling followed by destroying removes them once.
    /// </summary>
    private bool _subscribed;

    /// <summary>
    /// Current is static and would outlive the scene objects, so a reset action for it is
    /// registered with StaticState.
    /// </summary>
    static HomeScreenGUI()
    {
        StaticState.Register(typeof(HomeScreenGUI), () => Current = null, nameof(Current));
    }

    /// <summary>The home screen, set each time the panel is enabled.</summary>
    public static HomeScreenGUI? Current { get; private set; }

    public Toggle? VideoSectionToggle { get; set; }

    /// <summary>The section toggles of every orientation's bar, kept in step with the section.</summary>
    public Toggle[] VideoSectionToggles { get; set; } = [];
    public Toggle[] PlaylistSectionToggles { get; set; } = [];

    public ScrollRect? ContentScrollRect { get; set; }
    public CanvasGroup? HomeScreenCanvasGroup { get; set; }
    public CanvasGroup? VideosCanvasGroup { get; set; }
    public CanvasGroup? PlaylistsCanvasGroup { get; set; }
    public CanvasGroup? InfoCanvasGroup { get; set; }
    public SceneObject? CreditsTransform { get; set; }
    public CanvasGroup? CreditsCanvasGroup { get; set; }
    public Button? InfoCloseButton { get; set; }
    public SceneObject? DefaultFocusTarget { get; set; }
    /// <summary>
    /// Template that onPlaylistsUpdated clones for each entry; it sits among its own clones, so the
    /// clean-up there has to spare it.
    /// </summary>
    public PlaylistGUIItem? BasePlaylistGUIItem { get; set; }
    public SceneObject? PlaylistGridTransform { get; set; }
    public VideoGridGUIItem? BaseVideoGridGUIItem { get; set; }
    public SceneObject? PlayAllButton { get; set; }
    public SceneObject? NoNewVideosAvailableText { get; set; }
    public Graphic? CheckMarkImage { get; set; }
    public Text[] PendingVideosTexts { get; set; } = [];
    public Color CheckMarkColorToTween { get; set; } = new(225 / 255f, 225 / 255f, 135 / 255f, 185 / 255f);

    /// <summary>The sections' area, placed under the bar of the current orientation.</summary>
    public SceneObject? SectionsRoot { get; set; }
    public CanvasGroup? SectionsCanvasGroup { get; set; }
    public float LandscapeSectionsTop { get; set; }
    public float PortraitSectionsTop { get; set; }
    public Vector2 LandscapeVideoCellSize { get; set; } = new(420, 330);
    public Vector2 PortraitVideoCellSize { get; set; } = new(470, 360);
    public GridLayoutGroup? PlaylistGrid { get; set; }
    /// <summary>Decorations beside the filter, shown where the row has room (landscape).</summary>
    public SceneObject? ToolbarDecorations { get; set; }
    public Vector2 LandscapePlaylistCellSize { get; set; } = new(420, 380);
    public Vector2 PortraitPlaylistCellSize { get; set; } = new(470, 415);

    public HomeScreenState CurrentHomeScreenState => _currentHomeScreenState;
    public HomeScreenState PreviousHomeScreenState => _previousHomeScreenState;
    /// <summary>Fills the video grid from the list shown, building new items a few per frame.</summary>
    public VideoGridFiller GridFiller { get; } = new();
    public int ActiveVideoItemCount => GridFiller.ActiveVideoItemCount;
    public int CreatedVideoGuiItemCount => GridFiller.CreatedVideoGuiItemCount;
    public bool IsOffline => _isOffline;

    /// <summary>
    /// Read when a fill starts and passed on as scrolledToBottom. With 24 items shown and a list of
    /// 100, the target becomes 24 + 24 + 1 = 49; when false it would stay at 24.
    /// </summary>
    public bool MustCreateNewVideoItems => _videoContentScrollValue < BottomScrollThreshold;

    /// <summary>
    /// Sibling index of the first active grid child, updated when the Video section is selected
    /// while a gamepad is active; 0 if there was no such child.
    /// </summary>
    public int GetFirstThumbnailActiveIndex() => _firstThumbnailActiveIndex;

    public bool TryGetVideoItem(string videoId, out VideoGUIItem? item) => GridFiller.TryGetVideoItem(videoId, out item);

    protected override void AwakeTasks()
    {
    }

    protected override void Start()
    {
        // The starting colour and the credits position are read before anything here animates
        // them, because the pulse and every credits run are computed from these values.
        if (CheckMarkImage is not null) _checkMarkStartColor = CheckMarkImage.Color;
        if (CreditsTransform is not null) _infoGroupInitialPosition = CreditsTransform.Rect.LocalPosition;
        ApplyOrientation(fade: false);
        // The state is Video already, so this leaves the previous section at Null and just brings
        // canvas groups, toggles and focus into line.
        SelectSection(HomeScreenState.Video);
    }

    protected override void OnGUIEnabledTasks()
    {
        Current = this;
        if (InfoCanvasGroup is not null)
        {
            // The credits must neither show nor catch input until SelectSection opens Info.
            InfoCanvasGroup.Alpha = 0f;
            InfoCanvasGroup.Interactable = false;
            InfoCanvasGroup.BlocksRaycasts = false;
        }
        // Null stands for the section now selected, so this reports "Home_VideoUI" when Video is
        // the current one.
        AnalyticsController.Instance?.TrackScreenOpened(GetScreenName(HomeScreenState.Null));
        // Everything above runs on each enabling; the event handlers below are added just when
        // they are not attached already.
        if (_subscribed) return;
        VarkVimeoController.EvtPlaylistRefresh += OnVideoListRefreshed;
        VideoPlayerController.EvtVideoScreenEnabled += OnVideoScreenEnabled;
        GameController.EvtOfflineStateUpdated += OnUpdateOfflineState;
        _subscribed = true;
    }

    protected override void OnGUIDisabledTasks() => Unsubscribe();

    protected override void OnDestroy()
    {
        Unsubscribe();
        // Another instance may have been enabled since and taken over Current; its reference must
        // survive the destruction of this one.
        if (Current == this) Current = null;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        VarkVimeoController.EvtPlaylistRefresh -= OnVideoListRefreshed;
        VideoPlayerController.EvtVideoScreenEnabled -= OnVideoScreenEnabled;
        GameController.EvtOfflineStateUpdated -= OnUpdateOfflineState;
        _subscribed = false;
    }

    protected override void Update()
    {
        // Pulses the check mark to draw attention to the filter until it is first used. It pauses
        // while the host is resting; a missing host counts as not resting.
        if (!_wasNewVideoFilterClickedOnce && CheckMarkImage is not null && Host?.IsResting != true)
        {
            var weight = PingPong((float)Time.ScaledTime, 1f);
            CheckMarkImage.Color = Color.Lerp(_checkMarkStartColor, CheckMarkColorToTween, weight);
        }
        // Polled each frame, but ApplyOrientation records what it applied, so one rotation
        // triggers one layout and one fade.
        if (_appliedOrientation != (Screen.IsPortrait ? 1 : 0)) ApplyOrientation(fade: true);
        if (Inputs.BackReleased) HandleBackKey();
        // Items built in later frames can change what the grid has to show, so the play-all button
        // and the "no new videos" text are refreshed after each batch.
        if (GridFiller.BuildQueued(Time.FrameCount)) UpdateNoNewVideosText();
    }

    /// <summary>
    /// Triangle wave from 0 up to length and back, for t of zero or more. With length 1, t = 0.25
    /// gives 0.25, t = 1 gives 1, and t = 1.25 gives 1 - |1.25 - 1| = 0.75.
    /// </summary>
    private static float PingPong(float t, float length)
    {
        var cycle = t % (length * 2f);
        return length - MathF.Abs(cycle - length);
    }

    private void HandleBackKey()
    {
        // An open modal window or an open player screen takes precedence, so one press of back
        // does not also change the section or open the exit window beneath it.
        if (PanelController.Instance is { } panels && panels.IsModalWindowActive()) return;
        if (VideoPlayerController.Instance is { IsScreenClosed: false }) return;
        // Video and Playlist are the top level, where back offers to leave the app; from the other
        // sections it returns to the one before.
        if (_currentHomeScreenState is HomeScreenState.Video or HomeScreenState.Playlist)
            PanelController.Instance?.ShowModalWindow<ExitAppModalGUI>();
        else
            SelectPreviousSection();
    }

    // Bars are swapped by their own orientation groups; the sections follow the bar's height and the cell
    // sizes, and fade in again over the same half second.
    private void ApplyOrientation(bool fade)
    {
        var portrait = Screen.IsPortrait;
        // Recorded before the layout is touched, and also when no fade is wanted, so Update does
        // not apply the same orientation again.
        _appliedOrientation = portrait ? 1 : 0;
        if (SectionsRoot is not null) SectionsRoot.Rect.Stretch(top: portrait ? PortraitSectionsTop : LandscapeSectionsTop);
        if (BaseVideoGridGUIItem?.GetComponent<GridLayoutGroup>() is { } videoGrid)
            videoGrid.CellSize = portrait ? PortraitVideoCellSize : LandscapeVideoCellSize;
        if (PlaylistGrid is not null) PlaylistGrid.CellSize = portrait ? PortraitPlaylistCellSize : LandscapePlaylistCellSize;
        ToolbarDecorations?.SetActive(!portrait);
        if (!fade || SectionsCanvasGroup is null) return;
        SectionsCanvasGroup.Alpha = 0f;
        SectionsCanvasGroup.TweenAlpha(1f, OrientationFadeDuration).SetUpdate(true);
    }

    /// <summary>
    /// Null is replaced by the current section, and the enum name goes into the pattern: Playlist
    /// gives "Home_PlaylistUI".
    /// </summary>
    public static string GetScreenName(HomeScreenState state, HomeScreenState current) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "Home_{0}UI", state == HomeScreenState.Null ? current : state);

    public string GetScreenName(HomeScreenState state) => GetScreenName(state, _currentHomeScreenState);

    /// <summary>
    /// Going back is itself a selection, so the two states swap: after Video then Info, this
    /// returns to Video and leaves Info as the previous section.
    /// </summary>
    public void SelectPreviousSection() =>
        SelectSection(_previousHomeScreenState == HomeScreenState.Null ? HomeScreenState.Video : _previousHomeScreenState);

    public void SelectSection(HomeScreenState target)
    {
        // Null means "select the current section again", which refreshes its groups, toggles and
        // focus without changing the history.
        if (target == HomeScreenState.Null) target = _currentHomeScreenState;
        // Checked before any state changes, so a refused request leaves the section, its history
        // and the analytics untouched.
        if (target == HomeScreenState.Posters && !IsPosterWindowAvailable())
        {
            // The poster gallery is not part of this build yet: the screen stays where it is.
            Log("[SelectSection] The poster window is not available.");
            return;
        }
        // Selecting the same section twice must not overwrite the previous one, or going back
        // would lead nowhere.
        if (target != _currentHomeScreenState) _previousHomeScreenState = _currentHomeScreenState;
        _currentHomeScreenState = target;
        AnalyticsController.Instance?.TrackScreenOpened(GetScreenName(target));

        VideosCanvasGroup?.SetCanvasGroupState(target == HomeScreenState.Video);
        PlaylistsCanvasGroup?.SetCanvasGroupState(target == HomeScreenState.Playlist);
        InfoCanvasGroup?.SetCanvasGroupState(target == HomeScreenState.Info);
        if (HomeScreenCanvasGroup is not null)
        {
            // During the credits the rest of the home screen stops taking input; its alpha is not
            // changed here.
            var active = target != HomeScreenState.Info;
            HomeScreenCanvasGroup.Interactable = active;
            HomeScreenCanvasGroup.BlocksRaycasts = active;
        }

        var controller = GameController.Instance;
        switch (target)
        {
            case HomeScreenState.Video:
                if (controller is { IsGamepadActive: true } && BaseVideoGridGUIItem is not null)
                {
                    var first = FirstActiveChild(BaseVideoGridGUIItem.GameObject);
                    // With no active child the index falls back to 0, and focus goes to
                    // DefaultFocusTarget, then to this screen's own object.
                    _firstThumbnailActiveIndex = first?.SiblingIndex ?? 0;
                    controller.SetObjectTargetOnEventSystem(first ?? DefaultFocusTarget ?? GameObject);
                }
                SetSectionToggles(video: true);
                break;
            case HomeScreenState.Playlist:
                // Rebuilt before the focus is chosen, since the old items are destroyed and the
                // target has to be one of the new ones.
                onPlaylistsUpdated();
                if (controller is { IsGamepadActive: true } && PlaylistGridTransform is not null)
                    controller.SetObjectTargetOnEventSystem(FirstActiveChild(PlaylistGridTransform) ?? DefaultFocusTarget ?? GameObject);
                SetSectionToggles(video: false);
                break;
            case HomeScreenState.Posters:
                OpenPosterWindow();
                break;
            case HomeScreenState.Info:
                StartCredits();
                if (controller is { IsGamepadActive: true })
                {
                    if (InfoCloseButton is not null) controller.SetObjectTargetOnEventSystem(InfoCloseButton.GameObject);
                    // With a gamepad the focus belongs on the close button, so the credits
                    // themselves are made non-interactive.
                    if (CreditsCanvasGroup is not null) CreditsCanvasGroup.Interactable = false;
                }
                break;
        }

        PlayAllButton?.SetActive(target != HomeScreenState.Playlist);
    }

    /// <summary>
    /// Values are set without raising toggle events, so a section change does not come back in
    /// through handlers that call SelectSection.
    /// </summary>
    private void SetSectionToggles(bool video)
    {
        // Off first: switching one on inside its group turns the others off without telling their graphics.
        var off = video ? PlaylistSectionToggles : VideoSectionToggles;
        var on = video ? VideoSectionToggles : PlaylistSectionToggles;
        foreach (var toggle in off) toggle.SetValueNoEventTrigger(false);
        foreach (var toggle in on) toggle.SetValueNoEventTrigger(true);
        if (video) VideoSectionToggle?.SetValueNoEventTrigger(true);
    }

    private const string PosterWindowName = "PosterModalGUI";

    private static bool IsPosterWindowAvailable() => FindPosterWindowType() is not null;

    // The poster gallery registers its window with the panel root; it is looked up by name so the home
    // screen does not depend on it.
    private static Type? FindPosterWindowType()
    {
        // Without a panel root no window can be found, so the poster section counts as
        // unavailable.
        if (PanelController.Instance is not { } panels) return null;
        foreach (var template in panels.AvailableModalGUI)
            if (template.MainComponent is { Name: PosterWindowName } type) return type;
        return null;
    }

    private void OpenPosterWindow()
    {
        // Looks the type up again instead of relying on SelectSection's check, and does nothing if
        // it is gone.
        if (FindPosterWindowType() is not { } type || PanelController.Instance is not { } panels) return;
        panels.ShowModalWindow(type, out var window);
        // A window that implements IHomeScreenWindow gets a reference back to this screen; others
        // are opened without one.
        if (window is IHomeScreenWindow opened) opened.ParentHomeScreenGUI = this;
    }

    private void StartCredits()
    {
        if (CreditsTransform is null) return;
        // A run still active would move the same object as the new one, so it is stopped and the
        // position reset first.
        _creditsTween?.Kill();
        CreditsTransform.Rect.LocalPosition = _infoGroupInitialPosition;
        // Scrolls by the credits' own height at constant speed: a start of 0 and a height of 1500
        // end at 1500 after 15 seconds, then it begins again from the start.
        _creditsTween = CreditsTransform.TweenLocalY(_infoGroupInitialPosition.Y + CreditsTransform.Rect.SizeDelta.Y, CreditsScrollDuration)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart);
    }

    private static SceneObject? FirstActiveChild(SceneObject parent)
    {
        var children = parent.Children;
        // Checks Exists as well as ActiveSelf, so a child that is still listed but no longer
        // exists is not given the focus.
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf && children[i].Exists) return children[i];
        return null;
    }

    public void onHighlightSectionSelected(bool isOn)
    {
        // The toggle being switched off reports here too; reacting to that would select the
        // section being left.
        if (isOn) SelectSection(HomeScreenState.Video);
    }

    public void onSeasonSectionSelected(bool isOn)
    {
        if (isOn) SelectSection(HomeScreenState.Playlist);
    }

    public void onButtonClick_OpenPosterWindow()
    {
        // Loading is requested before the section is selected, and also when the window turns out
        // to be unavailable.
        GameController.Instance?.StartLoadingPosterList();
        SelectSection(HomeScreenState.Posters);
    }

    public void onButtonClick_OpenInfoSection() => SelectSection(HomeScreenState.Info);

    public void onCloseInfo_ButtonClick()
    {
        _creditsTween?.Kill();
        _creditsTween = null;
        SelectPreviousSection();
    }

    public void onPlayAll_ButtonClick()
    {
        AnalyticsController.Instance?.TrackDesignEvent("Clicked_Button_PlayAll", "ScreenClicked", "Home");
        if (VideoPlayerController.Instance is not { } player) return;
        player.RefreshNextVideoToPlay();
        player.StartPlayRandomVideoCoroutine(false);
    }

    public void onWatchedVideos_ValueChanged(bool state)
    {
        AnalyticsController.Instance?.TrackDesignEvent("Clicked_Toggle_OnlyNewVideos", "Value", state);
        // Must be stored before the refresh, because the grid fill and the "no new videos" text
        // read the filter from the controller.
        if (GameController.Instance is { } controller) controller.ShowOnlyNewVideos = state;
        _OnVideoListRefreshed();
        refreshNewVideosFilterButtons(state);
        _wasNewVideoFilterClickedOnce = true;
    }

    public void onButtonClick_RetryConnection()
    {
        if (GameController.Instance is { } controller) StartCoroutine(controller.RetryConnectionCoRoutine());
    }

    public void OnValueChanged_ContentScrollRect(Vector2 position)
    {
        // Stored before anything can return, since the next fill reads it through
        // MustCreateNewVideoItems whatever triggers that fill.
        _videoContentScrollValue = position.Y;
        if (_videoContentScrollValue >= BottomScrollThreshold) return;
        if (VarkVimeoController.Instance is not { } catalogue) return;
        // While a page is still being built the grid is not yet full: no further page.
        if (!GridFiller.IsFilling && GridFiller.ActiveVideoItemCount < (_shownVideoList ?? catalogue.CurrentVideoList).Count) _OnVideoListRefreshed(listUnchanged: true);
    }

    /// <summary>Rebuilds the playlist grid: the default playlist, then the available ones in order.</summary>
    public void onPlaylistsUpdated()
    {
        if (BasePlaylistGUIItem is null) return;
        var parent = BasePlaylistGUIItem.GameObject.Parent;
        if (parent is not null)
        {
            _auxPlaylistItems.Clear();
            // Collected into a list first, then destroyed from it. The parent check limits this to
            // direct children, so playlist items nested deeper are left alone.
            _auxPlaylistItems.AddRange(parent.GetComponentsInChildren<PlaylistGUIItem>());
            foreach (var item in _auxPlaylistItems)
                if (item != BasePlaylistGUIItem && item.GameObject.Parent == parent) item.GameObject.Host?.Destroy(item.GameObject);
            _auxPlaylistItems.Clear();
        }

        var configuration = VarkVimeoController.Instance?.ConfigurationPlaylists;
        // The old clones are gone by now, so without a configuration the grid stays empty apart
        // from the template.
        if (configuration is null) return;
        if (configuration.DefaultPlaylistObject is { } defaultPlaylist)
            BasePlaylistGUIItem.CloneItemAndReparent(true).SetProperties(defaultPlaylist);

        foreach (var playlist in configuration.AvailablePlaylists)
        {
            // The default playlist was added first above and would otherwise appear twice; hidden
            // playlists are left out as well.
            if (playlist == configuration.DefaultPlaylistObject || ParentalChoices.IsPlaylistHidden(playlist)) continue;
            if (playlist.GetPlaylistIdForCurrentLanguage() == GameController.DownloadedVideosPlaylistId)
            {
                // The downloads have their count taken from the cached videos, written into the
                // playlist object itself; with none cached the entry is left out.
                playlist.EpisodesCount = VideoDataHolder.GetCachedVideos()?.Length ?? 0;
                if (playlist.EpisodesCount == 0) continue;
            }
            BasePlaylistGUIItem.CloneItemAndReparent(true).SetProperties(playlist);
        }
    }

    /// <summary>The catalogue announced a new or changed list: the grid shows it from now on.</summary>
    public void OnVideoListRefreshed(string playlistId, IReadOnlyList<VideoDataHolder> videoDataHolders)
    {
        // Kept so that later refreshes, by the filter or by scrolling, work on the announced list.
        _shownVideoList = videoDataHolders;
        _OnVideoListRefreshed();
    }

    /// <param name="listUnchanged">
    /// Only more of the same list is to be shown (scrolled to the bottom): the items shown already are bound to its
    /// records and stay as they are, only the next page is added.
    /// </param>
    private void _OnVideoListRefreshed(bool listUnchanged = false)
    {
        if (VarkVimeoController.Instance is not { } catalogue) return;
        var list = _shownVideoList ?? catalogue.CurrentVideoList;
        // Has to come before Fill, whose target depends on the items still kept: if 30 of 49 shown
        // items are gone, 19 remain and an unscrolled fill aims for 24. When just a page is added,
        // nothing can have left the list and the search is skipped.
        if (!listUnchanged) GridFiller.RecycleGone(list);
        GetPendingVideosCountAndUpdateText();

        if (BaseVideoGridGUIItem is not { } grid) return;
        if (!grid.GameObject.ActiveSelf) grid.GameObject.SetActive(true);
        UpdatePosterButton(grid);
        // Read once per fill. The filler keeps the predicate for items built in later frames, so a
        // whole fill uses the same filter setting, while the watched state is looked up item by
        // item.
        var onlyNew = GameController.Instance is { ShowOnlyNewVideos: true };
        GridFiller.Fill(grid, list, MustCreateNewVideoItems, id => onlyNew && IsWatched(id), message => LogWarning(message), Time.FrameCount, rebindKept: !listUnchanged);
        UpdateNoNewVideosText();
    }

    private void UpdatePosterButton(VideoGridGUIItem grid)
    {
        if (grid.PosterButton is not { } poster) return;
        // Shown without an active gamepad, and then if the network is verified or posters are
        // loaded already. A missing game controller counts as no gamepad.
        var show = GameController.Instance is not { IsGamepadActive: true }
                   && (InternetReachabilityVerifier.Instance is { Status: InternetReachabilityStatus.NetVerified }
                       || GameController.Instance is { PosterList.Count: > 0 });
        poster.GameObject.SetActive(show);
    }

    /// <summary>
    /// Without a player nothing counts as watched, so the filter hides nothing.
    /// </summary>
    private static bool IsWatched(string videoId) => VideoPlayerController.Instance?.IsVideoWatched(videoId) ?? false;

    /// <summary>Counts the unwatched videos of the current list and writes them into the count labels.</summary>
    public int GetPendingVideosCountAndUpdateText()
    {
        var list = VarkVimeoController.Instance?.CurrentVideoList;
        var total = list?.Count ?? 0;
        var pending = 0;
        // Null records and records without an id are part of the total but not of the pending
        // count. A missing list gives 0 of 0.
        for (var i = 0; i < total; i++)
            if (list![i]?.VideoId is { } id && !IsWatched(id)) pending++;
        if (PendingVideosTexts.Length > 0)
        {
            var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, PendingVideosFormat, Translations.Translate("Home_Toggle_NewVideo"), pending, total);
            foreach (var label in PendingVideosTexts) label.Content = text;
        }
        return pending;
    }

    public void refreshNewVideosFilterButtons(bool isNewVideosFilter)
    {
        if (isNewVideosFilter)
        {
            // With the filter on, play-all needs an unwatched video and a section other than
            // Playlist; with none available the "no new videos" text appears instead. A missing
            // player counts as none available.
            var available = VideoPlayerController.Instance?.CheckIfHaveAvailableNewVideos() ?? false;
            PlayAllButton?.SetActive(available && _currentHomeScreenState != HomeScreenState.Playlist);
            NoNewVideosAvailableText?.SetActive(!available && GameController.Instance is { ShowOnlyNewVideos: true });
        }
        else
        {
            PlayAllButton?.SetActive(true);
            NoNewVideosAvailableText?.SetActive(false);
        }
    }

    private void UpdateNoNewVideosText() => refreshNewVideosFilterButtons(GameController.Instance?.ShowOnlyNewVideos ?? false);

    public void OnRefreshVideoListWatchedVideos()
    {
        var onlyNew = GameController.Instance?.ShowOnlyNewVideos ?? false;
        foreach (var item in GameObject.GetComponentsInChildren<VideoGUIItem>())
        {
            // The template lives in the same hierarchy and must not be sent to the cache, since
            // new items are cloned from it.
            if (item == BaseVideoGridGUIItem?.BaseVideoGUIItem) continue;
            // With the filter on, watched items leave the grid; the others stay and have their
            // check mark refreshed.
            if (onlyNew && item.VideoDataHolder?.VideoId is { } id && IsWatched(id)) item.SendToCache();
            else item.OnRefreshVideoWatchedCheckmark(string.Empty);
        }
        refreshNewVideosFilterButtons(onlyNew);
        GetPendingVideosCountAndUpdateText();
    }

    public void OnVideoScreenEnabled(bool enabled)
    {
        // Watching may have changed which videos count as watched, so closing the player triggers
        // a full refresh that binds kept items again and reapplies the filter.
        if (!enabled) _OnVideoListRefreshed();
    }

    public void OnUpdateOfflineState(bool isOffline)
    {
        BaseVideoGridGUIItem?.ReconnectButton?.GameObject.SetActive(isOffline);
        // Copied before the new state overwrites it, because the default playlist is requested
        // just on a change from offline to online. Reports of false, true, false request nothing,
        // then the downloads if any are cached, then the default playlist.
        _wasOffline = _isOffline;
        _isOffline = isOffline;
        var catalogue = VarkVimeoController.Instance;
        if (isOffline)
        {
            if (VideoDataHolder.HasCachedVideos())
                catalogue?.RequestAlbumVideosByAlbumId(GameController.DownloadedVideosPlaylistId, null, 1);
        }
        else if (_wasOffline && catalogue?.ConfigurationPlaylists?.DefaultPlaylistObject?.GetPlaylistIdForCurrentLanguage() is { } albumId)
        {
            catalogue.RequestAlbumVideosByAlbumId(albumId, null, 1);
        }
        // The poster button depends on the verified network state, so it is evaluated again here
        // even when no list is requested.
        if (BaseVideoGridGUIItem is { } grid) UpdatePosterButton(grid);
    }
}
