namespace Lumetta.Services.RemoteSettings;

/// <summary>Where remote settings are fetched from, as which installation, and how often at most.</summary>
public sealed record RemoteConfigOptions
{
    /// <summary>The fetch address, ".../v1/projects/{project}/namespaces/firebase:fetch" (http or https).</summary>
    public required Uri FetchUrl { get; init; }

    /// <summary>The installations service's root, e.g. "https://firebaseinstallations.googleapis.com" (http or https).</summary>
    public required Uri InstallationsUrl { get; init; }

    /// <summary>The project's id or number, for the installations service.</summary>
    public required string ProjectId { get; init; }

    /// <summary>Sent as "X-Goog-Api-Key" to both services; never logged.</summary>
    public string ApiKey { get; init; } = string.Empty;

    /// <summary>The application's GMP id ("appId").</summary>
    public string AppId { get; init; } = string.Empty;

    public string AppVersion { get; init; } = string.Empty;

    /// <summary>A BCP 47 tag ("en-US").</summary>
    public string LanguageCode { get; init; } = "en";

    /// <summary>An IANA time zone ("Europe/Madrid").</summary>
    public string TimeZone { get; init; } = "Etc/UTC";

    /// <summary>A successful fetch younger than this is not repeated; its values count as fetched again.</summary>
    public TimeSpan MinimumFetchInterval { get; init; } = TimeSpan.FromHours(12);

    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The client's version as both services are told it ("sdkVersion").</summary>
    public string SdkVersion => "lumetta-desktop/" + (AppVersion.Length > 0 ? AppVersion : "0");
}
