using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;

namespace Lumetta.Scenes;

/// <summary>
/// The skeleton every dialog is built on: a full-screen root with its element group, a backdrop that takes
/// the taps around the card, the rounded card, and on it the badge, the title, the message and a row of
/// two pill buttons. Sizes are reference pixels of the 1920x1080 layout.
/// </summary>
public sealed class CardWindow
{
    public const float BadgeSize = 170f;
    public const float BadgeRise = 85f;
    public const float CardDrop = -30f;
    public const float TitleTop = -140f;
    public const float TitleHeight = 90f;
    public const float TitleSideMargin = 140f;
    public const float MessageSideMargin = 160f;
    public const float ButtonGap = 24f;
    public const float ButtonRowBottom = 70f;

    private CardWindow(SceneObject root, SceneObject card, Vector2 cardSize)
    {
        Root = root;
        Card = card;
        CardSize = cardSize;
    }

    public SceneObject Root { get; }
    public SceneObject Card { get; }
    public Vector2 CardSize { get; }

    /// <summary>A modal window: the card over a dimmed overlay that keeps every tap from the screen behind.</summary>
    public static CardWindow Dimmed(string name, Vector2 cardSize, float cardDrop = CardDrop)
    {
        var root = NewRoot(name, new CanvasGroup { BlocksRaycasts = true });
        DialogParts.Overlay(root);
        return new CardWindow(root, DialogParts.Card(root, cardSize, new Vector2(0, cardDrop)), cardSize);
    }

    /// <summary>A screen: the card over an opaque sky, so nothing beneath is drawn or tapped. Built hidden.</summary>
    public static CardWindow OverSky(string name, Vector2 cardSize, CanvasGroup group, float cardDrop)
    {
        var root = NewRoot(name, group);
        var background = Ui.Stretched(root, "Background");
        Ui.Fill(background, Palette.SkyTop, gradientBottom: Palette.SkyBottom);
        background.AddComponent(new OpaqueCover());
        return new CardWindow(root, DialogParts.Card(root, cardSize, new Vector2(0, cardDrop)), cardSize);
    }

    public CanvasGroup Group => Root.GetComponent<CanvasGroup>()!;

    /// <summary>The round picture that sits on the card's top edge.</summary>
    public void Badge(IconKind icon, Color fill, float size = BadgeSize, float rise = BadgeRise) =>
        DialogParts.IconBadge(Card, icon, fill, Color.White, size, new Vector2(0, rise));

    /// <summary>A line of text across the card, <paramref name="top"/> below its top edge; an empty key leaves the text to code.</summary>
    public Text TextLine(string name, string key, float top, float height, float sideMargin, float fontSize, Color color)
    {
        var obj = Ui.Child(Card, name, new Vector2(0.5f, 1f), new Vector2(CardSize.X - sideMargin, height), new Vector2(0, top));
        return DialogParts.Label(obj, key, fontSize, color);
    }

    public Text Title(string key, float top = TitleTop, float height = TitleHeight, float fontSize = DialogParts.TitleFontSize) =>
        TextLine("Title", key, top, height, TitleSideMargin, fontSize, Palette.Ink);

    /// <summary>Two pill buttons side by side at the card's bottom: the main choice on the left.</summary>
    public (Button Left, Button Right) ButtonRow(Vector2 buttonSize, PillSpec left, PillSpec right, float bottom = ButtonRowBottom)
    {
        var offset = buttonSize.X / 2 + ButtonGap;
        var l = Pill(left, buttonSize, new Vector2(-offset, bottom));
        var r = Pill(right, buttonSize, new Vector2(offset, bottom));
        return (l, r);
    }

    private Button Pill(PillSpec spec, Vector2 size, Vector2 position)
    {
        var button = DialogParts.PillButton(Card, spec.Name, new Vector2(0.5f, 0f), size, position, spec.Fill, spec.Ink, spec.Icon, spec.LabelKey, out var label, spec.Outline);
        spec.Label = label;
        return button;
    }

    private static SceneObject NewRoot(string name, CanvasGroup group)
    {
        var root = new SceneObject(name);
        root.Rect.Stretch();
        root.AddComponent(group);
        // While the window is up, the keys act on it alone.
        root.AddComponent(new FocusScope());
        return root;
    }
}

/// <summary>One pill button of a card's button row; <see cref="Label"/> is set once it is built.</summary>
public sealed class PillSpec(string name, Color fill, Color ink, IconKind icon, string labelKey, Color? outline = null)
{
    public string Name { get; } = name;
    public Color Fill { get; } = fill;
    public Color Ink { get; } = ink;
    public IconKind Icon { get; } = icon;
    public string LabelKey { get; } = labelKey;
    public Color? Outline { get; } = outline;
    public Text? Label { get; set; }

    /// <summary>The bright main choice.</summary>
    public static PillSpec Primary(string name, IconKind icon, string labelKey) => new(name, Palette.Accent, Color.White, icon, labelKey);

    /// <summary>The quiet other choice: white with an outline.</summary>
    public static PillSpec Secondary(string name, IconKind icon, string labelKey) => new(name, Palette.Card, Palette.Ink, icon, labelKey, Palette.InkSoft);
}
