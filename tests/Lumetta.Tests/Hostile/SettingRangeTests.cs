using Lumetta.Engine;
using Lumetta.Infra;
using Lumetta.Platform;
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
}
