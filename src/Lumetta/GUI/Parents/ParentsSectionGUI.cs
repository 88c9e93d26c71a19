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
    public const string I18Off = "Parents_Limit_Off";
    public const string I18Minutes = "Parents_Limit_Minutes";

    private int _shownWatchedMinutes = -1;
    private int _shownLimit = -1;

    public Text? WatchedText { get; set; }

    /// <summary>One button per entry of <see cref="ScreenTimeController.LimitChoices"/>, in that order.</summary>
    public Button[] LimitButtons { get; set; } = [];

    public Text[] LimitLabels { get; set; } = [];

    public Button? ExtendButton { get; set; }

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
        if (watched != _shownWatchedMinutes && WatchedText is not null)
        {
            _shownWatchedMinutes = watched;
            WatchedText.Content = Translations.Format(I18Watched, watched.ToString(CultureInfo.InvariantCulture));
        }
        var limit = screenTime?.DailyMinutes ?? 0;
        if (limit == _shownLimit) return;
        _shownLimit = limit;
        for (var i = 0; i < LimitButtons.Length && i < ScreenTimeController.LimitChoices.Length; i++)
        {
            var selected = ScreenTimeController.LimitChoices[i] == limit;
            if (LimitButtons[i].TargetGraphic is { } graphic) graphic.Color = selected ? SelectedColor : UnselectedColor;
            if (i < LimitLabels.Length) LimitLabels[i].Color = selected ? SelectedInk : UnselectedInk;
        }
        ExtendButton?.GameObject.SetActive(limit > 0);
    }
}
