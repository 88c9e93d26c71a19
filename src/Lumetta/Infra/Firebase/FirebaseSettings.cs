namespace Lumetta.Infra.Firebase;

/// <summary>The "Firebase:*" settings: what the platform services' start-up check answers.</summary>
public sealed record FirebaseSettings : ISettingsSection<FirebaseSettings>
{
    /// <summary>A <see cref="DependencyStatus"/> name; any other value keeps the services dormant.</summary>
    public string DependencyStatus { get; init; } = nameof(Firebase.DependencyStatus.Available);

    public static FirebaseSettings FromSettings(AppSettings settings) => new()
    {
        DependencyStatus = settings.GetString("Firebase:DependencyStatus", nameof(Firebase.DependencyStatus.Available)),
    };
}
