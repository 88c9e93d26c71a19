/*
 * Builds the share panel with two layouts, landscape and portrait, in one object tree. Part
 * creates a child and Place gives it the landscape rectangle at once, plus a
 * PlacementPerOrientation that carries both. Build first works out the shared column positions,
 * then adds picture, texts, QR image and buttons, and finally the SharePanelModalGUI that receives
 * them and handles the clicks. Positions count from the card's corners or edges, so a change to a
 * card size or a column has to be checked in both layouts.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.GUI.Utils;

namespace Lumetta.Scenes;

/// <summary>
/// The share panel: over a dimmed screen, a card with the picture on the left and, on the right, the
/// message, a QR code of its link, and buttons to copy the link or open it; in portrait the picture sits
/// above the text. Reference pixels of the 1920x1080 layout (1080x1920 in portrait).
/// </summary>
public static class SharePanelModalTemplate
{
    public const string Name = nameof(SharePanelModalGUI);
    public static readonly Vector2 CardSize = new(1560, 880);
    public static readonly Vector2 PortraitCardSize = new(1000, 1440);
    public const float QrSize = 330f;
    public static readonly Vector2 ButtonSize = new(470, 112);

    public static Template Create() => Template.Of<SharePanelModalGUI>(Name, Build);

    private static SceneObject Build()
    {
        var root = new SceneObject(Name);
        root.Rect.Stretch();
        root.AddComponent(new CanvasGroup { BlocksRaycasts = true });
        DialogParts.Overlay(root);
        var card = DialogParts.Card(root, CardSize, Vector2.Zero);
        // The card was already placed for landscape; this call adds the portrait size, which makes
        // it narrower and taller.
        Place(card, (Center, CardSize, Vector2.Zero), (Center, PortraitCardSize, Vector2.Zero));

        // The right column starts 50 past the picture, whose right edge is at 50 + 560 = 610. With
        // 60 kept free on the right, the column is 1560 - 660 - 60 = 840 wide.
        const float left = 660f;
        var rightWidth = CardSize.X - left - 60;
        var top = new Vector2(0f, 1f);
        var bottom = Vector2.Zero;
        var portraitWidth = PortraitCardSize.X - 100;

        // In portrait the picture ends 50 + 575 = 625 below the card's top, just above the title
        // at 650.
        var pictureFrame = Part(card, "Picture", (new Vector2(0f, 0.5f), new Vector2(560, CardSize.Y - 100), new Vector2(50, 0)),
            (new Vector2(0.5f, 1f), new Vector2(460, 575), new Vector2(0, -50)));
        Ui.Fill(pictureFrame, Palette.SkyBottom, cornerRadius: 30).RaycastTarget = false;
        var picture = Ui.Stretched(pictureFrame, "Texture").AddComponent(new RawImage { ScaleMode = ScaleMode.Fit, CornerRadius = 30, RaycastTarget = false });

        // The 130 taken off the width keeps the title away from the close button. In landscape it
        // ends at 660 + 710 = 1370 and the button begins at 1560 - 30 - 110 = 1420.
        var title = Part(card, "Title", (top, new Vector2(rightWidth - 130, 100), new Vector2(left, -50)),
            (top, new Vector2(portraitWidth - 130, 100), new Vector2(50, -650)));
        DialogParts.Label(title, "Share_Title", DialogParts.TitleFontSize, Palette.Ink, TextAnchor.MiddleLeft);

        var messageObject = Part(card, "Message", (top, new Vector2(rightWidth, 190), new Vector2(left, -160)),
            (top, new Vector2(portraitWidth, 210), new Vector2(50, -760)));
        var message = DialogParts.Label(messageObject, string.Empty, 36, Palette.InkSoft, TextAnchor.UpperLeft);

        var qrFrame = Part(card, "QrCode", (bottom, new Vector2(QrSize, QrSize), new Vector2(left, 60)),
            (bottom, new Vector2(QrSize, QrSize), new Vector2(50, 60)));
        var qr = qrFrame.AddComponent(new RawImage { ScaleMode = ScaleMode.Fit, RaycastTarget = false });

        // The buttons stand 40 to the right of the QR code. In landscape that is 660 + 330 + 40 =
        // 1030, so they end at 1500; in portrait it is 420, ending at 890.
        var buttonsLeft = left + QrSize + 40;
        var portraitButtonsLeft = 50 + QrSize + 40;
        // The column is stacked from the card's bottom: the open button covers 60 to 172, the copy
        // button 196 to 308 and the hint 334 to 444.
        var scan = Part(card, "ScanHint", (bottom, new Vector2(ButtonSize.X, 110), new Vector2(buttonsLeft, 60 + 2 * ButtonSize.Y + 50)),
            (bottom, new Vector2(ButtonSize.X, 110), new Vector2(portraitButtonsLeft, 60 + 2 * ButtonSize.Y + 50)));
        DialogParts.Label(scan, "Share_Scan", 34, Palette.Ink, TextAnchor.MiddleLeft);
        var copy = DialogParts.PillButton(card, "CopyButton", bottom, ButtonSize, new Vector2(buttonsLeft, 60 + ButtonSize.Y + 24),
            Palette.Accent, Color.White, IconKind.Check, "Share_Copy", out _);
        // PillButton takes only one position, so Place is called afterwards to add the portrait
        // one. The landscape values appear in both calls and should be changed together; Place
        // runs last, so its values win.
        Place(copy.GameObject, (bottom, ButtonSize, new Vector2(buttonsLeft, 60 + ButtonSize.Y + 24)),
            (bottom, ButtonSize, new Vector2(portraitButtonsLeft, 60 + ButtonSize.Y + 24)));
        var open = DialogParts.PillButton(card, "OpenButton", bottom, ButtonSize, new Vector2(buttonsLeft, 60),
            Palette.Card, Palette.Ink, IconKind.Next, "Share_Open", out _, outline: Palette.InkSoft);
        Place(open.GameObject, (bottom, ButtonSize, new Vector2(buttonsLeft, 60)), (bottom, ButtonSize, new Vector2(portraitButtonsLeft, 60)));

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
        // Needs no portrait placement, because it is tied to the card's top right corner and
        // follows it when the card changes size.
        var close = PosterModalTemplate.CloseButton(card, new Vector2(-30, -30));
        close.OnClick.AddListener(window.onButtonClick_Close);
        return root;
    }

    private static readonly Vector2 Center = new(0.5f, 0.5f);

    private static SceneObject Part(SceneObject parent, string name, (Vector2, Vector2, Vector2) landscape, (Vector2, Vector2, Vector2) portrait)
    {
        var obj = parent.AddChild(name);
        Place(obj, landscape, portrait);
        return obj;
    }

    /// <summary>
    /// Both tuples are read as anchor, size, position. Size and position have the same type, so
    /// mixing them up still compiles. Each call adds another component, so call it once per object.
    /// </summary>
    private static void Place(SceneObject obj, (Vector2 Anchor, Vector2 Size, Vector2 Position) landscape, (Vector2, Vector2, Vector2) portrait)
    {
        obj.Rect.At(landscape.Anchor, landscape.Size, landscape.Position);
        obj.AddComponent(new PlacementPerOrientation { Landscape = landscape, Portrait = portrait });
    }
}
