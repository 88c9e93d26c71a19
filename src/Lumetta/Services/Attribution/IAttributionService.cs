namespace Lumetta.Services.Attribution;

/// <summary>Install attribution: this installation's launches reported, and the conversion data it came with.</summary>
public interface IAttributionService
{
    /// <summary>
    /// The conversion data as JSON text, or the reason it could not be had. Completes on any outcome;
    /// never throws for a network, server or file failure.
    /// </summary>
    Task<AttributionResult> GetConversionDataAsync(CancellationToken cancellationToken = default);

    /// <summary>
    /// Reports this start: the installation's first open until it was accepted once, then a session. Retries what
    /// may heal until accepted or cancelled; completes on any outcome.
    /// </summary>
    Task ReportLaunchAsync(CancellationToken cancellationToken = default);
}

/// <summary>Either the conversion JSON or an error text.</summary>
public readonly record struct AttributionResult(string? ConversionJson, string? Error)
{
    public static AttributionResult Success(string json) => new(json, null);

    public static AttributionResult Failure(string error) => new(null, error);
}
