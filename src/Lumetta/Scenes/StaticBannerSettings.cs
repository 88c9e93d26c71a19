using Lumetta.Infra;

namespace Lumetta.Scenes;

/// <summary>The "StaticBanner:*" settings: the page the banner at the foot of the credits opens.</summary>
public sealed record StaticBannerSettings : ISettingsSection<StaticBannerSettings>
{
    public string Url { get; init; } = StaticBannerItemTemplate.DefaultUrl;

    public static StaticBannerSettings FromSettings(AppSettings settings) => new()
    {
        Url = settings.GetString(StaticBannerItemTemplate.UrlSetting, StaticBannerItemTemplate.DefaultUrl),
    };
}
