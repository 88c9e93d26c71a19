using System.Collections;
using System.Globalization;
using Lumetta.Configuration;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.GUI.Parents;

/// <summary>
/// The parents' section, reached through the gate, in three tabs. Viewing time: today's time, the daily limit
/// to choose (off, 15, 30, 45, 60 or 90 minutes) and, while a limit is set, fifteen more minutes for today.
/// Videos: whether the next video plays by itself (the child's switch, always or never) and which playlists the
/// child sees. Sound and language: the loudest sound (50, 75 or 100 %) and the language (the system's, English,
/// Spanish or Portuguese), applied at once. Every choice is kept.
/// </summary>
public sealed class ParentsSectionGUI : ModalGUIController
{
    public const string I18Watched = "Parents_WatchedToday";
    public const string I18WatchedOfLimit = "Parents_WatchedOfLimit";
    public const string I18Off = "Parents_Limit_Off";
    public const string I18Minutes = "Parents_Limit_Minutes";
    public const string I18Percent = "Parents_Volume_Percent";

    private int _shownWatchedMinutes = -1;
    private int _shownLimit = -1;
    private int _shownExtra = -1;
    private int _page;
    private Action? _onChoicesChanged;
    private Action<LanguageCode>? _onLanguageChanged;

    public Text? WatchedText { get; set; }

    /// <summary>One button per entry of <see cref="ScreenTimeController.LimitChoices"/>, in that order.</summary>
    public Button[] LimitButtons { get; set; } = [];

    public Text[] LimitLabels { get; set; } = [];

    public Button? ExtendButton { get; set; }

    /// <summary>Shown instead of the extension while there is no limit.</summary>
    public Text? NoLimitText { get; set; }

    public Button[] TabButtons { get; set; } = [];
    public Text[] TabLabels { get; set; } = [];

    /// <summary>One page per tab; only the chosen one is shown.</summary>
    public SceneObject[] Pages { get; set; } = [];

    /// <summary>One button per <see cref="AutoPlayChoice"/>, in its order.</summary>
    public Button[] AutoPlayButtons { get; set; } = [];
    public Text[] AutoPlayLabels { get; set; } = [];

    /// <summary>The keys of the playlists a grown-up may turn off, and their buttons (on: the child sees it).</summary>
    public string[] PlaylistKeys { get; set; } = [];
    public Button[] PlaylistButtons { get; set; } = [];
    public Text[] PlaylistLabels { get; set; } = [];
    public SceneObject[] PlaylistChecks { get; set; } = [];

    /// <summary>One button per entry of <see cref="ParentalChoices.VolumeCapChoices"/>.</summary>
    public Button[] VolumeButtons { get; set; } = [];
    public Text[] VolumeLabels { get; set; } = [];

    /// <summary>One button per entry of <see cref="ParentalChoices.LanguageChoices"/>.</summary>
    public Button[] LanguageButtons { get; set; } = [];
    public Text[] LanguageLabels { get; set; } = [];

    public Color SelectedColor { get; set; } = Color.White;
    public Color UnselectedColor { get; set; } = Color.White;
    public Color SelectedInk { get; set; } = Color.White;
    public Color UnselectedInk { get; set; } = Color.Black;

    /// <summary>The tab shown: 0 viewing time, 1 videos, 2 sound and language.</summary>
    public int Page => _page;

    /// <summary>Opens the section once a grown-up has passed the gate.</summary>
    public static void OpenBehindGate() => ParentalGate.Run(() => PanelController.Instance?.ShowModalWindow<ParentsSectionGUI>());

    public void onButtonClick_Limit(int minutes)
    {
        ScreenTimeController.Instance?.SetDailyMinutes(minutes);
        Refresh();
    }

    public void onButtonClick_Extend()
    {
        ScreenTimeController.Instance?.ExtendToday();
        Refresh();
    }

    public void onButtonClick_Tab(int page)
    {
        if (page < 0 || page >= Pages.Length) return;
        _page = page;
        for (var i = 0; i < Pages.Length; i++) Pages[i].SetActive(i == page);
        RefreshChoices();
    }

    public void onButtonClick_AutoPlay(AutoPlayChoice choice) => ParentalChoices.SetAutoPlay(choice);

    /// <summary>Turns a playlist off for the child, or on again.</summary>
    public void onButtonClick_Playlist(string key) => ParentalChoices.SetPlaylistHidden(key, !ParentalChoices.HiddenPlaylists.Contains(key));

    public void onButtonClick_MaxVolume(float cap) => ParentalChoices.SetMaxVolume(cap);

    public void onButtonClick_Language(LanguageCode? language) => ParentalChoices.SetLanguage(language);

    protected override void InitDialogTasks()
    {
        _onChoicesChanged = RefreshChoices;
        _onLanguageChanged = _ => ShowTexts();
        ParentalChoices.Changed += _onChoicesChanged;
        Translations.LanguageChanged += _onLanguageChanged;
        onButtonClick_Tab(_page);
        ShowTexts();
    }

