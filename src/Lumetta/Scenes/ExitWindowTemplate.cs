/*
 * Builds the object tree of the window that asks whether to quit, placing each piece directly with
 * DialogParts and Ui. Create wraps Build in a template; Build makes the root, the overlay, the
 * card and its contents, and then the ExitAppModalGUI component that answers both buttons. The
 * component comes last because it needs the finished "stay" button, and the click listeners need
 * the component.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI;

namespace Lumetta.Scenes;

/// <summary>
/// The exit window: a dimmed overlay and a card asking whether to leave, with "keep watching" as the big
/// friendly choice and "close" beside it. Sizes are reference pixels of the 1920x1080 layout.
/// </summary>
public static class ExitWindowTemplate
{
    public const string Name = "ExitAppWindow";
    public static readonly Vector2 CardSize = new(1160, 660);
    public static readonly Vector2 ButtonSize = new(480, DialogParts.ButtonHeight);

    public static Template Create() => Template.Of<ExitAppModalGUI>(Name, Build);

    private static SceneObject Build()
    {
        var root = new SceneObject(Name);
        root.Rect.Stretch();
        root.AddComponent(new CanvasGroup { BlocksRaycasts = true });
        // Added before the card, so the card lies over the overlay and its buttons get their taps
        // first.
        DialogParts.Overlay(root);

        var card = DialogParts.Card(root, CardSize, new Vector2(0, -30));
        DialogParts.IconBadge(card, IconKind.Heart, Palette.Accent, Color.White, 170, new Vector2(0, 85));

        var title = Ui.Child(card, "Title", new Vector2(0.5f, 1f), new Vector2(CardSize.X - 140, 90), new Vector2(0, -140));
        DialogParts.Label(title, "Exit_Title", DialogParts.TitleFontSize, Palette.Ink);
        var content = Ui.Child(card, "Content", new Vector2(0.5f, 1f), new Vector2(CardSize.X - 160, 130), new Vector2(0, -250));
        DialogParts.Label(content, "Exit_Content", DialogParts.MessageFontSize, Palette.InkSoft);

        // The offset is 480 / 2 + 24 = 264 to either side, so the buttons stand 48 apart and each
        // ends 504 from the middle, within the card's half width of 580.
        var stay = DialogParts.PillButton(card, "KeepWatchingButton", new Vector2(0.5f, 0f), ButtonSize, new Vector2(-(ButtonSize.X / 2 + 24), 70),
            Palette.Accent, Color.White, IconKind.Play, "Exit_No", out _);
        var leave = DialogParts.PillButton(card, "CloseAppButton", new Vector2(0.5f, 0f), ButtonSize, new Vector2(ButtonSize.X / 2 + 24, 70),
            Palette.Card, Palette.Ink, IconKind.Close, "Exit_Yes", out _, outline: Palette.InkSoft);

        // The "stay" button is handed over as the focus object, so the harmless choice is the one
        // preselected, not the one that quits.
        var window = root.AddComponent(new ExitAppModalGUI { GameObjectToEnableOnEventSystem = stay.GameObject });
        stay.OnClick.AddListener(window.onCloseButton_Clicked);
        leave.OnClick.AddListener(window.onCloseAppConfirmation_Clicked);
        return root;
    }
}
