using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Net;
using Lumetta.Infra;
using Lumetta.Services.RemoteSettings;

namespace Lumetta.Composition;

/// <summary>Adds the remote settings store to a host when "RemoteSettings:Url" is set; the run that adds it disposes it.</summary>
public static class RemoteSettingsSetup
{
    public const int DefaultMinimumFetchIntervalSeconds = 12 * 60 * 60;

    public static IRemoteSettingsService? AddTo(Host host, ICollection<IDisposable> owned)
    {
        var url = AppConfig.GetString("RemoteSettings:Url");
        if (url.Length == 0) return null;
        if (!WebAddress.TryParse(url, out var uri))
        {
            Log.Warning("[RemoteSettings] RemoteSettings:Url is not an http(s) address; the built-in values stay.");
            return null;
        }
        var interval = Math.Clamp(AppConfig.GetInt("RemoteSettings:MinimumFetchIntervalSeconds", DefaultMinimumFetchIntervalSeconds), 0, 7 * 24 * 60 * 60);
        var client = new RemoteConfigClient(new RemoteConfigOptions
        {
            FetchUrl = uri,
            ApiKey = AppConfig.GetString("RemoteSettings:ApiKey"),
            AppId = AppConfig.GetString("RemoteSettings:AppId", host.Options.Identifier),
            AppVersion = host.Options.Version,
            LanguageCode = host.Options.Language.ToString(),
            MinimumFetchInterval = TimeSpan.FromSeconds(interval),
            RequestTimeout = TimeSpan.FromSeconds(Math.Clamp(AppConfig.GetDouble("RemoteSettings:TimeoutSeconds", 30), 1, 300)),
        }, host.Options.PersistentDataPath);
        host.Services.Add<IRemoteSettingsService>(client);
        owned.Add(client);
        return client;
    }
}
