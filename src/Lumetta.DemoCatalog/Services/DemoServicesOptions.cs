namespace Lumetta.DemoCatalog.Services;

/// <summary>The demo's stand-ins for the platform services: installations and remote settings, attribution, the analytics collector and the link shortener.</summary>
public sealed class DemoServicesOptions
{
    public const string DefaultProjectId = "lumetta-demo";
    public const string DefaultAppId = "1:583104103000:web:6c756d6574746164656d6f";
    public const string DefaultShortenerApiKey = "lumetta-demo-links-key";

    /// <summary>The link shortener's key (the "X-Api-Key" header), always required as Shlink does.</summary>
    public string ShortenerApiKey { get; set; } = DefaultShortenerApiKey;

    /// <summary>The collector's secret: requests with another "api_secret" are ignored, as the real collector does. Empty: any secret.</summary>
    public string CollectorApiSecret { get; set; } = string.Empty;

    public const string DefaultAttributionDevKey = "lumettaDemoDevKey00000";

    /// <summary>The developer key the attribution events must be signed with.</summary>
    public string AttributionDevKey { get; set; } = DefaultAttributionDevKey;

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
