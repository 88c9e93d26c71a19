using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;

namespace Lumetta.Scenes;

/// <summary>The round pictures on the grown-ups' cards, drawn from rounded shapes: a padlock and a sleepy moon.</summary>
public static class ParentsBadges
{
    /// <summary>A white padlock on a round badge sitting on the card's top edge.</summary>
    public static SceneObject Lock(SceneObject card, Color fill, float size = CardWindow.BadgeSize) =>
        Lock(card, fill, size, new Vector2(0.5f, 1f), new Vector2(0, CardWindow.BadgeRise));

    /// <summary>A white padlock on a round badge of <paramref name="size"/> at <paramref name="anchor"/> of its parent.</summary>
    public static SceneObject Lock(SceneObject parent, Color fill, float size, Vector2 anchor, Vector2 position)
    {
        var badge = Ui.Child(parent, "Badge", anchor, new Vector2(size, size), position);
        Ui.Fill(badge, fill, cornerRadius: size / 2).RaycastTarget = false;
        var shackle = Ui.Child(badge, "Shackle", new Vector2(0.5f, 0.5f), new Vector2(size * 0.34f, size * 0.42f), new Vector2(0, size * 0.12f));
        var ring = Ui.Fill(shackle, Color.Clear, cornerRadius: size * 0.17f);
        ring.OutlineWidth = size * 0.075f;
        ring.OutlineColor = Color.White;
        ring.RaycastTarget = false;
        var body = Ui.Child(badge, "Body", new Vector2(0.5f, 0.5f), new Vector2(size * 0.5f, size * 0.38f), new Vector2(0, -size * 0.1f));
        Ui.Fill(body, Color.White, cornerRadius: size * 0.08f).RaycastTarget = false;
        var keyhole = Ui.Child(body, "Keyhole", new Vector2(0.5f, 0.5f), new Vector2(size * 0.1f, size * 0.1f), new Vector2(0, size * 0.02f));
        Ui.Fill(keyhole, fill, cornerRadius: size * 0.05f).RaycastTarget = false;
        return badge;
    }

    /// <summary>A crescent moon with two small stars on a night-blue badge.</summary>
    public static SceneObject Moon(SceneObject parent, Vector2 anchor, Vector2 position, float size)
    {
        var night = Color.FromHex("#5B4B9A");
        var badge = Ui.Child(parent, "Moon", anchor, new Vector2(size, size), position);
        Ui.Fill(badge, night, cornerRadius: size / 2).RaycastTarget = false;
        var moon = Ui.Child(badge, "Crescent", new Vector2(0.5f, 0.5f), new Vector2(size * 0.56f, size * 0.56f), new Vector2(-size * 0.04f, 0));
        Ui.Fill(moon, Palette.Sun, cornerRadius: size * 0.28f).RaycastTarget = false;
        // The shadow that carves the crescent out of the full moon.
        var shadow = Ui.Child(badge, "Shadow", new Vector2(0.5f, 0.5f), new Vector2(size * 0.5f, size * 0.5f), new Vector2(size * 0.12f, size * 0.08f));
        // Has to use the same colour as the badge, or the shadow would show as a disc of its own.
        Ui.Fill(shadow, night, cornerRadius: size * 0.25f).RaycastTarget = false;
        // This star lies inside the shadow's circle, so it must be added after the shadow to stay
        // visible.
        Star(badge, new Vector2(size * 0.26f, size * 0.2f), size * 0.14f);
        Star(badge, new Vector2(size * 0.16f, -size * 0.26f), size * 0.1f);
        return badge;
    }

    private static void Star(SceneObject parent, Vector2 position, float size)
    {
        var star = Ui.Child(parent, "Star", new Vector2(0.5f, 0.5f), new Vector2(size, size), position);
        star.AddComponent(new VectorIcon { Kind = IconKind.Star, Color = Color.White, RaycastTarget = false });
    }
}
