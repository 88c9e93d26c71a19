using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI.Parents;

namespace Lumetta.Scenes;

/// <summary>
/// The foot of the credits card: the way into the parents' section and the banner to the program's web
/// page (<see cref="StaticBannerItemTemplate"/>); both wait behind the grown-ups' gate.
/// </summary>
public static class InfoFooterTemplate
{
    public const float Height = 190f;
    public static readonly Vector2 ButtonSize = new(440, 110);
    public static readonly Vector2 BannerSize = new(620, 110);
    private const float Gap = 20f;
    private const float Bottom = 45f;

    public static void Build(SceneObject card)
    {
        // Side by side, centred together on the card.
        var left = -(ButtonSize.X + Gap + BannerSize.X) / 2;
        var parents = DialogParts.PillButton(card, "ParentsButton", new Vector2(0.5f, 0f), ButtonSize, new Vector2(left + ButtonSize.X / 2, Bottom),
            Palette.Card, Palette.Ink, IconKind.Star, "Parents_Button", out _, Palette.InkSoft);
        parents.OnClick.AddListener(ParentsSectionGUI.OpenBehindGate);

        StaticBannerItemTemplate.Build(card, new Vector2(0.5f, 0f), new Vector2(left + ButtonSize.X + Gap + BannerSize.X / 2, Bottom), BannerSize);
    }
}
