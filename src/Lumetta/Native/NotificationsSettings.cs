using Lumetta.Infra;

namespace Lumetta.Native;

/// <summary>The "Notifications:*" settings: whether notifications also show on the desktop, and on which bus.</summary>
public sealed record NotificationsSettings : ISettingsSection<NotificationsSettings>
{
    public bool Desktop { get; init; } = true;

    /// <summary>The session bus address; empty uses the session's own.</summary>
    public string BusAddress { get; init; } = string.Empty;

    public static NotificationsSettings FromSettings(AppSettings settings) => new()
    {
        Desktop = settings.GetBool("Notifications:Desktop", true),
        BusAddress = settings.GetString("Notifications:BusAddress"),
    };
}
