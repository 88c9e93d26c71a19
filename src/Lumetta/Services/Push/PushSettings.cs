using Lumetta.Infra;

namespace Lumetta.Services.Push;

/// <summary>The "Push:*" settings: whether push starts at all, and the service it registers with.</summary>
public sealed record PushSettings : ISettingsSection<PushSettings>
{
    public bool Enabled { get; init; } = true;

    /// <summary>The push service's address; with <see cref="AppId"/>, a configured service.</summary>
    public string ApiUrl { get; init; } = string.Empty;

    /// <summary>The application's id at the push service (a GUID).</summary>
    public string AppId { get; init; } = string.Empty;
    public string SenderId { get; init; } = string.Empty;

    /// <summary>Upper bound of one request (1 to 120 s).</summary>
    public double TimeoutSeconds { get; init; } = 20;

    public static PushSettings FromSettings(AppSettings settings) => new()
    {
        Enabled = settings.GetBool("Push:Enabled", true),
        ApiUrl = settings.GetString("Push:ApiUrl"),
        AppId = settings.GetString("Push:AppId"),
        SenderId = settings.GetString("Push:SenderId"),
        TimeoutSeconds = settings.GetDouble("Push:TimeoutSeconds", 20, 1, 120),
    };
}
