using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Net;
using Lumetta.Infra;

namespace Lumetta.Services.Push;

/// <summary>
/// Push: the ntfy topic notifications arrive on, and the OneSignal app whose user API keeps this installation's
/// tags. Without a topic no notification arrives; without an app id the tags stay on this computer.
/// </summary>
public sealed record PushSettings : ISettingsSection<PushSettings>
{
    public const string DefaultApiUrl = "https://api.onesignal.com";

    public bool Enabled { get; init; } = true;

    /// <summary>The ntfy server's root, e.g. "https://ntfy.sh"; empty for none.</summary>
    public string NtfyUrl { get; init; } = string.Empty;

    /// <summary>The topic this installation subscribes to (1 to 64 letters, digits, "-" and "_").</summary>
    public string NtfyTopic { get; init; } = string.Empty;

    /// <summary>An ntfy access token ("tk_..."), sent as a bearer token; a secret, never logged.</summary>
    public string NtfyToken { get; init; } = string.Empty;

    /// <summary>The OneSignal app id (a GUID); empty keeps the tags on this computer.</summary>
    public string AppId { get; init; } = string.Empty;

    /// <summary>The OneSignal API root.</summary>
    public string ApiUrl { get; init; } = DefaultApiUrl;

    /// <summary>The OneSignal app API key ("Authorization: Key ..."); a secret, never logged.</summary>
    public string ApiKey { get; init; } = string.Empty;

    /// <summary>Upper bound of one user-API request, in seconds (1 to 120).</summary>
    public double TimeoutSeconds { get; init; } = 20;

    public bool HasStream => NtfyUrl.Length > 0 && NtfyTopic.Length > 0;

    public bool HasUserApi => AppId.Length > 0;

    /// <summary>The "Push:*" settings; an unusable address, topic or app id is one warning and leaves that part dormant.</summary>
    public static PushSettings FromSettings(AppSettings settings)
    {
        var ntfyUrl = settings.GetString("Push:NtfyUrl").Trim();
        var topic = settings.GetString("Push:NtfyTopic").Trim();
        if (ntfyUrl.Length + topic.Length > 0 && (!WebAddress.IsRequestable(ntfyUrl) || !NtfyStream.IsTopic(topic)))
        {
            Log.Warning("[Push] Notifications need an http(s) \"Push:NtfyUrl\" and a \"Push:NtfyTopic\" of 1 to 64 letters, digits, \"-\" and \"_\"; none will arrive.");
            ntfyUrl = topic = string.Empty;
        }
        var appId = settings.GetString("Push:AppId").Trim();
        var apiUrl = settings.GetString("Push:ApiUrl", DefaultApiUrl).Trim();
        if (appId.Length > 0 && (!Guid.TryParseExact(appId, "D", out _) || !WebAddress.IsRequestable(apiUrl)))
        {
            Log.Warning("[Push] The push service needs a GUID \"Push:AppId\" and an http(s) \"Push:ApiUrl\"; tags stay on this computer.");
            appId = string.Empty;
        }
        return new PushSettings
        {
            Enabled = settings.GetBool("Push:Enabled", true),
            NtfyUrl = ntfyUrl,
            NtfyTopic = topic,
            NtfyToken = settings.GetString("Push:NtfyToken"),
            AppId = appId,
            ApiUrl = apiUrl,
            ApiKey = settings.GetString("Push:ApiKey"),
            TimeoutSeconds = settings.GetDouble("Push:TimeoutSeconds", 20, 1, 120),
        };
    }
}
