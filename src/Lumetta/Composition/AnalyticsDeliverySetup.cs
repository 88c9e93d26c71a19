using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Net;
using Lumetta.Services.AnalyticsDelivery;

namespace Lumetta.Composition;

/// <summary>
/// Adds the collector delivery to a host when "Analytics:CollectorUrl" is set, its session following the window
/// in and out of the foreground; the run that adds it disposes it.
/// </summary>
public static class AnalyticsDeliverySetup
{
    public static IAnalyticsDelivery? AddTo(Host host, AnalyticsDeliverySettings settings, ICollection<IDisposable> owned)
    {
        if (settings.CollectorUrl.Length == 0) return null;
        if (!WebAddress.TryParse(settings.CollectorUrl, out var uri))
        {
            Log.Warning("[AnalyticsDelivery] Analytics:CollectorUrl is not an http(s) address; records stay in the local event log only.");
            return null;
        }
        var delivery = new MeasurementProtocolDelivery(uri, settings, host.Options.PersistentDataPath);
        // The program is in use while its window is in the foreground; the session's engagement time follows it.
        delivery.Session.SetEngaged(!host.IsApplicationPaused);
        host.ApplicationPaused += paused => delivery.Session.SetEngaged(!paused);
        host.Services.Add<IAnalyticsDelivery>(delivery);
        owned.Add(delivery);
        return delivery;
    }
}
