using System.Collections;
using Lumetta.DemoCatalog;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Input;
using Lumetta.Engine.Tasks;
using Lumetta.Infra;
using Lumetta.Platform;

namespace Lumetta.GUI;

/// <summary>
/// With the demo catalogue, F8 cuts or restores its network: the catalogue stops answering, so the
/// connection check and every request see a lost network, and the program goes offline and back.
/// </summary>
public sealed class DemoNetworkToggle : Component
{
    public const Key ToggleKey = Key.F8;
    public const float VerificationTimeoutSeconds = 30f;

    private TaskHandle? _recheck;

    /// <summary>The demo catalogue to switch; the running program's one unless set (tests set their own).</summary>
    public static DemoCatalogHandle? Demo { get; set; }

    private static DemoCatalogHandle? Target => Demo ?? LumettaApp.DemoCatalog;

    protected override void Update()
    {
        if (Inputs.GetKeyUp(ToggleKey)) Toggle();
    }

    /// <summary>Flips the simulated loss and checks the connection again; false without a demo catalogue.</summary>
    public bool Toggle()
    {
        if (Target is not { } demo) return false;
        demo.SimulateOffline = !demo.SimulateOffline;
        Log.Info(demo.SimulateOffline ? "[DemoNetworkToggle] Network loss simulated" : "[DemoNetworkToggle] Network restored");
        StopCoroutine(_recheck);
        _recheck = StartCoroutine(Recheck());
        return true;
    }

    // The connection check decides at once while the checker is still verifying, so it runs once the
    // checker has answered.
    private static IEnumerator Recheck()
    {
        if (InternetReachabilityVerifier.Instance is { } verifier)
        {
            verifier.ForceReverification();
            var started = Time.RealtimeSinceStartup;
            while (verifier.Exists && verifier.Status == InternetReachabilityStatus.PendingVerification
                   && Time.RealtimeSinceStartup - started < VerificationTimeoutSeconds)
                yield return null;
        }
        // A check started by the status change may still be recorded for a few frames.
        for (var i = 0; i < 6; i++) yield return null;
        GameController.Instance?.CheckInternetConnectionAndInit();
    }
}
