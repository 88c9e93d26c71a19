using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Lumetta.Engine.Platform;

/// <summary>Reads the network reachability from the operating system's interfaces.</summary>
public static class OsNetworkReachability
{
    /// <summary>How long a reading stands while the system reports network changes (they end it at once).</summary>
    public static readonly TimeSpan MaxAgeWithChangeEvents = TimeSpan.FromSeconds(10);

    /// <summary>How long a reading stands where the system reports no network changes.</summary>
    public static readonly TimeSpan MaxAgeWithoutChangeEvents = TimeSpan.FromSeconds(1);

    // Listing the interfaces costs a netlink dump and a few files per interface (over a millisecond on a
    // resting machine), too much for every frame.
    private static readonly CachedReading<NetworkReachability> Cached = CreateCache();

    /// <summary>The reachability as last read; read again after a network change or when the reading is old.</summary>
    public static NetworkReachability Current => Cached.Value;

    private static CachedReading<NetworkReachability> CreateCache()
    {
        CachedReading<NetworkReachability>? cache = null;
        try
        {
            NetworkChange.NetworkAddressChanged += (_, _) => cache?.Invalidate();
            NetworkChange.NetworkAvailabilityChanged += (_, _) => cache?.Invalidate();
            cache = new CachedReading<NetworkReachability>(Read, MaxAgeWithChangeEvents);
        }
        catch (Exception ex) when (ex is NetworkInformationException or PlatformNotSupportedException or IOException)
        {
            cache = new CachedReading<NetworkReachability>(Read, MaxAgeWithoutChangeEvents);
        }
        return cache;
    }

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
