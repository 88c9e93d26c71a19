/*
 * Runs the main scene against a local server whose answer the test changes midway, while the
 * configured endpoint stays the same. One test starts with a verified connection and loses it; the
 * other starts unverified and is pushed back into verification. The results are read from the
 * offline event, the controller and the log.
 */
using Lumetta.Infra;
using Lumetta.Platform;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Startup;

[Collection("Engine")]
public sealed class ConnectivityChangeTests
{
    [Fact]
    public void Losing_a_verified_connection_runs_a_new_check_that_decides_offline()
    {
        using var portal = new CaptivePortalServer(CaptivePortalServer.Mode.NoContent);
        using var app = new AppHarness(new() { ["Reachability:Endpoint"] = portal.Url, ["Reachability:PeriodSeconds"] = "1" });
        var decisions = new List<bool>();
        // Subscribed before the scene starts so that the first decision, false, is recorded too.
        // The wait below therefore looks for two entries.
        GameController.EvtOfflineStateUpdated += decisions.Add;
        var controller = app.StartMainScene();
        Assert.False(controller.IsOffline);

        portal.CurrentMode = CaptivePortalServer.Mode.Portal;
        Assert.True(app.Host.RunUntilRealtime(() => decisions.Count == 2, 20));

        Assert.True(app.Log_.Contains("onInternetStatusChanged: Mismatch"));
        Assert.Equal([false, true], decisions);
        Assert.True(controller.IsOffline);
    }

    [Fact]
    public void A_status_change_while_not_verified_starts_no_check()
    {
        using var portal = new CaptivePortalServer(CaptivePortalServer.Mode.Portal);
        using var app = new AppHarness(new() { ["Reachability:Endpoint"] = portal.Url, ["Reachability:RetryDelaySeconds"] = "0.5" });
        var controller = app.StartMainScene();
        app.Host.StepFrames(6);
        // Checks that failed during start-up have already logged this message, so the count is a
        // baseline and only an increase would reveal a new check.
        var checks = app.Log_.Count("CheckInternetConnectionAndInit not detected!");

        portal.CurrentMode = CaptivePortalServer.Mode.Stall;
        InternetReachabilityVerifier.Instance!.ForceReverification();
        app.Host.StepFrames(20);

        Assert.Equal(InternetReachabilityStatus.PendingVerification, InternetReachabilityVerifier.Instance.Status);
        Assert.Equal(checks, app.Log_.Count("CheckInternetConnectionAndInit not detected!"));
        Assert.False(app.Log_.Contains("onInternetStatusChanged:"));
        Assert.True(controller.IsOffline);
    }
}
