using System.Collections;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Input;
using Lumetta.Engine.Tasks;
using Lumetta.Infra;
using Lumetta.Platform;
using Lumetta.Services.NetworkSimulation;

namespace Lumetta.GUI;

/// <summary>
/// F8 cuts or restores a simulated network (the demo catalogue's, when it runs): the service stops
/// answering, so the connection check and every request see a lost network, and the program goes offline
/// and back. The home screen has it only when the program was put together with such a network.
/// </summary>
public sealed class DemoNetworkToggle : Component
{
    public const Key ToggleKey = Key.F8;
    public const float VerificationTimeoutSeconds = 30f;

    private TaskHandle? _recheck;

    /// <summary>The network to cut and restore.</summary>
    public required INetworkSimulation Network { get; init; }

    protected override void Update()
    {
        if (Inputs.GetKeyUp(ToggleKey)) Toggle();
    }

    /// <summary>Flips the simulated loss and checks the connection again.</summary>
    public void Toggle()
    {
        Network.IsCut = !Network.IsCut;
        Log.Info(Network.IsCut ? "[DemoNetworkToggle] Network loss simulated" : "[DemoNetworkToggle] Network restored");
        StopCoroutine(_recheck);
        _recheck = StartCoroutine(Recheck());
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
