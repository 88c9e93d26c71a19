using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Net;
using Lumetta.Infra;
using Lumetta.Services.Attribution;

namespace Lumetta.Composition;

/// <summary>
/// Adds install attribution to a host: from "Attribution:ConversionDataFile" when it is set, else from the
/// service at "Attribution:Url" with "Attribution:DevKey". The run that adds it disposes it.
/// </summary>
public static class AttributionSetup
{
    public static IAttributionService? AddTo(Host host, ICollection<IDisposable> owned)
    {
        var file = AppConfig.GetString("Attribution:ConversionDataFile");
        if (file.Length > 0)
        {
            var service = new ConversionDataFileAttribution(Path.GetFullPath(file));
            host.Services.Add<IAttributionService>(service);
            return service;
        }
        var url = AppConfig.GetString("Attribution:Url");
        if (url.Length == 0) return null;
        if (!WebAddress.TryParse(url, out var uri))
        {
            Log.Warning("[AppsFlyer] Attribution:Url is not an http(s) address; no attribution is read.");
            return null;
        }
        var client = new AppsFlyerRestAttribution(uri,
            AppConfig.GetString("Attribution:AppId", host.Options.Identifier),
            AppConfig.GetString("Attribution:DevKey"),
            host.Options.PersistentDataPath,
            TimeSpan.FromSeconds(Math.Clamp(AppConfig.GetDouble("Attribution:TimeoutSeconds", 30), 1, 300)));
        host.Services.Add<IAttributionService>(client);
        owned.Add(client);
        return client;
    }
}
