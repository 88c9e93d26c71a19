namespace Lumetta.Services.RemoteSettings;

/// <summary>Where remote settings are fetched from, and how often at most.</summary>
public sealed record RemoteConfigOptions
{
    /// <summary>The fetch address, ".../v1/projects/{project}/namespaces/firebase:fetch" (http or https).</summary>
    public required Uri FetchUrl { get; init; }

    /// <summary>Sent as "X-Goog-Api-Key"; never logged.</summary>
    public string ApiKey { get; init; } = string.Empty;

    /// <summary>The application's id as the server knows it ("appId").</summary>
    public string AppId { get; init; } = string.Empty;

    public string AppVersion { get; init; } = string.Empty;

    public string LanguageCode { get; init; } = string.Empty;

    /// <summary>A successful fetch younger than this is not repeated; its values count as fetched again.</summary>
    public TimeSpan MinimumFetchInterval { get; init; } = TimeSpan.FromHours(12);

    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);
}
