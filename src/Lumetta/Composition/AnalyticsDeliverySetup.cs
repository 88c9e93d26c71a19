using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Net;
using Lumetta.Infra;
using Lumetta.Services.AnalyticsDelivery;

namespace Lumetta.Composition;

/// <summary>Adds the collector delivery to a host when "Analytics:CollectorUrl" is set; the run that adds it disposes it.</summary>
public static class AnalyticsDeliverySetup
{
    public static IAnalyticsDelivery? AddTo(Host host, ICollection<IDisposable> owned)
    {
        var url = AppConfig.GetString("Analytics:CollectorUrl");
        if (url.Length == 0) return null;
        if (!WebAddress.TryParse(url, out var uri))
        {
            Log.Warning("[AnalyticsDelivery] Analytics:CollectorUrl is not an http(s) address; records stay in the local event log only.");
            return null;
        }
        var options = new MeasurementProtocolOptions
        {
            CollectorUrl = uri,
            MeasurementId = AppConfig.GetString("Analytics:MeasurementId"),
            ApiSecret = AppConfig.GetString("Analytics:ApiSecret"),
            QueueLimit = Math.Clamp(AppConfig.GetInt("Analytics:QueueLimit", 20_000), 1, 1_000_000),
            RetryMinSeconds = Math.Clamp(AppConfig.GetDouble("Analytics:RetryMinSeconds", 2), 0.01, 600),
            RetryMaxSeconds = Math.Clamp(AppConfig.GetDouble("Analytics:RetryMaxSeconds", 300), 0.01, 3600),
            RequestTimeoutSeconds = Math.Clamp(AppConfig.GetDouble("Analytics:RequestTimeoutSeconds", 20), 1, 300),
        };
        var delivery = new MeasurementProtocolDelivery(options, host.Options.PersistentDataPath);
        host.Services.Add<IAnalyticsDelivery>(delivery);
        owned.Add(delivery);
        return delivery;
    }
}
