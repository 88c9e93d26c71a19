using Lumetta.Engine;
using Lumetta.Engine.Platform;
using Lumetta.Infra;

namespace Lumetta.Platform;

/// <summary>Which store the build is distributed through, from the "Store:Name" setting.</summary>
public static class StoreModule
{
    public const string GooglePlay = "GooglePlay";
    public const string AmazonAppStore = "AmazonAppStore";
    public const string SamsungApps = "SamsungApps";
    public const string NotSpecified = "NotSpecified";

    public static string CurrentStore => AppConfig.Section<StoreSettings>().Name;

    /// <summary>"iTunes" on iOS, otherwise the configured store.</summary>
    public static string GetCurrentStore() => Application.Platform == RuntimePlatform.IPhonePlayer ? "iTunes" : CurrentStore;
}
