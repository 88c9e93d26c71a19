using Lumetta.Infra;

namespace Lumetta.Services.Attribution;

/// <summary>The "Attribution:*" settings: a conversion file an installer wrote, or the service and its keys.</summary>
public sealed record AttributionSettings : ISettingsSection<AttributionSettings>
{
    public const string DefaultAppleAppId = "0000000000";

    /// <summary>The conversion JSON to read instead of asking the service; empty asks the service.</summary>
    public string ConversionDataFile { get; init; } = string.Empty;

    /// <summary>The service's address; empty reads no attribution.</summary>
    public string Url { get; init; } = string.Empty;

    /// <summary>The application id the service knows; empty means the program's identifier.</summary>
    public string AppId { get; init; } = string.Empty;

    public string DevKey { get; init; } = string.Empty;

    /// <summary>The App Store identifier (10 digits).</summary>
    public string AppleAppId { get; init; } = DefaultAppleAppId;

    /// <summary>Upper bound of one request (1 to 300 s).</summary>
    public double TimeoutSeconds { get; init; } = 30;

    public static AttributionSettings FromSettings(AppSettings settings) => new()
    {
        ConversionDataFile = settings.GetString("Attribution:ConversionDataFile"),
        Url = settings.GetString("Attribution:Url"),
        AppId = settings.GetString("Attribution:AppId"),
        DevKey = settings.GetString("Attribution:DevKey"),
        AppleAppId = settings.GetString("Attribution:AppleAppId", DefaultAppleAppId),
        TimeoutSeconds = settings.GetDouble("Attribution:TimeoutSeconds", 30, 1, 300),
    };
}
