using Lumetta.Engine.Net;
using Lumetta.Infra;

namespace Lumetta.Services.RemoteSettings;

/// <summary>
/// The "RemoteSettings:*" settings: the fetch address, the project and its API key, the application id, the
/// installations service, and the fetch timing. Remote settings run only when <see cref="Problem"/> is null.
/// </summary>
public sealed record RemoteSettingsSettings : ISettingsSection<RemoteSettingsSettings>
{
    public const string DefaultInstallationsUrl = "https://firebaseinstallations.googleapis.com";
    public const int DefaultMinimumFetchIntervalSeconds = 12 * 60 * 60;

    /// <summary>The fetch address, ".../v1/projects/{project}/namespaces/firebase:fetch"; empty: remote settings are off.</summary>
    public string Url { get; init; } = string.Empty;

    /// <summary>The project's API key, sent to both services; never logged.</summary>
    public string ApiKey { get; init; } = string.Empty;

    /// <summary>The application's GMP id ("1:1234567890:android:321abc456def7890").</summary>
    public string AppId { get; init; } = string.Empty;

    /// <summary>The project id or number; empty: the project named in <see cref="Url"/>.</summary>
    public string ProjectId { get; init; } = string.Empty;

    public string InstallationsUrl { get; init; } = DefaultInstallationsUrl;

    /// <summary>A successful fetch younger than this is not repeated (0 to a week).</summary>
    public int MinimumFetchIntervalSeconds { get; init; } = DefaultMinimumFetchIntervalSeconds;

    /// <summary>Upper bound of one request, in seconds (1 to 300).</summary>
    public double TimeoutSeconds { get; init; } = 30;

    public static RemoteSettingsSettings FromSettings(AppSettings settings)
    {
        var url = settings.GetString("RemoteSettings:Url");
        return new RemoteSettingsSettings
        {
            Url = url,
            ApiKey = settings.GetString("RemoteSettings:ApiKey"),
            AppId = settings.GetString("RemoteSettings:AppId"),
            ProjectId = settings.GetString("RemoteSettings:ProjectId", ProjectOf(url)),
            InstallationsUrl = settings.GetString("RemoteSettings:InstallationsUrl", DefaultInstallationsUrl),
            MinimumFetchIntervalSeconds = settings.GetInt("RemoteSettings:MinimumFetchIntervalSeconds", DefaultMinimumFetchIntervalSeconds, 0, 7 * 24 * 60 * 60),
            TimeoutSeconds = settings.GetDouble("RemoteSettings:TimeoutSeconds", 30, 1, 300),
        };
    }

    /// <summary>Why remote settings can't run with these settings (one sentence for the log), or null when they can.</summary>
    public string? Problem()
    {
        if (!WebAddress.IsRequestable(Url)) return "RemoteSettings:Url is not an http(s) address";
        if (!WebAddress.IsRequestable(InstallationsUrl)) return "RemoteSettings:InstallationsUrl is not an http(s) address";
        if (!GmpAppId.IsValid(AppId))
            return $"RemoteSettings:AppId \"{(AppId.Length > 60 ? AppId[..60] : AppId)}\" is not a Firebase app id such as 1:1234567890:android:321abc456def7890";
        if (ProjectId.Length == 0) return "RemoteSettings:ProjectId is not set and RemoteSettings:Url names no project";
        if (ApiKey.Length == 0) return "RemoteSettings:ApiKey is not set";
        return null;
    }

    /// <summary>The project of a fetch address ".../projects/{project}/namespaces/...", or empty.</summary>
    public static string ProjectOf(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return string.Empty;
        var segments = uri.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i + 1 < segments.Length; i++)
            if (segments[i] == "projects") return Uri.UnescapeDataString(segments[i + 1]);
        return string.Empty;
    }
}
