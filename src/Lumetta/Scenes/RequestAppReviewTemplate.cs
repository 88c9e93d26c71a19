using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI;

namespace Lumetta.Scenes;

/// <summary>
/// The review window: a card that springs open over a dimmed overlay, with a star, the page's title and
/// text, and the "yes" and "no" buttons. The window fills the texts of each page itself.
/// </summary>
public static class RequestAppReviewTemplate
{
    public const string Name = "RequestAppReviewWindow";
    public static readonly Vector2 CardSize = new(1160, 680);
    public static readonly Vector2 ButtonSize = new(480, DialogParts.ButtonHeight);
    /// <summary>The pop the card springs open with.</summary>
    public const string OpeningSound = "Character_Pop";

    public static Template Create() => Template.Of<RequestAppReviewGUI>(Name, Build);

    private static SceneObject Build()
    {
        var window = CardWindow.Dimmed(Name, CardSize);
        window.Badge(IconKind.Star, Palette.Sun);
        var title = window.Title(string.Empty);
        var content = window.TextLine("Content", string.Empty, -255, 150, CardWindow.MessageSideMargin, DialogParts.MessageFontSize, Palette.InkSoft);
        var yesSpec = PillSpec.Primary("YesButton", IconKind.Heart, string.Empty);
        var noSpec = PillSpec.Secondary("NoButton", IconKind.None, string.Empty);
        var (yes, no) = window.ButtonRow(ButtonSize, yesSpec, noSpec);

        var gui = window.Root.AddComponent(new RequestAppReviewGUI
        {
            TitleText = title,
            ContentText = content,
            ButtonYesText = yesSpec.Label,
            ButtonNoText = noSpec.Label,
            TransformToTweenTransition = window.Card,
            OpeningSound = OpeningSound,
        });
        yes.OnClick.AddListener(gui.onButtonClick_Next);
        no.OnClick.AddListener(gui.onButtonClick_Close);
        return window.Root;
    }
}
