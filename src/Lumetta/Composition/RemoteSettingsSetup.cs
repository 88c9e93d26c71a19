using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Infra;
using Lumetta.Services.RemoteSettings;

namespace Lumetta.Composition;

/// <summary>
/// Adds the remote settings store to a host when "RemoteSettings:Url" is set and the other settings fit it
/// (otherwise one warning says why, and remote settings stay dormant); the run that adds it disposes it.
/// </summary>
public static class RemoteSettingsSetup
{
    public static IRemoteSettingsService? AddTo(Host host, RemoteSettingsSettings remote, ICollection<IDisposable> owned)
    {
        if (remote.Url.Length == 0) return null;
        if (remote.Problem() is { } problem)
        {
            Log.Warning($"[RemoteSettings] {problem}; remote settings stay off and the built-in values stay.");
            return null;
        }
        var client = new RemoteConfigClient(new RemoteConfigOptions
        {
            FetchUrl = new Uri(remote.Url),
            InstallationsUrl = new Uri(remote.InstallationsUrl),
            ProjectId = remote.ProjectId,
            ApiKey = remote.ApiKey,
            AppId = remote.AppId,
            AppVersion = host.Options.Version,
            LanguageCode = LanguageTag.Of(host.Options.Language),
            TimeZone = TimeZoneName.Local(),
            MinimumFetchInterval = TimeSpan.FromSeconds(remote.MinimumFetchIntervalSeconds),
            RequestTimeout = TimeSpan.FromSeconds(remote.TimeoutSeconds),
        }, host.Options.PersistentDataPath, new PreferencesInstallationStore(host.Prefs));
        host.Services.Add<IRemoteSettingsService>(client);
        owned.Add(client);
        return client;
    }
}
