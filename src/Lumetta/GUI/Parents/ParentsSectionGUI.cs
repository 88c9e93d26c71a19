using System.Collections;
using System.Globalization;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.GUI.Parents;

/// <summary>
/// The parents' section, reached through the gate: today's viewing time, the daily limit to choose (off, 15,
/// 30, 45, 60 or 90 minutes) and, while a limit is set, fifteen more minutes for today.
/// </summary>
public sealed class ParentsSectionGUI : ModalGUIController
{
    public const string I18Watched = "Parents_WatchedToday";
    public const string I18WatchedOfLimit = "Parents_WatchedOfLimit";
    public const string I18Off = "Parents_Limit_Off";
    public const string I18Minutes = "Parents_Limit_Minutes";

    private int _shownWatchedMinutes = -1;
    private int _shownLimit = -1;
    private int _shownExtra = -1;

    public Text? WatchedText { get; set; }

    /// <summary>One button per entry of <see cref="ScreenTimeController.LimitChoices"/>, in that order.</summary>
    public Button[] LimitButtons { get; set; } = [];

    public Text[] LimitLabels { get; set; } = [];

    public Button? ExtendButton { get; set; }

    /// <summary>Shown instead of the extension while there is no limit.</summary>
    public Text? NoLimitText { get; set; }

    public Color SelectedColor { get; set; } = Color.White;
    public Color UnselectedColor { get; set; } = Color.White;
    public Color SelectedInk { get; set; } = Color.White;
    public Color UnselectedInk { get; set; } = Color.Black;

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

    protected override void InitDialogTasks()
    {
        for (var i = 0; i < LimitLabels.Length && i < ScreenTimeController.LimitChoices.Length; i++)
        {
            var minutes = ScreenTimeController.LimitChoices[i];
            LimitLabels[i].Content = minutes == 0 ? Translations.Translate(I18Off) : Translations.Format(I18Minutes, minutes);
        }
        Refresh();
    }

    protected override IEnumerator ResolveModalWindowTasks()
    {
        yield break;
    }

    protected override void Update()
    {
        base.Update();
        if (!GameObject.IsLastSibling && PanelController.Instance?.IsModalWindowActive(typeof(ParentalGateGUI)) != true) GameObject.SetAsLastSibling();
        Refresh();
        HandleEscapeInput();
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
        {
            var selected = ScreenTimeController.LimitChoices[i] == limit;
            if (LimitButtons[i].TargetGraphic is { } graphic) graphic.Color = selected ? SelectedColor : UnselectedColor;
            if (i < LimitLabels.Length) LimitLabels[i].Color = selected ? SelectedInk : UnselectedInk;
        }
        ExtendButton?.GameObject.SetActive(limit > 0);
        NoLimitText?.GameObject.SetActive(limit == 0);
    }
}
