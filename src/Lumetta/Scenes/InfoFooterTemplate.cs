using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.GUI.Parents;
using Lumetta.Infra;

namespace Lumetta.Scenes;

/// <summary>
/// The foot of the credits card: the way into the parents' section and the banner to the program's web
/// page ("StaticBanner:Url"); both wait behind the grown-ups' gate.
/// </summary>
public static class InfoFooterTemplate
{
    public const float Height = 190f;
    public const string BannerUrlSetting = "StaticBanner:Url";
    public const string DefaultBannerUrl = "https://www.lumetta.app";
    public static readonly Vector2 ButtonSize = new(440, 110);

    public static void Build(SceneObject card)
    {
        var parents = DialogParts.PillButton(card, "ParentsButton", new Vector2(0.5f, 0f), ButtonSize, new Vector2(-(ButtonSize.X / 2 + 20), 45),
            Palette.Card, Palette.Ink, IconKind.Star, "Parents_Button", out _, Palette.InkSoft);
        parents.OnClick.AddListener(ParentsSectionGUI.OpenBehindGate);

        var banner = DialogParts.PillButton(card, "BannerButton", new Vector2(0.5f, 0f), ButtonSize, new Vector2(ButtonSize.X / 2 + 20, 45),
            Palette.Sun, Palette.Ink, IconKind.Heart, "Banner_Visit", out _);
        banner.GameObject.AddComponent(new StaticBannerItem { TargetUrl = AppConfig.GetString(BannerUrlSetting, DefaultBannerUrl), Button = banner });
    }
}
