namespace Lumetta.Services.AnalyticsDelivery;

/// <summary>Where and how analytics records are delivered to the collector.</summary>
public sealed record MeasurementProtocolOptions
{
    /// <summary>The collector's address, e.g. "https://www.google-analytics.com/mp/collect" (http or https).</summary>
    public required Uri CollectorUrl { get; init; }

    public string MeasurementId { get; init; } = string.Empty;

    /// <summary>The collector's secret; travels in the request address, which is therefore never logged.</summary>
    public string ApiSecret { get; init; } = string.Empty;

    /// <summary>At most this many records wait; beyond it the oldest are dropped.</summary>
    public int QueueLimit { get; init; } = 20_000;

    /// <summary>First pause after a failed delivery; each further failure doubles it up to <see cref="RetryMaxSeconds"/>.</summary>
    public double RetryMinSeconds { get; init; } = 2;

    public double RetryMaxSeconds { get; init; } = 300;

    public double RequestTimeoutSeconds { get; init; } = 20;
}
