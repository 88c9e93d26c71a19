using Lumetta.Infra;

namespace Lumetta.Platform;

/// <summary>The "Store:*" settings: the store the build is distributed through.</summary>
public sealed record StoreSettings : ISettingsSection<StoreSettings>
{
    /// <summary>"GooglePlay", "AmazonAppStore", "SamsungApps" or "NotSpecified".</summary>
    public string Name { get; init; } = StoreModule.NotSpecified;

    public static StoreSettings FromSettings(AppSettings settings) => new()
    {
        Name = settings.GetString("Store:Name", StoreModule.NotSpecified),
    };
}
