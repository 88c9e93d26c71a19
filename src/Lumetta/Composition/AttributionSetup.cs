using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Net;
using Lumetta.Services.Attribution;

namespace Lumetta.Composition;

/// <summary>
/// Adds install attribution to a host: from "Attribution:ConversionDataFile" when it is set, else from the
/// service at "Attribution:Url" with "Attribution:DevKey". The run that adds it disposes it.
/// </summary>
public static class AttributionSetup
{
    public static IAttributionService? AddTo(Host host, AttributionSettings settings, ICollection<IDisposable> owned)
    {
        if (settings.ConversionDataFile.Length > 0)
        {
            var service = new ConversionDataFileAttribution(Path.GetFullPath(settings.ConversionDataFile));
            host.Services.Add<IAttributionService>(service);
            return service;
        }
        if (settings.Url.Length == 0) return null;
        if (!WebAddress.TryParse(settings.Url, out var uri))
        {
            Log.Warning("[AppsFlyer] Attribution:Url is not an http(s) address; no attribution is read.");
            return null;
        }
        var client = new AppsFlyerRestAttribution(uri,
            settings.AppId.Length > 0 ? settings.AppId : host.Options.Identifier,
            settings.DevKey,
            host.Options.PersistentDataPath,
            TimeSpan.FromSeconds(settings.TimeoutSeconds));
        host.Services.Add<IAttributionService>(client);
        owned.Add(client);
        return client;
    }
}
