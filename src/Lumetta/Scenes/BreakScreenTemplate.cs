/*
 * Builds the break screen's object tree, from the sky at the back to the card's contents. Create
 * wraps Build in a Template; Build gets root, card and group from CardWindow, and Twinkle adds the
 * stars to the root. The BreakScreenGUI comes last, as it needs the group and supplies the
 * button's handler.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.Tweening;
using Lumetta.Engine.UI;
using Lumetta.GUI.Parents;
using Lumetta.Render;

namespace Lumetta.Scenes;

/// <summary>
/// The break screen: the soft sky over everything, a card with a sleepy moon, the title and a calm message,
/// a few slowly breathing stars around it, and one small quiet button for the grown-ups.
/// </summary>
public static class BreakScreenTemplate
{
    public const string Name = "BreakScreen";
    public static readonly Vector2 CardSize = new(1160, 640);
    public static readonly Vector2 ButtonSize = new(380, 104);
    private const float MoonSize = 230f;

    public static Template Create() => Template.Of<BreakScreenGUI>(Name, Build);

    private static SceneObject Build()
    {
        // Alpha 0 builds the screen invisible; the same group goes to BreakScreenGUI as
        // ScreenGroup.
        var window = CardWindow.OverSky(Name, CardSize, new CanvasGroup { Alpha = 0, BlocksRaycasts = true, Interactable = true }, cardDrop: -50);
        Twinkle(window.Root, new Vector2(0.14f, 0.78f), 70, 0f);
        Twinkle(window.Root, new Vector2(0.86f, 0.72f), 56, 0.7f);
        Twinkle(window.Root, new Vector2(0.1f, 0.22f), 48, 1.3f);
        Twinkle(window.Root, new Vector2(0.9f, 0.2f), 64, 0.4f);

        // The offset is half the moon's size, 115, so it moves along if MoonSize changes.
        ParentsBadges.Moon(window.Card, new Vector2(0.5f, 1f), new Vector2(0, MoonSize / 2), MoonSize);
        window.Title("Break_Title", top: -150, height: 100, fontSize: 72);
        window.TextLine("Content", "Break_Content", -265, 170, 180, 44, Palette.InkSoft);

        var parents = DialogParts.PillButton(window.Card, "ParentsButton", new Vector2(0.5f, 0f), ButtonSize, new Vector2(0, 60),
            Palette.Card, Palette.InkSoft, IconKind.None, "Break_Parents", out _, Palette.InkSoft);

        var gui = window.Root.AddComponent(new BreakScreenGUI { ScreenGroup = window.Group });
        parents.OnClick.AddListener(gui.onButtonClick_Parents);
        return window.Root;
    }

    /// <summary>
    /// The delay lengthens the cycle rather than postponing it: 0, 0.7, 1.3 and 0.4 give durations
    /// of 2.6, 3.3, 3.9 and 3.0, so the stars drift out of step.
    /// </summary>
    private static void Twinkle(SceneObject root, Vector2 anchor, float size, float delay)
    {
        var star = Ui.Child(root, "Star", anchor, new Vector2(size, size), Vector2.Zero);
        // A centred pivot makes the star grow and shrink in place.
        star.Rect.Pivot = new Vector2(0.5f, 0.5f);
        star.AddComponent(new VectorIcon { Kind = IconKind.Star, Color = Palette.Sun with { A = 0.8f }, RaycastTarget = false });
        star.AddComponent(new LoopedScaleTween
        {
            InitialScale = new Vector3(0.8f, 0.8f, 1f),
            TargetScale = new Vector3(1.05f, 1.05f, 1f),
            Duration = 2.6f + delay,
            EaseMode = Ease.InOutSine,
            LoopType = LoopType.Yoyo,
        });
    }
}
