/*
 * Classifies the connection by scanning the machine's network interfaces. An interface that is up
 * and neither loopback, tunnel, PPP nor mobile broadband answers local network at once, while a
 * PPP or mobile one only decides after the scan finds nothing better. A failed query or an
 * unsupported platform counts as not reachable, so callers get an answer instead of those two
 * exceptions.
 */
using System.Net.NetworkInformation;
using DogPatrol.Engine;

namespace DogPatrol.Packages.Platform;

/// <summary>Network reachability as the operating system reports it: an interface that is up and not loopback or a tunnel.</summary>
public static class SystemReachability
{
    public static NetworkReachability Current()
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable()) return NetworkReachability.NotReachable;
            var carrier = false;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                switch (nic.NetworkInterfaceType)
                {
                    case NetworkInterfaceType.Loopback:
                    case NetworkInterfaceType.Tunnel:
                        continue;
                    case NetworkInterfaceType.Ppp:
                    case NetworkInterfaceType.Wwanpp:
                    case NetworkInterfaceType.Wwanpp2:
                        // Noted rather than returned, so an Ethernet or Wi-Fi interface later in
                        // the list still wins whatever the order.
                        carrier = true;
                        continue;
                    default:
                        return NetworkReachability.ViaLocalNetwork;
                }
            }
            return carrier ? NetworkReachability.ViaCarrier : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
        catch (PlatformNotSupportedException)
        {
            return NetworkReachability.NotReachable;
        }
    }
}
