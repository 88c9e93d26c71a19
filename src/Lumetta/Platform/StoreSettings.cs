using Lumetta.Engine.Net;
using Lumetta.Infra;

namespace Lumetta.Platform;

/// <summary>
/// The store the build is distributed through and, for the desktop, the program's review page: its page on
/// its store or site. Android builds open their store's deep link instead; an address that is not http(s)
/// counts as none.
/// </summary>
public sealed record StoreSettings
{
    public string Name { get; init; } = StoreModule.NotSpecified;

    /// <summary>Where "rate" leads on the desktop; empty when the program has no such page (then it is not offered).</summary>
    public string ReviewUrl { get; init; } = string.Empty;

    /// <summary>The "Store:*" settings of the running host.</summary>
    public static StoreSettings FromConfig() => FromSettings(AppConfig.Current);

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
