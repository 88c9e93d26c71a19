using Lumetta.Infra;

namespace Lumetta.Services.AnalyticsDelivery;

/// <summary>The "Analytics:*" settings: where records are delivered, and how many wait and how long between attempts.</summary>
public sealed record AnalyticsDeliverySettings : ISettingsSection<AnalyticsDeliverySettings>
{
    /// <summary>The collector's "/mp/collect" address; empty keeps the records in the local event log only.</summary>
    public string CollectorUrl { get; init; } = string.Empty;
    public string MeasurementId { get; init; } = string.Empty;

    /// <summary>The collector's secret; travels in the request address, which is therefore never logged.</summary>
    public string ApiSecret { get; init; } = string.Empty;

    /// <summary>At most this many records wait (1 to 1,000,000); beyond it the oldest are dropped.</summary>
    public int QueueLimit { get; init; } = 20_000;

    /// <summary>First pause after a failed delivery (0.01 to 600 s); each further failure doubles it up to <see cref="RetryMaxSeconds"/>.</summary>
    public double RetryMinSeconds { get; init; } = 2;

    /// <summary>The longest pause between delivery attempts (0.01 to 3600 s).</summary>
    public double RetryMaxSeconds { get; init; } = 300;

    /// <summary>Upper bound of one delivery (1 to 300 s).</summary>
    public double RequestTimeoutSeconds { get; init; } = 20;

    public static AnalyticsDeliverySettings FromSettings(AppSettings settings)
    {
        var defaults = new AnalyticsDeliverySettings();
        return new()
        {
            CollectorUrl = settings.GetString("Analytics:CollectorUrl"),
            MeasurementId = settings.GetString("Analytics:MeasurementId"),
            ApiSecret = settings.GetString("Analytics:ApiSecret"),
            QueueLimit = settings.GetInt("Analytics:QueueLimit", defaults.QueueLimit, 1, 1_000_000),
            RetryMinSeconds = settings.GetDouble("Analytics:RetryMinSeconds", defaults.RetryMinSeconds, 0.01, 600),
            RetryMaxSeconds = settings.GetDouble("Analytics:RetryMaxSeconds", defaults.RetryMaxSeconds, 0.01, 3600),
            RequestTimeoutSeconds = settings.GetDouble("Analytics:RequestTimeoutSeconds", defaults.RequestTimeoutSeconds, 1, 300),
        };
    }
}
