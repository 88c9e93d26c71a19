using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI.Parents;
using Lumetta.GUI.Utils;

namespace Lumetta.Scenes;

/// <summary>
/// The foot of the credits card: the way into the parents' section and the banner to the program's web
/// page (<see cref="StaticBannerItemTemplate"/>); both wait behind the grown-ups' gate.
/// </summary>
public static class InfoFooterTemplate
{
    public const float Height = 190f;
    /// <summary>In portrait the card is too narrow for both side by side: the parents' button stands over the banner.</summary>
    public const float PortraitHeight = Bottom + 2 * 110f + Gap + 35f;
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
        parents.GameObject.AddComponent(new PlacePerOrientation
        {
            LandscapeAnchor = new Vector2(0.5f, 0f),
            LandscapePosition = new Vector2(left + ButtonSize.X / 2, Bottom),
            PortraitAnchor = new Vector2(0.5f, 0f),
            PortraitPivot = new Vector2(0.5f, 0f),
            PortraitPosition = new Vector2(0, Bottom + BannerSize.Y + Gap),
        });

        var banner = StaticBannerItemTemplate.Build(card, new Vector2(0.5f, 0f), new Vector2(left + ButtonSize.X + Gap + BannerSize.X / 2, Bottom), BannerSize);
        banner.GameObject.AddComponent(new PlacePerOrientation
        {
            LandscapeAnchor = new Vector2(0.5f, 0f),
            LandscapePosition = new Vector2(left + ButtonSize.X + Gap + BannerSize.X / 2, Bottom),
            PortraitAnchor = new Vector2(0.5f, 0f),
            PortraitPivot = new Vector2(0.5f, 0f),
            PortraitPosition = new Vector2(0, Bottom),
        });
    }
}
