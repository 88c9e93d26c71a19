/*
 * Builds the window that asks for push permission, using CardWindow for the overlay, card, badge,
 * texts and button row. The title, content and button labels are created empty and handed to
 * PushPermissionGUI, which holds them from then on. The answers go to its Allow and Deny handlers,
 * connected last because the component must exist first.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI;

namespace Lumetta.Scenes;

/// <summary>The push permission window: a card with an info badge, the question and the two answers.</summary>
public static class PushPermissionTemplate
{
    public const string Name = "PushPermissionWindow";
    public static readonly Vector2 CardSize = new(1160, 680);
    public static readonly Vector2 ButtonSize = new(480, DialogParts.ButtonHeight);

    public static Template Create() => Template.Of<PushPermissionGUI>(Name, Build);

    private static SceneObject Build()
    {
        var window = CardWindow.Dimmed(Name, CardSize);
        window.Badge(IconKind.Info, Palette.Mint);
        var title = window.Title(string.Empty);
        var content = window.TextLine("Content", string.Empty, -255, 150, CardWindow.MessageSideMargin, DialogParts.MessageFontSize, Palette.InkSoft);
        // The specs are kept in variables because their labels are read again after ButtonRow has
        // used them. The returned buttons come in the order the specs are passed, so swapping the
        // specs would swap the answers.
        var yesSpec = PillSpec.Primary("YesButton", IconKind.Check, string.Empty);
        var noSpec = PillSpec.Secondary("NoButton", IconKind.None, string.Empty);
        var (yes, no) = window.ButtonRow(ButtonSize, yesSpec, noSpec);

        var gui = window.Root.AddComponent(new PushPermissionGUI
        {
            TitleText = title,
            ContentText = content,
            ButtonYesText = yesSpec.Label,
            ButtonNoText = noSpec.Label,
            TransformToTweenTransition = window.Card,
        });
        yes.OnClick.AddListener(gui.onButtonClick_Allow);
        no.OnClick.AddListener(gui.onButtonClick_Deny);
        return window.Root;
    }
}
