/*
 * Builds the review window's tree by hand from DialogParts and Ui: overlay, card, star badge, two
 * text lines and two buttons. The texts start empty and are passed to RequestAppReviewGUI together
 * with the card, which it receives as the transform for its transition. The yes button leads to
 * its Next handler and the no button to Close.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI;

namespace Lumetta.Scenes;

/// <summary>
/// The review window: a card that springs open over a dimmed overlay, with a star, the page's title and
/// text, and the "yes" and "no" buttons. The window fills the texts of each page itself.
/// </summary>
public static class ReviewWindowTemplate
{
    public const string Name = "RequestAppReviewWindow";
    public static readonly Vector2 CardSize = new(1160, 680);
    public static readonly Vector2 ButtonSize = new(480, DialogParts.ButtonHeight);

    public static Template Create() => Template.Of<RequestAppReviewGUI>(Name, Build);

    private static SceneObject Build()
    {
        var root = new SceneObject(Name);
        root.Rect.Stretch();
        root.AddComponent(new CanvasGroup { BlocksRaycasts = true });
        DialogParts.Overlay(root);

        var card = DialogParts.Card(root, CardSize, new Vector2(0, -30));
        DialogParts.IconBadge(card, IconKind.Star, Palette.Sun, Color.White, 170, new Vector2(0, 85));

        // Title and content hang from the card's top edge. The title covers 140 to 230 below it
        // and the content 255 to 405, so a taller title needs the content moved down.
        var titleObject = Ui.Child(card, "Title", new Vector2(0.5f, 1f), new Vector2(CardSize.X - 140, 90), new Vector2(0, -140));
        var title = DialogParts.Label(titleObject, string.Empty, DialogParts.TitleFontSize, Palette.Ink);
        var contentObject = Ui.Child(card, "Content", new Vector2(0.5f, 1f), new Vector2(CardSize.X - 160, 150), new Vector2(0, -255));
        var content = DialogParts.Label(contentObject, string.Empty, DialogParts.MessageFontSize, Palette.InkSoft);

        // Each button's centre is half its width plus 24 from the middle: 480 / 2 + 24 = 264. That
        // leaves a gap of 48 between the two, and their outer edges at 504 stay inside the card's
        // half width of 580.
        var yes = DialogParts.PillButton(card, "YesButton", new Vector2(0.5f, 0f), ButtonSize, new Vector2(-(ButtonSize.X / 2 + 24), 70),
            Palette.Accent, Color.White, IconKind.Heart, string.Empty, out var yesLabel);
        var no = DialogParts.PillButton(card, "NoButton", new Vector2(0.5f, 0f), ButtonSize, new Vector2(ButtonSize.X / 2 + 24, 70),
            Palette.Card, Palette.Ink, IconKind.None, string.Empty, out var noLabel, outline: Palette.InkSoft);

        // Created after the buttons, because it takes the labels that PillButton returns through
        // its out parameters.
        var window = root.AddComponent(new RequestAppReviewGUI
        {
            TitleText = title,
            ContentText = content,
            ButtonYesText = yesLabel,
            ButtonNoText = noLabel,
            TransformToTweenTransition = card,
        });
        yes.OnClick.AddListener(window.onButtonClick_Next);
        no.OnClick.AddListener(window.onButtonClick_Close);
        return root;
    }
}
