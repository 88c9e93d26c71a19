/*
 * Fills a text component with the translation of a key in the chosen letter case. Enabling
 * translates at once, then subscribes one handler to two language events: the static one raised by
 * TriggerLanguageChange and the localization class's own. Disabling removes both subscriptions.
 */
using Lumetta.Configuration;
using Lumetta.Engine;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.UI;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.GUI.Utils;

/// <summary>
/// A label showing the translation of <see cref="DraftKey"/>; it follows language changes while enabled and
/// is refreshed by the UI event "UpdateTranslation".
/// </summary>
public sealed class DraftTranslation : Component
{
    private Text? _localizedText;
    private LanguageCode? _currentLanguageCode;

    static DraftTranslation()
    {
        StaticState.Register(typeof(DraftTranslation), () => EvtLanguageChanged = null, nameof(EvtLanguageChanged));
    }

    public static event Action<LanguageCode>? EvtLanguageChanged;

    public string DraftKey { get; set; } = string.Empty;
    public TextStyle TextStyle { get; set; } = TextStyle.Normal;

    /// <summary>The label; the text on the same object unless set.</summary>
    public Text? LocalizedText
    {
        get => _localizedText;
        set => _localizedText = value;
    }

    public LanguageCode? CurrentLanguageCode => _currentLanguageCode;

    public static void TriggerLanguageChange() => EvtLanguageChanged?.Invoke(Translations.CurrentLanguage);

    public void UpdateTranslation()
    {
        // Recorded before the early return, so a label without a key still counts as up to date; a
        // DraftKey or TextStyle set later shows only after another call.
        _currentLanguageCode = Translations.CurrentLanguage;
        _localizedText ??= GetComponent<Text>();
        if (_localizedText is null || string.IsNullOrEmpty(DraftKey)) return;
        var text = Translations.Translate(DraftKey);
        // Invariant casing ignores the system culture: "i" becomes "I" even under Turkish
        // settings.
        _localizedText.Content = TextStyle switch
        {
            TextStyle.Uppercase => text.ToUpperInvariant(),
            TextStyle.Lowercase => text.ToLowerInvariant(),
            _ => text,
        };
    }

    protected override void OnEnable()
    {
        UpdateTranslation();
        EvtLanguageChanged += OnLanguageChanged;
        Translations.LanguageChanged += OnLanguageChanged;
    }

    protected override void OnDisable()
    {
        // Static events hold their subscribers, so without this a disabled label would stay
        // referenced and keep translating.
        EvtLanguageChanged -= OnLanguageChanged;
        Translations.LanguageChanged -= OnLanguageChanged;
    }

    private void OnLanguageChanged(LanguageCode newLanguageCode)
    {
        // When both events announce one change, the second finds the language already recorded and
        // does nothing.
        if (newLanguageCode != _currentLanguageCode) UpdateTranslation();
    }
}
