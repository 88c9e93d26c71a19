/*
 * Builds the whole share panel in code, as a template whose root carries the SharePanelModalGUI.
 * Build lays an overlay across the screen, then a fixed-size card, and places the pieces on that
 * card by anchor and offset, the right-hand column starting from one shared left edge. The
 * picture, message, QR image and two buttons are then handed to the window component, and the
 * click listeners come last because they bind to its methods.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI;

namespace Lumetta.Scenes;

/// <summary>
/// The share panel: over a dimmed screen, a card with the picture on the left and, on the right, the
/// message, a QR code of its link, and buttons to copy the link or open it. Reference pixels of 1920x1080.
/// </summary>
public static class SharePanelTemplate
{
    public const string Name = nameof(SharePanelModalGUI);
    public static readonly Vector2 CardSize = new(1560, 880);
    public const float QrSize = 330f;
    public static readonly Vector2 ButtonSize = new(470, 112);

    public static Template Create() => Template.Of<SharePanelModalGUI>(Name, Build);

    private static SceneObject Build()
    {
        var root = new SceneObject(Name);
        root.Rect.Stretch();
        // The root spans the screen and takes raycasts, so presses beside the card stay with the
        // panel.
        root.AddComponent(new CanvasGroup { BlocksRaycasts = true });
        DialogParts.Overlay(root);
        var card = DialogParts.Card(root, CardSize, Vector2.Zero);

        var pictureFrame = Ui.Child(card, "Picture", new Vector2(0f, 0.5f), new Vector2(560, CardSize.Y - 100), new Vector2(50, 0));
        Ui.Fill(pictureFrame, Palette.SkyBottom, cornerRadius: 30).RaycastTarget = false;
        var picture = Ui.Stretched(pictureFrame, "Texture").AddComponent(new RawImage { ScaleMode = ScaleMode.Fit, CornerRadius = 30, RaycastTarget = false });

        const float left = 660f;
        // 840 wide: the 1560 card less the 660 start and a 60 margin. The title gives up a further
        // 130, which leaves the corner free for the close button.
        var rightWidth = CardSize.X - left - 60;
        var title = Ui.Child(card, "Title", new Vector2(0f, 1f), new Vector2(rightWidth - 130, 100), new Vector2(left, -50));
        DialogParts.Label(title, "Share_Title", DialogParts.TitleFontSize, Palette.Ink, TextAnchor.MiddleLeft);

        var messageObject = Ui.Child(card, "Message", new Vector2(0f, 1f), new Vector2(rightWidth, 190), new Vector2(left, -160));
        var message = DialogParts.Label(messageObject, string.Empty, 36, Palette.InkSoft, TextAnchor.UpperLeft);

        var qrFrame = Ui.Child(card, "QrCode", new Vector2(0f, 0f), new Vector2(QrSize, QrSize), new Vector2(left, 60));
        var qr = qrFrame.AddComponent(new RawImage { ScaleMode = ScaleMode.Fit, RaycastTarget = false });

        // The column beside the QR code starts at 1030, so the 470 wide buttons end at 1500, on
        // the 60 margin. It stacks upwards from 60, level with the code's foot: open up to 172,
        // copy from 196 to 308, the hint from 334 to 444.
        var buttonsLeft = left + QrSize + 40;
        var scan = Ui.Child(card, "ScanHint", new Vector2(0f, 0f), new Vector2(ButtonSize.X, 110), new Vector2(buttonsLeft, 60 + 2 * ButtonSize.Y + 50));
        DialogParts.Label(scan, "Share_Scan", 34, Palette.Ink, TextAnchor.MiddleLeft);
        var copy = DialogParts.PillButton(card, "CopyButton", new Vector2(0f, 0f), ButtonSize, new Vector2(buttonsLeft, 60 + ButtonSize.Y + 24),
            Palette.Accent, Color.White, IconKind.Check, "Share_Copy", out _);
        var open = DialogParts.PillButton(card, "OpenButton", new Vector2(0f, 0f), ButtonSize, new Vector2(buttonsLeft, 60),
            Palette.Card, Palette.Ink, IconKind.Next, "Share_Open", out _, outline: Palette.InkSoft);

        var window = root.AddComponent(new SharePanelModalGUI
        {
            PictureImage = picture,
            MessageText = message,
            QrCodeImage = qr,
            CopyButton = copy,
            OpenButton = open,
        });
        copy.OnClick.AddListener(window.onButtonClick_CopyLink);
        open.OnClick.AddListener(window.onButtonClick_OpenLink);
        var close = PosterWindowTemplate.CloseButton(card, new Vector2(-30, -30));
        close.OnClick.AddListener(window.onButtonClick_Close);
        return root;
    }
}
