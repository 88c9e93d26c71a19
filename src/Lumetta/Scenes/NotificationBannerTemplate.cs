/*
 * Builds the banner's object tree in code and connects it to its behaviour. Build stretches a root
 * over the parent, hangs the card from the top edge and lays out badge, two text lines and close
 * button from left to right. The root's CanvasGroup starts transparent and ignores input, so a
 * freshly built banner stays out of the way until that state changes. The card and the close
 * button carry separate Buttons, whose clicks go to the NotificationBannerGUI that Build returns.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.Native;

namespace Lumetta.Scenes;

/// <summary>
/// The notification banner: a wide rounded card at the top of the screen with a round play badge, the
/// notification's text, a "tap to watch" line and a close button. The whole card is the tap target.
/// </summary>
public static class NotificationBannerTemplate
{
    public const string Name = "NotificationBanner";
    public static readonly Vector2 CardSize = new(1180, 210);
    public const float BadgeSize = 150f;
    public const float CloseSize = 96f;

    public static NotificationBannerGUI Build(SceneObject parent)
    {
        var root = Ui.Stretched(parent, Name);
        var group = root.AddComponent(new CanvasGroup { Alpha = 0, BlocksRaycasts = false, Interactable = false });

        var card = Ui.Child(root, "Card", new Vector2(0.5f, 1f), CardSize, new Vector2(0, -24));
        var background = Ui.Fill(card, Palette.Card, cornerRadius: CardSize.Y / 2);
        background.OutlineWidth = 6f;
        background.OutlineColor = Palette.Sun;
        var open = card.AddComponent(new Button { TargetGraphic = background });

        var badge = Ui.Child(card, "Badge", new Vector2(0f, 0.5f), new Vector2(BadgeSize, BadgeSize), new Vector2(30, 0));
        // Badge and icon refuse raycasts so that a tap on them reaches the card's button behind.
        Ui.Fill(badge, Palette.Accent, cornerRadius: BadgeSize / 2, gradientBottom: Palette.Orange).RaycastTarget = false;
        var icon = Ui.Child(badge, "Icon", new Vector2(0.5f, 0.5f), new Vector2(BadgeSize * 0.5f, BadgeSize * 0.5f), new Vector2(6, 0));
        icon.AddComponent(new VectorIcon { Kind = IconKind.Play, Color = Color.White, RaycastTarget = false, Thickness = 10f });

        // The text starts after the badge's 30 offset, its 150 width and a 36 gap: 216.
        var textLeft = 30 + BadgeSize + 36;
        // 1180 - 216 - 96 - 70 = 798. The 70 covers the close button's 40 offset from the right
        // edge plus 30 of space before it, so change these numbers together.
        var textWidth = CardSize.X - textLeft - CloseSize - 70;
        var message = Ui.Child(card, "Message", new Vector2(0f, 0.5f), new Vector2(textWidth, 90), new Vector2(textLeft, 28));
        var messageText = DialogParts.Label(message, string.Empty, 48, Palette.Ink, TextAnchor.MiddleLeft);
        var hint = Ui.Child(card, "Hint", new Vector2(0f, 0.5f), new Vector2(textWidth, 60), new Vector2(textLeft, -48));
        DialogParts.Label(hint, "Notification_Watch", 38, Palette.Accent, TextAnchor.MiddleLeft);

        var closeObject = Ui.Child(card, "CloseButton", new Vector2(1f, 0.5f), new Vector2(CloseSize, CloseSize), new Vector2(-40, 0));
        var closeBackground = Ui.Fill(closeObject, Palette.InkSoft, cornerRadius: CloseSize / 2);
        var close = closeObject.AddComponent(new Button { TargetGraphic = closeBackground });
        var closeIcon = Ui.Child(closeObject, "Icon", new Vector2(0.5f, 0.5f), new Vector2(CloseSize * 0.45f, CloseSize * 0.45f), Vector2.Zero);
        closeIcon.AddComponent(new VectorIcon { Kind = IconKind.Close, Color = Color.White, RaycastTarget = false, Thickness = 8f });

        // Added once its parts exist, because it takes references to them and the listeners below
        // need the instance.
        var banner = root.AddComponent(new NotificationBannerGUI { Group = group, Card = card, MessageText = messageText });
        root.AddComponent<DesktopNotificationController>();
        open.OnClick.AddListener(banner.onButtonClick_Open);
        close.OnClick.AddListener(banner.onButtonClick_Close);
        return banner;
    }
}
