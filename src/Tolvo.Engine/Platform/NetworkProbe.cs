using System.Net.NetworkInformation;

namespace Tolvo.Engine;

/// <summary>Reachability from the machine's network interfaces.</summary>
public static class NetworkProbe
{
    /// <summary>
    /// A local-area network when an interface other than loopback and tunnels is up (wired, wireless or other);
    /// the carrier's network when only a mobile-broadband or point-to-point interface is up; none otherwise.
    /// </summary>
    public static NetworkReachability Probe()
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }

        return Classify(interfaces.Select(i => (i.NetworkInterfaceType, i.OperationalStatus)));
    }

    /// <summary>The reachability given by a set of interfaces with their kinds and states.</summary>
    public static NetworkReachability Classify(IEnumerable<(NetworkInterfaceType Kind, OperationalStatus Status)> interfaces)
    {
        var carrier = false;
        foreach (var (kind, status) in interfaces)
        {
            // Linux reports "unknown" for many working links (for example virtual Ethernet in containers).
            if (status is not (OperationalStatus.Up or OperationalStatus.Unknown))
            {
                continue;
            }

            switch (kind)
            {
                case NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel:
                    continue;
                case NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp:
                    carrier = true;
                    continue;
                default:
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }

        return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
    }
}
