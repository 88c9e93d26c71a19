/*
 * Builds the window for sharing a link: a dimmed card with a picture, two lines of text, an open
 * and a copy button and a round close button. Build lays out the visuals first, then gives them to
 * a LinkSharePanelGUI on the window's root and connects the three buttons to its methods. Title,
 * message and link are created empty, since their content depends on what is shared.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI;

namespace Lumetta.Scenes;

/// <summary>The share panel: a card with the share badge, the picture, the message, the link and its buttons.</summary>
public static class LinkSharePanelTemplate
{
    public const string Name = "LinkSharePanel";
    public static readonly Vector2 CardSize = new(1240, 860);
    public static readonly Vector2 ButtonSize = new(480, DialogParts.ButtonHeight);
    /// <summary>
    /// A 16:9 frame, as 384 / 16 and 216 / 9 are both 24.
    /// </summary>
    public static readonly Vector2 PictureSize = new(384, 216);
    public const float CloseSize = 110f;

    public static Template Create() => Template.Of<LinkSharePanelGUI>(Name, Build);

    private static SceneObject Build()
    {
        var window = CardWindow.Dimmed(Name, CardSize);
        window.Badge(IconKind.Share, Palette.Accent);
        var title = window.Title(string.Empty, top: -130);

        var pictureObject = Ui.Child(window.Card, "Picture", new Vector2(0.5f, 1f), PictureSize, new Vector2(0, -240));
        var picture = pictureObject.AddComponent(new RawImage { CornerRadius = 28, ScaleMode = ScaleMode.Fill, RaycastTarget = false });
        var message = window.TextLine("Message", string.Empty, -480, 110, CardWindow.MessageSideMargin, DialogParts.MessageFontSize, Palette.Ink);
        var link = window.TextLine("Link", string.Empty, -600, 60, CardWindow.MessageSideMargin, 32, Palette.InkSoft);

        var openSpec = PillSpec.Primary("OpenButton", IconKind.Play, "Share_Open");
        var copySpec = PillSpec.Secondary("CopyButton", IconKind.Check, "Share_Copy");
        // The row returns the buttons in the order of the specs, so swapping the specs means
        // swapping the names as well.
        var (open, copy) = window.ButtonRow(ButtonSize, openSpec, copySpec);

        var closeObject = Ui.Child(window.Card, "CloseButton", new Vector2(1f, 1f), new Vector2(CloseSize, CloseSize), new Vector2(-40, -40));
        var closeBackground = Ui.Fill(closeObject, Palette.InkSoft, cornerRadius: CloseSize / 2);
        var close = closeObject.AddComponent(new Button { TargetGraphic = closeBackground });
        var closeIcon = Ui.Child(closeObject, "Icon", new Vector2(0.5f, 0.5f), new Vector2(CloseSize * 0.5f, CloseSize * 0.5f), Vector2.Zero);
        closeIcon.AddComponent(new VectorIcon { Kind = IconKind.Close, Color = Color.White, RaycastTarget = false, Thickness = 9f });

        // Created after the visuals it refers to and before the listeners, which need the
        // instance. The open and close tween gets the card alone, so the dimmed background does
        // not move with it.
        var gui = window.Root.AddComponent(new LinkSharePanelGUI
        {
            Picture = picture,
            MessageText = message,
            LinkText = link,
            TitleText = title,
            TransformToTweenTransition = window.Card,
        });
        open.OnClick.AddListener(gui.onButtonClick_Open);
        copy.OnClick.AddListener(gui.onButtonClick_Copy);
        close.OnClick.AddListener(gui.onButtonClick_Close);
        return window.Root;
    }
}
