using Lumetta.Engine;
using Lumetta.Infra;
using Lumetta.Platform;
using Lumetta.Services.AnalyticsDelivery;
using Lumetta.Services.Attribution;
using Lumetta.Services.Links;
using Lumetta.Services.ObjectStore;
using Lumetta.Services.Push;
using Lumetta.Services.RemoteSettings;
using Lumetta.Tests.Shared.Hostile;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Hostile;

/// <summary>Numeric settings outside their range are logged once and replaced by their default.</summary>
[Collection("Engine")]
public sealed class SettingRangeTests
{
    public static TheoryData<string, string, bool> BadTimings => new()
    {
        { "Reachability:PeriodSeconds", "0", true },
        { "Reachability:PeriodSeconds", "-3", true },
        { "Reachability:PeriodSeconds", "NaN", true },
        { "Reachability:RetryDelaySeconds", "-1", false },
        { "Reachability:RetryDelaySeconds", "0", false },
        { "Reachability:RetryDelaySeconds", "Infinity", false },
        { "Reachability:TimeoutSeconds", "NaN", true },
        { "Reachability:TimeoutSeconds", "-10", true },
        { "Reachability:TimeoutSeconds", "1e300", true },
        { "Reachability:TimeoutSeconds", "soon", true },
    };

    [Theory]
    [MemberData(nameof(BadTimings))]
    public void A_bad_connection_check_timing_is_logged_once_and_the_default_keeps_checks_sparse(string key, string value, bool answer204)
    {
        using var server = new HostileServer(answer204 ? HostileAnswer.Bytes([], "text/plain", 204) : HostileAnswer.Json("<html>portal</html>"));
        using var app = new AppHarness(new() { ["Reachability:Endpoint"] = server.BaseUrl + "/generate_204", [key] = value });
        var verifier = app.Host.CreateRoot("Reachability").AddComponent<InternetReachabilityVerifier>();
        var start = Time.UnscaledTime;

        app.Host.RunUntilRealtime(() => false, 2.5);

        var elapsed = Time.UnscaledTime - start;
        var shortest = answer204 ? verifier.PeriodSeconds : verifier.RetryDelaySeconds;
        Assert.True(server.RequestCount <= elapsed / shortest + 2, $"{server.RequestCount} checks in {elapsed:0.0} s");
        Assert.True(float.IsFinite(verifier.TimeoutSeconds) && verifier.TimeoutSeconds > 0);
        Assert.Equal(1, app.Log_.Count($"[Settings] \"{key}\" is \"{value}\""));
        if (answer204) Assert.Equal(InternetReachabilityStatus.NetVerified, verifier.Status);
    }

    [Theory]
    [InlineData("30", 30)]
    [InlineData(" 0.5 ", 0.5)]
    [InlineData("", 7)]
    [InlineData("0.1", 7)]
    [InlineData("-0", 7)]
    [InlineData("1e400", 7)]
    public void A_ranged_number_is_read_or_falls_back(string text, double expected)
    {
        var settings = AppSettings.FromValues(new Dictionary<string, string?> { ["S:K"] = text });

        Assert.Equal(expected, settings.GetDouble("S:K", 7, 0.5, 60));
    }

    // What each service was handed for the key: the section the run built once from its settings.
    private static readonly Dictionary<string, Func<AppSettings, double>> HandedIn = new()
    {
        ["Analytics:QueueLimit"] = s => s.Section<AnalyticsDeliverySettings>().QueueLimit,
        ["Analytics:RetryMinSeconds"] = s => s.Section<AnalyticsDeliverySettings>().RetryMinSeconds,
        ["Analytics:RetryMaxSeconds"] = s => s.Section<AnalyticsDeliverySettings>().RetryMaxSeconds,
        ["Analytics:RequestTimeoutSeconds"] = s => s.Section<AnalyticsDeliverySettings>().RequestTimeoutSeconds,
        ["Attribution:TimeoutSeconds"] = s => s.Section<AttributionSettings>().TimeoutSeconds,
        ["RemoteSettings:MinimumFetchIntervalSeconds"] = s => s.Section<RemoteSettingsSettings>().MinimumFetchIntervalSeconds,
        ["RemoteSettings:TimeoutSeconds"] = s => s.Section<RemoteSettingsSettings>().TimeoutSeconds,
        ["Links:TimeoutSeconds"] = s => s.Section<LinksSettings>().TimeoutSeconds,
        ["Push:TimeoutSeconds"] = s => s.Section<PushSettings>().TimeoutSeconds,
        ["ObjectStore:TimeoutSeconds"] = s => s.Section<ObjectStoreSettings>().TimeoutSeconds,
    };

    [Theory]
    [InlineData("Analytics:QueueLimit", "0", 20_000)]
    [InlineData("Analytics:RetryMinSeconds", "-1", 2)]
    [InlineData("Analytics:RetryMaxSeconds", "1e9", 300)]
    [InlineData("Analytics:RequestTimeoutSeconds", "0", 20)]
    [InlineData("Attribution:TimeoutSeconds", "500", 30)]
    [InlineData("RemoteSettings:MinimumFetchIntervalSeconds", "-5", 43_200)]
    [InlineData("RemoteSettings:TimeoutSeconds", "NaN", 30)]
    [InlineData("Links:TimeoutSeconds", "121", 10)]
    [InlineData("Push:TimeoutSeconds", "0.5", 20)]
    [InlineData("ObjectStore:TimeoutSeconds", "1", 30)]
    public void A_service_setting_out_of_range_is_logged_once_with_the_default_the_service_is_handed(string key, string value, double expected)
    {
        using var app = new AppHarness(new() { [key] = value });

        Assert.Equal(expected, HandedIn[key](app.Runtime.Settings));
        Assert.Equal(1, app.Log_.Count($"[Settings] \"{key}\" is \"{value}\""));
        app.AssertLogged($"using {expected.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
    }
}
