namespace Lumetta.Services.Attribution;

/// <summary>Install attribution: the conversion data reported for this installation.</summary>
public interface IAttributionService
{
    /// <summary>
    /// The conversion data as JSON text, or the reason it could not be had. Completes on any outcome;
    /// never throws for a network, server or file failure.
    /// </summary>
    Task<AttributionResult> GetConversionDataAsync(CancellationToken cancellationToken = default);
}

/// <summary>Either the conversion JSON or an error text.</summary>
public readonly record struct AttributionResult(string? ConversionJson, string? Error)
{
    public static AttributionResult Success(string json) => new(json, null);

    public static AttributionResult Failure(string error) => new(null, error);
}
