using System.Text.RegularExpressions;

namespace Lumetta.Services.RemoteSettings;

/// <summary>A Firebase (GMP) application id: version, project number, platform and a hex id, e.g. "1:1234567890:android:321abc456def7890".</summary>
public static partial class GmpAppId
{
    public static bool IsValid(string? appId) => appId is not null && Pattern().IsMatch(appId);

    [GeneratedRegex(@"^[0-9]{1,4}:[0-9]{1,20}:(android|ios|web):[0-9a-f]{1,64}\z")]
    private static partial Regex Pattern();
}
