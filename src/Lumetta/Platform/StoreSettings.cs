using Lumetta.Engine.Net;
using Lumetta.Infra;

namespace Lumetta.Platform;

/// <summary>
/// The "Store:*" settings: the store the build is distributed through and, for the desktop, the program's review
/// page (its page on its store or site). Android builds open their store's deep link instead; a review page that
/// is not http(s) counts as none.
/// </summary>
public sealed record StoreSettings : ISettingsSection<StoreSettings>
{
    /// <summary>"GooglePlay", "AmazonAppStore", "SamsungApps" or "NotSpecified".</summary>
    public string Name { get; init; } = StoreModule.NotSpecified;

    /// <summary>Where "rate" leads on the desktop; empty when the program has no such page (then it is not offered).</summary>
    public string ReviewUrl { get; init; } = string.Empty;

    public static StoreSettings FromSettings(AppSettings settings) => new()
    {
        Name = settings.GetString("Store:Name", StoreModule.NotSpecified),
        ReviewUrl = RequestableOrEmpty(settings.GetString("Store:ReviewUrl")),
    };

    private static string RequestableOrEmpty(string value)
    {
        if (value.Length == 0 || WebAddress.IsRequestable(value)) return value;
        Engine.Diagnostics.Log.Warning($"[StoreSettings] Ignoring Store:ReviewUrl \"{value}\": only http and https addresses are opened.");
        return string.Empty;
    }
}
