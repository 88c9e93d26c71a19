namespace Lumetta.Platform;

/// <summary>What the reachability checker knows about real internet access.</summary>
public enum InternetReachabilityStatus
{
    Offline,
    PendingVerification,
    Error,
    Mismatch,
    NetVerified,
}
