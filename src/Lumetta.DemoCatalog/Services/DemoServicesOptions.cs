namespace Lumetta.DemoCatalog.Services;

/// <summary>The demo's stand-ins for the platform services: installations and remote settings, attribution and the analytics collector.</summary>
public sealed class DemoServicesOptions
{
    public const string DefaultProjectId = "lumetta-demo";
    public const string DefaultAppId = "1:583104103000:web:6c756d6574746164656d6f";

    /// <summary>The collector's secret: requests with another "api_secret" are ignored, as the real collector does. Empty: any secret.</summary>
    public string CollectorApiSecret { get; set; } = string.Empty;

    /// <summary>The attribution developer key the demo expects ("devkey"); empty: any key.</summary>
    public string AttributionDevKey { get; set; } = string.Empty;

    /// <summary>A campaign name makes the demo report a non-organic install from that campaign; empty: organic.</summary>
    public string AttributionCampaign { get; set; } = string.Empty;

    /// <summary>The remote settings' key (the "X-Goog-Api-Key" header) the demo expects; empty: any key.</summary>
    public string RemoteSettingsApiKey { get; set; } = string.Empty;

    /// <summary>The project whose installations and remote settings the demo serves.</summary>
    public string RemoteSettingsProjectId { get; set; } = DefaultProjectId;

    /// <summary>The application (GMP app id) the demo's project knows; installations and fetches of another are refused.</summary>
    public string RemoteSettingsAppId { get; set; } = DefaultAppId;

    /// <summary>How long an installation token the demo hands out is valid.</summary>
    public TimeSpan InstallationTokenLifetime { get; set; } = TimeSpan.FromDays(7);

    /// <summary>The remote settings the demo serves, in this order; default <see cref="DefaultRemoteSettings"/>.</summary>
    public IReadOnlyList<KeyValuePair<string, string>>? RemoteSettings { get; set; }

    /// <summary>
    /// The banner address and the countdown differ visibly from the program's own, so the remote settings are
    /// seen at work; the new-videos filter stays offered, as the home screen is built around it.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, string>> DefaultRemoteSettings { get; } =
    [
        new("static_banner_url", "https://www.lumetta.app/demo/remote-settings"),
        new("next_video_countdown_seconds", "10"),
        new("new_videos_filter_offered", "true"),
    ];
}
