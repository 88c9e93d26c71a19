using Lumetta.Infra;

namespace Lumetta.Services.RemoteSettings;

/// <summary>The "RemoteSettings:*" settings: the fetch address, its key and application id, and how often to fetch.</summary>
public sealed record RemoteSettingsSettings : ISettingsSection<RemoteSettingsSettings>
{
    public const int DefaultMinimumFetchIntervalSeconds = 12 * 60 * 60;

    /// <summary>The ".../namespaces/firebase:fetch" address; empty keeps the built-in values.</summary>
    public string Url { get; init; } = string.Empty;
    public string ApiKey { get; init; } = string.Empty;

    /// <summary>The application id of the fetch; empty means the program's identifier.</summary>
    public string AppId { get; init; } = string.Empty;

    /// <summary>A successful fetch younger than this is not repeated (0 to 604800 s).</summary>
    public int MinimumFetchIntervalSeconds { get; init; } = DefaultMinimumFetchIntervalSeconds;

    /// <summary>Upper bound of one request (1 to 300 s).</summary>
    public double TimeoutSeconds { get; init; } = 30;

    public static RemoteSettingsSettings FromSettings(AppSettings settings) => new()
    {
        Url = settings.GetString("RemoteSettings:Url"),
        ApiKey = settings.GetString("RemoteSettings:ApiKey"),
        AppId = settings.GetString("RemoteSettings:AppId"),
        MinimumFetchIntervalSeconds = settings.GetInt("RemoteSettings:MinimumFetchIntervalSeconds", DefaultMinimumFetchIntervalSeconds, 0, 7 * 24 * 60 * 60),
        TimeoutSeconds = settings.GetDouble("RemoteSettings:TimeoutSeconds", 30, 1, 300),
    };
}
