/*
 * Checks when DraftTranslation writes the translation of its key into the Text on the same object,
 * and in which letter case. Label builds such an object, and the tests then change the language,
 * deactivate the object or raise an event and compare the text.
 */
using Lumetta.Configuration;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.GUI.Utils;
using Lumetta.Infra.States;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.Tests.GuiUtils;

[Collection("Engine")]
public sealed class DraftTranslationTests : IDisposable
{
    private readonly SmallScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private Text Label(string key, TextStyle style = TextStyle.Normal)
    {
        var obj = _scene.Child("Label");
        var text = obj.AddComponent<Text>();
        // Key and style are set before the component is attached, since the text is expected to be
        // translated without a step.
        obj.AddComponent(new DraftTranslation { DraftKey = key, TextStyle = style });
        return text;
    }

    [Theory]
    [InlineData(TextStyle.Normal, "Close", "Cerrar")]
    [InlineData(TextStyle.Uppercase, "CLOSE", "CERRAR")]
    [InlineData(TextStyle.Lowercase, "close", "cerrar")]
    public void The_label_shows_the_translation_and_follows_a_language_change(TextStyle style, string english, string spanish)
    {
        var text = Label("Misc_Close", style);
        Assert.Equal(english, text.Content);

        Translations.SetLanguage(LanguageCode.ES);
        Assert.Equal(spanish, text.Content);
    }

    [Fact]
    public void A_disabled_label_ignores_changes_and_catches_up_when_enabled_again()
    {
        var text = Label("Misc_Close");
        text.GameObject.SetActive(false);
        // The inactive label misses this change and stays English; activating it again looks up
        // the current language.
        Translations.SetLanguage(LanguageCode.PT);
        Assert.Equal("Close", text.Content);

        text.GameObject.SetActive(true);
        Assert.Equal("Fechar", text.Content);
    }

    [Fact]
    public void The_language_event_updates_only_for_another_language()
    {
        var text = Label("Misc_Close");
        // A marker that a refresh would overwrite. It survives the event because the language is
        // still the one the label already shows.
        text.Content = "edited";
        DraftTranslation.TriggerLanguageChange();
        Assert.Equal("edited", text.Content);
    }

    [Fact]
    public void The_update_translation_ui_event_refreshes_labels_under_the_panel_root()
    {
        _scene.Root.AddComponent<PanelController>();
        var text = Label("Misc_Close");
        var draft = text.GetComponent<DraftTranslation>()!;
        // Changing the key alone does not rewrite the label here; the broadcast does. It reaches
        // the label because the scene root carries a PanelController.
        draft.DraftKey = "Misc_Ok";

        GameEvents.BroadcastEventsToUI(GameEventType.UpdateTranslation);

        Assert.Equal(Translations.Translate("Misc_Ok"), text.Content);
    }
}
