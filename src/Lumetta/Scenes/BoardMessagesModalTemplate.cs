/*
 * Builds the message window's object tree in code. Create wraps Build in a template, and Build
 * takes the dimmed root and the card from CardWindow, then adds a text area and a pill button.
 * Both texts start empty and are handed to BoardMessagesModalGUI, which fills and closes the
 * window. That component has to exist before the click listener is added, because the listener is
 * one of its methods.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI;

namespace Lumetta.Scenes;

/// <summary>
/// The message board: a dimmed overlay that takes every tap, a rounded card with the message and one big
/// button that closes it. Sizes are reference pixels of the 1920x1080 layout.
/// </summary>
public static class BoardMessagesModalTemplate
{
    public const string Name = "BoardMessages";
    public static readonly Vector2 CardSize = new(1100, 620);
    public static readonly Vector2 ButtonSize = new(460, 112);
    public const float MessageFontSize = 44f;
    public const float ButtonFontSize = 50f;

    public static Template Create() => Template.Of<BoardMessagesModalGUI>(Name, Build);

    private static SceneObject Build()
    {
        // A drop of 0 puts the card in the exact middle, where CardWindow's default would place it
        // 30 lower.
        var skeleton = CardWindow.Dimmed(Name, CardSize, cardDrop: 0);
        var root = skeleton.Root;
        var card = skeleton.Card;

        var messageObject = Ui.Stretched(card, "Message");
        // The bottom inset is 80 + 112 = 192, which keeps the text above the button: that one
        // starts 56 up and ends at 168.
        messageObject.Rect.Stretch(left: 80, bottom: 80 + ButtonSize.Y, right: 80, top: 70);
        var message = Ui.Label(messageObject, string.Empty, MessageFontSize, Palette.Ink, TextAnchor.MiddleCenter, bold: true);
        message.Wrap = true;
        message.AutoShrink = true;

        var buttonObject = Ui.Child(card, "CloseButton", new Vector2(0.5f, 0f), ButtonSize, new Vector2(0, 56));
        var buttonFill = Ui.Fill(buttonObject, Palette.Accent, cornerRadius: ButtonSize.Y / 2);
        var button = buttonObject.AddComponent(new Button { TargetGraphic = buttonFill });
        var labelObject = Ui.Stretched(buttonObject, "Label");
        labelObject.Rect.Stretch(left: 24, right: 24);
        var label = Ui.Label(labelObject, string.Empty, ButtonFontSize, Color.White);
        label.Wrap = false;
        label.AutoShrink = true;

        var window = root.AddComponent(new BoardMessagesModalGUI
        {
            InfoBoarText = message,
            CloseButtonText = label,
        });
        button.OnClick.AddListener(window.onButtonClickCloseBoardInfoMessage);
        return root;
    }
}
