namespace Lumetta.Infra;

/// <summary>
/// The "Host:*" settings: the data folder, the program's identifier, the device and platform it reports, and the
/// Android API level a pretended Android build reports.
/// </summary>
public sealed record HostSettings : ISettingsSection<HostSettings>
{
    public const string DefaultIdentifier = "com.lumetta.kids";

    /// <summary>The data folder; empty for the XDG data home.</summary>
    public string DataDir { get; init; } = string.Empty;

    public string Identifier { get; init; } = DefaultIdentifier;

    /// <summary>The device model reported to the services; empty for a description of this computer.</summary>
    public string DeviceModel { get; init; } = string.Empty;

    /// <summary>A platform to pretend to be ("Android", "IPhonePlayer"); empty for the running system.</summary>
    public string Platform { get; init; } = string.Empty;

    /// <summary>"android.os.Build$VERSION.SDK_INT" of a pretended Android build (1 to 100).</summary>
    public int AndroidApiLevel { get; init; } = 30;

    public static HostSettings FromSettings(AppSettings settings) => new()
    {
        DataDir = settings.GetString("Host:DataDir"),
        Identifier = settings.GetString("Host:Identifier", DefaultIdentifier),
        DeviceModel = settings.GetString("Host:DeviceModel"),
        Platform = settings.GetString("Host:Platform"),
        AndroidApiLevel = settings.GetInt("Host:AndroidApiLevel", 30, 1, 100),
    };
}
