using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.Infra;

namespace Lumetta.Scenes;

/// <summary>
/// The banner of the credits card: a bright pill that opens the program's web page, with the page's
/// address written on it: "StaticBanner:Url", which the remote setting "static_banner_url" can replace.
/// </summary>
public static class StaticBannerItemTemplate
{
    public const string Name = "StaticBanner";
    public const string DefaultUrl = "https://www.lumetta.app";
    public const string UrlSetting = "StaticBanner:Url";
    public static readonly Vector2 Size = new(900, 100);

    public static StaticBannerItem Build(SceneObject parent, Vector2 anchor, Vector2 position, Vector2? size = null)
    {
        var url = parent.Host.Settings<StaticBannerSettings>().Url;
        var shape = size ?? Size;
        var root = Ui.Child(parent, Name, anchor, shape, position);
        root.Rect.Pivot = new Vector2(0.5f, 0f);
        var fill = Ui.Fill(root, Palette.Sun, cornerRadius: shape.Y / 2, gradientBottom: Palette.Orange);
        fill.OutlineWidth = 5f;
        fill.OutlineColor = Color.White;
        var button = root.AddComponent(new Button { TargetGraphic = fill });
        var icon = Ui.Child(root, "Icon", new Vector2(0f, 0.5f), new Vector2(56, 56), new Vector2(40, 0));
        icon.AddComponent(new VectorIcon { Kind = IconKind.Star, Color = Color.White, RaycastTarget = false });
        var labelObject = Ui.Stretched(root, "Address");
        labelObject.Rect.Stretch(left: 112, right: 40);
        var label = Ui.Label(labelObject, ShownAddress(url), 40, Color.White);
        label.Wrap = false;
        label.AutoShrink = true;

        var banner = root.AddComponent(new StaticBannerItem { TargetUrl = url, Button = button });
        RemoteSettingsWiring.BannerAddress(root, banner, label);
        return banner;
    }

    /// <summary>The address as the banner writes it: without its scheme.</summary>
    public static string ShownAddress(string url)
    {
        var schemeEnd = url.IndexOf("://", StringComparison.Ordinal);
        return schemeEnd >= 0 ? url[(schemeEnd + 3)..] : url;
    }
}
