using Lumetta.Engine.Hosting;
using Lumetta.Infra;
using Lumetta.Services.Attribution;

namespace Lumetta.Composition;

/// <summary>
/// Adds install attribution to a host when it has something to do: events to report ("Attribution:Url",
/// "AppId", "DevKey") or a conversion data file to read ("Attribution:ConversionDataFile"). The run that adds
/// it disposes it.
/// </summary>
public static class AttributionSetup
{
    public static IAttributionService? AddTo(Host host, AppSettings settings, ICollection<IDisposable> owned)
    {
        var attribution = AttributionSettings.FromSettings(settings);
        if (!attribution.SendsEvents && attribution.ConversionDataFile.Length == 0) return null;
        var service = new InstallAttribution(attribution, host.Options.PersistentDataPath, PcDevice.ThisComputer(host.Options.Version));
        host.Services.Add<IAttributionService>(service);
        owned.Add(service);
        return service;
    }
}
