namespace Lumetta.Services.RemoteSettings;

/// <summary>The local time zone's IANA name ("Europe/Madrid"); "Etc/UTC" when the system names none.</summary>
public static class TimeZoneName
{
    public static string Local()
    {
        var zone = TimeZoneInfo.Local;
        if (zone.HasIanaId) return zone.Id == "UTC" ? "Etc/UTC" : zone.Id;
        return TimeZoneInfo.TryConvertWindowsIdToIanaId(zone.Id, out var iana) ? iana : "Etc/UTC";
    }
}
