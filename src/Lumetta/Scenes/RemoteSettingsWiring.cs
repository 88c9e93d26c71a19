using Lumetta.AnalyticsInfra;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Net;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;

namespace Lumetta.Scenes;

/// <summary>
/// The remote settings the scene reads, each through a <see cref="RemoteSettingsLoader"/> placed beside
/// the component it tunes: the banner's address, the next-video countdown and whether the filter of new
/// videos is offered. Values out of range are refused with a warning and the scene's own value stays.
/// </summary>
public static class RemoteSettingsWiring
{
    public const string StaticBannerUrlKey = "static_banner_url";
    public const string NextVideoCountdownSecondsKey = "next_video_countdown_seconds";
    public const string NewVideosFilterOfferedKey = "new_videos_filter_offered";
    public const int MinCountdownSeconds = 1;
    public const int MaxCountdownSeconds = 30;

    public static RemoteSettingsLoader BannerAddress(SceneObject obj, StaticBannerItem banner, Text label)
    {
        var loader = obj.AddComponent(new RemoteSettingsLoader { Kind = RemoteSettingsLoader.ConfigKind.String, Key = StaticBannerUrlKey });
        loader.StringSettingLoaded.AddListener(url =>
        {
            var trimmed = url.Trim();
            if (!WebAddress.TryParse(trimmed, out var uri))
            {
                Log.Warning($"[RemoteSettings] \"{StaticBannerUrlKey}\" is not an http(s) address; the banner keeps {banner.TargetUrl}.");
                return;
            }
            banner.TargetUrl = trimmed;
            label.Content = StaticBannerItemTemplate.ShownAddress(trimmed);
            Log.Info($"[StaticBannerItem] The banner opens {trimmed}");
        });
        return loader;
    }

    public static RemoteSettingsLoader CountdownSeconds(SceneObject obj, NextVideoGUIItem preview)
    {
        var loader = obj.AddComponent(new RemoteSettingsLoader { Kind = RemoteSettingsLoader.ConfigKind.Int, Key = NextVideoCountdownSecondsKey });
        loader.IntSettingLoaded.AddListener(seconds =>
        {
            if (seconds is < MinCountdownSeconds or > MaxCountdownSeconds)
            {
                Log.Warning($"[RemoteSettings] \"{NextVideoCountdownSecondsKey}\" = {seconds} is outside {MinCountdownSeconds}..{MaxCountdownSeconds}; the countdown keeps {preview.TimeToStartDisplayingAlert} s.");
                return;
            }
            preview.TimeToStartDisplayingAlert = seconds;
        });
        return loader;
    }

    public static RemoteSettingsLoader NewVideosFilterOffered(SceneObject obj, SceneObject filterObject, Toggle filter)
    {
        var loader = obj.AddComponent(new RemoteSettingsLoader { Kind = RemoteSettingsLoader.ConfigKind.Boolean, Key = NewVideosFilterOfferedKey });
        loader.BooleanSettingLoaded.AddListener(offered =>
        {
            // A filter taken away while on would keep the grid filtered with no way back: switch it off first.
            if (!offered && filter.IsOn) filter.IsOn = false;
            filterObject.SetActive(offered);
        });
        return loader;
    }
}
