using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI.Utils;

namespace Lumetta.Scenes;

/// <summary>Pieces shared by the dialog templates: the dimmed overlay, the card, big rounded buttons and translated labels.</summary>
public static class DialogParts
{
    public const float CardRadius = 56f;
    public const float ButtonHeight = 120f;
    public const float ButtonFontSize = 46f;
    public const float TitleFontSize = 64f;
    public const float MessageFontSize = 42f;

    /// <summary>A full-screen overlay that takes every tap, so nothing behind the window is clicked.</summary>
    public static SceneObject Overlay(SceneObject root)
    {
        var overlay = Ui.Stretched(root, "Overlay");
        Ui.Fill(overlay, Palette.Overlay);
        return overlay;
    }

    public static SceneObject Card(SceneObject parent, Vector2 size, Vector2 position)
    {
        var card = Ui.Child(parent, "Card", new Vector2(0.5f, 0.5f), size, position);
        Ui.Fill(card, Palette.Card, cornerRadius: CardRadius);
        return card;
    }

    /// <summary>A round badge with an icon, as the picture at the top of a card.</summary>
    public static SceneObject IconBadge(SceneObject parent, IconKind kind, Color fill, Color iconColor, float size, Vector2 position)
    {
        var badge = Ui.Child(parent, "Badge", new Vector2(0.5f, 1f), new Vector2(size, size), position);
        Ui.Fill(badge, fill, cornerRadius: size / 2).RaycastTarget = false;
        var iconObject = Ui.Child(badge, "Icon", new Vector2(0.5f, 0.5f), new Vector2(size * 0.62f, size * 0.62f), Vector2.Zero);
        iconObject.AddComponent(new VectorIcon { Kind = kind, Color = iconColor, RaycastTarget = false, Thickness = size * 0.06f });
        return badge;
    }

    /// <summary>A text that shows the translation of <paramref name="key"/> and follows language changes; an empty key leaves it to code.</summary>
    public static Text Label(SceneObject obj, string key, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = Ui.Label(obj, string.Empty, size, color, alignment);
        text.Wrap = true;
        text.AutoShrink = true;
        if (key.Length > 0) obj.AddComponent(new DraftTranslation { DraftKey = key, LocalizedText = text });
        return text;
    }

    /// <summary>A pill button with an optional icon in front of its label.</summary>
    public static Button PillButton(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position,
        Color fill, Color ink, IconKind icon, string labelKey, out Text label, Color? outline = null)
    {
        var buttonObject = Ui.Child(parent, name, anchor, size, position);
        var background = Ui.Fill(buttonObject, fill, cornerRadius: size.Y / 2, gradientBottom: Darker(fill));
        if (outline is { } outlineColor)
        {
            background.OutlineWidth = 5f;
            background.OutlineColor = outlineColor;
        }
        var button = buttonObject.AddComponent(new Button { TargetGraphic = background });

        var left = 36f;
        if (icon != IconKind.None)
        {
            var iconSize = size.Y * 0.5f;
            var iconObject = Ui.Child(buttonObject, "Icon", new Vector2(0f, 0.5f), new Vector2(iconSize, iconSize), new Vector2(40, 0));
            iconObject.AddComponent(new VectorIcon { Kind = icon, Color = ink, RaycastTarget = false, Thickness = 9f });
            left = 40 + iconSize + 12;
        }
        var labelObject = Ui.Stretched(buttonObject, "Label");
        labelObject.Rect.Stretch(left: left, right: 36);
        label = Label(labelObject, labelKey, ButtonFontSize, ink);
        label.Wrap = false;
        return button;
    }

    private static Color Darker(Color c) => new(c.R * 0.9f, c.G * 0.9f, c.B * 0.9f, c.A);
}
