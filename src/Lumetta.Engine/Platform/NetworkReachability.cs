/*
 * Network states OsNetworkReachability derives from the active interfaces; NotReachable is the
 * default value.
 */
namespace Lumetta.Engine.Platform;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
