using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Net;
using Lumetta.Services.RemoteSettings;

namespace Lumetta.Composition;

/// <summary>Adds the remote settings store to a host when "RemoteSettings:Url" is set; the run that adds it disposes it.</summary>
public static class RemoteSettingsSetup
{
    public static IRemoteSettingsService? AddTo(Host host, RemoteSettingsSettings settings, ICollection<IDisposable> owned)
    {
        if (settings.Url.Length == 0) return null;
        if (!WebAddress.TryParse(settings.Url, out var uri))
        {
            Log.Warning("[RemoteSettings] RemoteSettings:Url is not an http(s) address; the built-in values stay.");
            return null;
        }
        var client = new RemoteConfigClient(new RemoteConfigOptions
        {
            FetchUrl = uri,
            ApiKey = settings.ApiKey,
            AppId = settings.AppId.Length > 0 ? settings.AppId : host.Options.Identifier,
            AppVersion = host.Options.Version,
            LanguageCode = host.Options.Language.ToString(),
            MinimumFetchInterval = TimeSpan.FromSeconds(settings.MinimumFetchIntervalSeconds),
            RequestTimeout = TimeSpan.FromSeconds(settings.TimeoutSeconds),
        }, host.Options.PersistentDataPath);
        host.Services.Add<IRemoteSettingsService>(client);
        owned.Add(client);
        return client;
    }
}
