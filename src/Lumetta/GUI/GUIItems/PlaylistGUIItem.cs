using System.Collections;
using System.Globalization;
using Lumetta.AnalyticsInfra;
using Lumetta.Configuration;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Tasks;
using Lumetta.Engine.UI;
using Lumetta.Infra;
using Lumetta.Vimeo;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.GUI.GUIItems;

/// <summary>One playlist of the configuration: tapping it loads its videos and shows the home screen's video grid, optionally playing.</summary>
public sealed class PlaylistGUIItem : BaseGUIItem<PlaylistGUIItem>
{
    public const string EpisodesKey = "Playlist_Button_Episodes";
    /// <summary>The label of a playlist of exactly one video.</summary>
    public const string OneEpisodeKey = "Playlist_Button_Episode";

    private PlaylistObject? _playlistObject;
    private TaskHandle? _refreshTask;

    public Image? ThumbnailImage { get; set; }

    public Text? TitleText { get; set; }

    public Text? EpisodesText { get; set; }

    /// <summary>Drawn on the tile's coloured picture when the playlist has no picture of its own.</summary>
    public VectorIcon? FallbackIcon { get; set; }

    public SceneObject? PlayButtonObject { get; set; }

    public Button? SelectPlaylistButton { get; set; }

    /// <summary>Found among the item's parents when enabled if not set.</summary>
    public HomeScreenGUI? HomeScreen { get; set; }

    public PlaylistObject? PlaylistObject => _playlistObject;

    public bool IsRefreshing => _refreshTask is { IsRunning: true };

    public void SetProperties(PlaylistObject ytPlaylist)
    {
        _playlistObject = ytPlaylist;
        UpdateTranslation();
        if (GameController.Instance is { IsGamepadActive: true }) SetGamePadSupport();
    }

    /// <summary>Title, episodes label and picture in the current language; also the UI broadcast of a language change.</summary>
    public void UpdateTranslation()
    {
        if (_playlistObject is not { } playlist) return;
        if (TitleText is not null) TitleText.Content = playlist.Name;
        if (EpisodesText is not null)
        {
            EpisodesText.Content = playlist.EpisodesCount > 0
                ? string.Format(CultureInfo.InvariantCulture, "{0} {1}", playlist.EpisodesCount, Translations.Translate(playlist.EpisodesCount == 1 ? OneEpisodeKey : EpisodesKey))
                : Translations.Translate(EpisodesKey);
        }
        if (ThumbnailImage is not null) ApplyPicture(ThumbnailImage, playlist);
    }

    /// <summary>Game-pad mode: no play button, and the tile itself is not a selectable target.</summary>
    public void SetGamePadSupport()
    {
        PlayButtonObject?.SetActive(false);
        if (SelectPlaylistButton is not null) SelectPlaylistButton.Interactable = false;
    }

    public void onButtonClick_SelectPlaylist()
    {
        if (_playlistObject is not { } playlist) return;
        AnalyticsController.Instance?.TrackDesignEvent("Playlist_EpisodesSelected", "PlaylistID", playlist.GetPlaylistIdForCurrentLanguage());
        StartRefresh(false);
    }

    public void onButtonClick_PlayPlaylist()
    {
        if (_playlistObject is not { } playlist) return;
        AnalyticsController.Instance?.TrackDesignEvent("Playlist_Play", "PlaylistID", playlist.GetPlaylistIdForCurrentLanguage());
        StartRefresh(true);
    }

    /// <summary>Loads page 1 of the playlist's album, shows the video grid and, with <paramref name="playVideos"/>, plays a video of it.</summary>
    public IEnumerator RefreshPlaylistAndPlay(bool playVideos)
    {
        var albumId = _playlistObject?.GetPlaylistIdForCurrentLanguage();
        if (string.IsNullOrEmpty(albumId) || VarkVimeoController.Instance is not { } catalogue)
        {
            Log.Error($"[PlaylistGUIItem] No album to load for playlist \"{_playlistObject}\"");
            yield break;
        }

        var panels = PanelController.Instance;
        panels?.SetLoadingState(true, true, null, true);
        var future = new Future();
        catalogue.RequestAlbumVideosByAlbumId(albumId, (_, _) =>
        {
            if (!future.IsFinished) future.SetAsFinished();
        }, 1);
        while (!future.IsFinished) yield return null;

        HomeScreen?.SelectSection(HomeScreenState.Video);
        panels?.SetLoadingState(false, true, null, true);
        if (!playVideos || VideoPlayerController.Instance is not { } player) yield break;
        player.RefreshNextVideoToPlay();
        player.StartPlayRandomVideoCoroutine(true);
    }

    public override void ClearGuiItem()
    {
        base.ClearGuiItem();
        _playlistObject = null;
    }

    protected override void OnEnable()
    {
        HomeScreen ??= GetComponentInParent<HomeScreenGUI>();
    }

    protected override void OnDisable()
    {
        // The grid may be rebuilt while the album loads: never leave the loading indicator behind.
        if (!IsRefreshing) return;
        _refreshTask!.Stop();
        _refreshTask = null;
        PanelController.Instance?.SetLoadingState(false, true, null, true);
    }

    protected override void ApplyTemplateSettings(PlaylistGUIItem templateItem)
    {
        if (templateItem.HomeScreen is not null) HomeScreen = templateItem.HomeScreen;
    }

    // Without a picture the tile gets a warm colour of its own (stable per playlist) and an icon.
    private void ApplyPicture(Image image, PlaylistObject playlist)
    {
        var sprite = playlist.Thumbnail;
        image.Sprite = sprite;
        if (FallbackIcon is not null) FallbackIcon.GameObject.SetActive(sprite is null);
        if (sprite is not null)
        {
            image.Color = Color.White;
            image.GradientBottom = null;
            return;
        }
        var key = playlist.I18Name;
        var hash = 0;
        foreach (var c in key) hash = unchecked(hash * 31 + c);
        var (top, bottom) = FallbackColors[(hash & int.MaxValue) % FallbackColors.Length];
        image.Color = top;
        image.GradientBottom = bottom;
        if (FallbackIcon is not null)
            FallbackIcon.Kind = playlist.GetPlaylistIdForCurrentLanguage() == VarkVimeoController.DownloadedVideosAlbumId ? IconKind.Download : IconKind.Play;
    }

    private static readonly (Color Top, Color Bottom)[] FallbackColors =
    [
        (Color.FromHex("#FF8FAB"), Color.FromHex("#FF6B9A")),
        (Color.FromHex("#FFD166"), Color.FromHex("#FFB703")),
        (Color.FromHex("#8ECAE6"), Color.FromHex("#5FA8D3")),
        (Color.FromHex("#A0E8AF"), Color.FromHex("#57CC99")),
        (Color.FromHex("#CDB4DB"), Color.FromHex("#A98BD4")),
        (Color.FromHex("#FFB38A"), Color.FromHex("#FB8500")),
    ];

    private void StartRefresh(bool playVideos)
    {
        // A second tap while the album loads would only stack loading indicators.
        if (IsRefreshing) return;
        _refreshTask = StartCoroutine(RefreshPlaylistAndPlay(playVideos));
    }
}
