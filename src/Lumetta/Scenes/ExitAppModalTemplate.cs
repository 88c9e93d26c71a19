using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI;

namespace Lumetta.Scenes;

/// <summary>
/// The exit window: a dimmed overlay and a card asking whether to leave, with "keep watching" as the big
/// friendly choice and "close" beside it.
/// </summary>
public static class ExitAppModalTemplate
{
    public const string Name = "ExitAppWindow";
    public static readonly Vector2 CardSize = new(1160, 660);
    public static readonly Vector2 ButtonSize = new(480, DialogParts.ButtonHeight);

    public static Template Create() => Template.Of<ExitAppModalGUI>(Name, Build);

    private static SceneObject Build()
    {
        var window = CardWindow.Dimmed(Name, CardSize);
        window.Badge(IconKind.Heart, Palette.Accent);
        window.Title("Exit_Title");
        window.TextLine("Content", "Exit_Content", -250, 130, CardWindow.MessageSideMargin, DialogParts.MessageFontSize, Palette.InkSoft);
        var (stay, leave) = window.ButtonRow(ButtonSize,
            PillSpec.Primary("KeepWatchingButton", IconKind.Play, "Exit_No"),
            PillSpec.Secondary("CloseAppButton", IconKind.Close, "Exit_Yes"));

        var gui = window.Root.AddComponent(new ExitAppModalGUI { GameObjectToEnableOnEventSystem = stay.GameObject });
        stay.OnClick.AddListener(gui.onCloseButton_Clicked);
        leave.OnClick.AddListener(gui.onCloseAppConfirmation_Clicked);
        return window.Root;
    }
}
