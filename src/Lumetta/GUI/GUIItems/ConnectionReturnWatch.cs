using Lumetta.Platform;

namespace Lumetta.GUI.GUIItems;

/// <summary>
/// Tells, polled once a frame, when the connection comes back: the connection check reports a verified
/// connection after it had reported none (offline, an error, a captive portal). Checks still under way do not count.
/// </summary>
public sealed class ConnectionReturnWatch
{
    private bool _sawLoss;

    /// <summary>True once, in the first poll that sees the connection verified again after a loss.</summary>
    public bool Poll()
    {
        var status = InternetReachabilityVerifier.Instance?.Status ?? InternetReachabilityStatus.Offline;
        if (status == InternetReachabilityStatus.PendingVerification) return false;
        if (status != InternetReachabilityStatus.NetVerified)
        {
            _sawLoss = true;
            return false;
        }
        if (!_sawLoss) return false;
        _sawLoss = false;
        return true;
    }

    /// <summary>Forgets a loss seen so far.</summary>
    public void Reset() => _sawLoss = false;
}
