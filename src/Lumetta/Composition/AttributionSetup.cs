using Lumetta.Engine.Hosting;
using Lumetta.Services.Attribution;

namespace Lumetta.Composition;

/// <summary>
/// Adds install attribution to a host when it has something to do: events to report ("Attribution:Url",
/// "AppId", "DevKey") or a conversion data file to read ("Attribution:ConversionDataFile"). The run that adds
/// it disposes it.
/// </summary>
public static class AttributionSetup
{
    public static IAttributionService? AddTo(Host host, AttributionSettings settings, ICollection<IDisposable> owned)
    {
        if (!settings.SendsEvents && settings.ConversionDataFile.Length == 0) return null;
        var service = new InstallAttribution(settings, host.Options.PersistentDataPath, PcDevice.ThisComputer(host.Options.Version));
        host.Services.Add<IAttributionService>(service);
        owned.Add(service);
        return service;
    }
}
