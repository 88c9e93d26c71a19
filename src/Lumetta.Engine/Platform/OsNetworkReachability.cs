using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Lumetta.Engine.Platform;

/// <summary>Reads the network reachability from the operating system's interfaces.</summary>
public static class OsNetworkReachability
{
    /// <summary>How long a reading stands. Listing the interfaces costs a netlink dump and a few files per interface,
    /// too much for every frame; a change of network shows within this time.</summary>
    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(1);

    private static readonly CachedReading<NetworkReachability> Cached = new(Read, MaxAge);

    /// <summary>The reachability as last read, read again when older than <see cref="MaxAge"/>.</summary>
    public static NetworkReachability Current => Cached.Value;

    /// <summary>Reads the reachability now.</summary>
    public static NetworkReachability Read()
    {
        try
        {
            var carrier = false;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                var hasAddress = false;
                foreach (var address in nic.GetIPProperties().UnicastAddresses)
                {
                    if (address.Address.AddressFamily == AddressFamily.InterNetwork
                        || address.Address.AddressFamily == AddressFamily.InterNetworkV6 && !address.Address.IsIPv6LinkLocal)
                    {
                        hasAddress = true;
                        break;
                    }
                }
                if (!hasAddress) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
                {
                    carrier = true;
                    continue;
                }
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }
}
