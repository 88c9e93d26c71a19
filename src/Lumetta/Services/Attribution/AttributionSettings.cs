using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Net;
using Lumetta.Infra;

namespace Lumetta.Services.Attribution;

/// <summary>
/// Install attribution: the PC events host this installation's first open and sessions are reported to (with
/// the app id and the developer key that signs them), and the file an installer may leave with the conversion
/// data of the campaign the program was downloaded through.
/// </summary>
public sealed record AttributionSettings : ISettingsSection<AttributionSettings>
{
    public const string DefaultAppleAppId = "0000000000";

    /// <summary>The App Store identifier (10 digits).</summary>
    public string AppleAppId { get; init; } = DefaultAppleAppId;

    public const string ProductionUrl = "https://events.appsflyer.com";
    public const string SandboxUrl = "https://sandbox-events.appsflyer.com";

    /// <summary>The events host (<see cref="ProductionUrl"/>, or <see cref="SandboxUrl"/> while testing).</summary>
    public string Url { get; init; } = ProductionUrl;

    /// <summary>The app id of the PC app (without a "nativepc-" prefix); empty: no events are sent.</summary>
    public string AppId { get; init; } = string.Empty;

    /// <summary>The developer key the events are signed with; a secret, never logged. Empty: no events are sent.</summary>
    public string DevKey { get; init; } = string.Empty;

    /// <summary>The conversion JSON an installer wrote; empty or absent: the install is organic.</summary>
    public string ConversionDataFile { get; init; } = string.Empty;

    /// <summary>Upper bound of one request, in seconds (1 to 300).</summary>
    public double TimeoutSeconds { get; init; } = 30;

    public bool SendsEvents => Url.Length > 0 && AppId.Length > 0 && DevKey.Length > 0;

    /// <summary>The "Attribution:*" settings; an unusable host or app id is one warning and no events are sent.</summary>
    public static AttributionSettings FromSettings(AppSettings settings)
    {
        var url = settings.GetString("Attribution:Url", ProductionUrl).Trim();
        var appId = settings.GetString("Attribution:AppId").Trim();
        var devKey = settings.GetString("Attribution:DevKey");
        if ((appId.Length > 0 || devKey.Length > 0)
            && (!WebAddress.IsRequestable(url) || appId.Length is 0 or > 128 || !appId.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-') || devKey.Length == 0))
        {
            Log.Warning("[AppsFlyer] Attribution events need an http(s) \"Attribution:Url\", an \"Attribution:AppId\" of letters, digits, \".\" and \"-\", and an \"Attribution:DevKey\"; none are sent.");
            appId = devKey = string.Empty;
        }
        return new AttributionSettings
        {
            Url = url,
            AppId = appId,
            DevKey = devKey,
            ConversionDataFile = settings.GetString("Attribution:ConversionDataFile").Trim(),
            AppleAppId = settings.GetString("Attribution:AppleAppId", DefaultAppleAppId),
            TimeoutSeconds = settings.GetDouble("Attribution:TimeoutSeconds", 30, 1, 300),
        };
    }
}