    protected override IEnumerator ResolveModalWindowTasks()
    {
        Unsubscribe();
        yield break;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }

    protected override void Update()
    {
        base.Update();
        if (!GameObject.IsLastSibling && PanelController.Instance?.IsModalWindowActive(typeof(ParentalGateGUI)) != true) GameObject.SetAsLastSibling();
        Refresh();
        HandleEscapeInput();
    }

    private void Unsubscribe()
    {
        if (_onChoicesChanged is not null) ParentalChoices.Changed -= _onChoicesChanged;
        if (_onLanguageChanged is not null) Translations.LanguageChanged -= _onLanguageChanged;
        _onChoicesChanged = null;
        _onLanguageChanged = null;
    }

    // The texts made here (the others follow the language by themselves).
    private void ShowTexts()
    {
        for (var i = 0; i < LimitLabels.Length && i < ScreenTimeController.LimitChoices.Length; i++)
        {
            var minutes = ScreenTimeController.LimitChoices[i];
            LimitLabels[i].Content = minutes == 0 ? Translations.Translate(I18Off) : Translations.Format(I18Minutes, minutes);
        }
        for (var i = 0; i < VolumeLabels.Length && i < ParentalChoices.VolumeCapChoices.Length; i++)
            VolumeLabels[i].Content = Translations.Format(I18Percent, ((int)MathF.Round(ParentalChoices.VolumeCapChoices[i] * 100f)).ToString(CultureInfo.InvariantCulture));
        _shownWatchedMinutes = -1;
        Refresh();
        RefreshChoices();
    }

    private void Refresh()
    {
        var screenTime = ScreenTimeController.Instance;
        var watched = (int)((screenTime?.WatchedSecondsToday ?? 0) / 60);
        var limit = screenTime?.DailyMinutes ?? 0;
        var extra = screenTime?.ExtraMinutes ?? 0;
        if (watched == _shownWatchedMinutes && limit == _shownLimit && extra == _shownExtra) return;
        _shownWatchedMinutes = watched;
        _shownLimit = limit;
        _shownExtra = extra;
        if (WatchedText is not null)
        {
            // The limit in words too: it may be one the pills do not offer (set in the settings).
            var today = limit + extra;
            WatchedText.Content = limit > 0
                ? Translations.Format(I18WatchedOfLimit, watched.ToString(CultureInfo.InvariantCulture), today.ToString(CultureInfo.InvariantCulture))
                : Translations.Format(I18Watched, watched.ToString(CultureInfo.InvariantCulture));
        }
        for (var i = 0; i < LimitButtons.Length && i < ScreenTimeController.LimitChoices.Length; i++)
            ShowSelected(LimitButtons[i], i < LimitLabels.Length ? LimitLabels[i] : null, ScreenTimeController.LimitChoices[i] == limit);
        ExtendButton?.GameObject.SetActive(limit > 0);
        NoLimitText?.GameObject.SetActive(limit == 0);
    }

    private void RefreshChoices()
    {
        for (var i = 0; i < TabButtons.Length; i++) ShowSelected(TabButtons[i], i < TabLabels.Length ? TabLabels[i] : null, i == _page);
        var autoPlay = ParentalChoices.AutoPlay;
        for (var i = 0; i < AutoPlayButtons.Length; i++) ShowSelected(AutoPlayButtons[i], Label(AutoPlayLabels, i), (int)autoPlay == i);
        var hidden = ParentalChoices.HiddenPlaylists;
        for (var i = 0; i < PlaylistButtons.Length && i < PlaylistKeys.Length; i++)
        {
            var shown = !hidden.Contains(PlaylistKeys[i]);
            ShowSelected(PlaylistButtons[i], Label(PlaylistLabels, i), shown);
            if (i < PlaylistChecks.Length) PlaylistChecks[i].SetActive(shown);
        }
        var cap = ParentalChoices.MaxVolume;
        for (var i = 0; i < VolumeButtons.Length && i < ParentalChoices.VolumeCapChoices.Length; i++)
            ShowSelected(VolumeButtons[i], Label(VolumeLabels, i), MathF.Abs(ParentalChoices.VolumeCapChoices[i] - cap) < 0.005f);
        var language = ParentalChoices.Language;
        for (var i = 0; i < LanguageButtons.Length && i < ParentalChoices.LanguageChoices.Length; i++)
            ShowSelected(LanguageButtons[i], Label(LanguageLabels, i), ParentalChoices.LanguageChoices[i] == language);
    }

    private static Text? Label(Text[] labels, int index) => index < labels.Length ? labels[index] : null;

    private void ShowSelected(Button button, Text? label, bool selected)
    {
        if (button.TargetGraphic is { } graphic) graphic.Color = selected ? SelectedColor : UnselectedColor;
        if (label is not null) label.Color = selected ? SelectedInk : UnselectedInk;
    }
}
