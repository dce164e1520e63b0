using System.Globalization;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace QEV.Sockets;

/// <summary>
/// Asks the native SDK layer whether a server address must be reached over IPv6. Only the iOS build does; on every
/// other platform the address stays as it is and the family is IPv4.
/// </summary>
public static class QEVIpv6
{
    /// <summary>The native SDK method that resolves a server address for IPv6 networks.</summary>
    public const int SdkMethod = 7;

    /// <summary>On for iOS builds only; off on this desktop.</summary>
    internal static bool IsIos { get; set; }

    /// <summary>The native SDK call (method number, text) → reply text; none while no SDK bridge is wired.</summary>
    internal static Func<int, string, string?>? CallSdk { get; set; }

    public static string GetIPv6(string mHost, string mPort)
    {
        if (!IsIos)
        {
            return mHost + "&&ipv4";
        }

        var json = new JsonObject { ["mHost"] = mHost, ["mPort"] = mPort };
        return CallSdk?.Invoke(SdkMethod, json.ToJsonString()) ?? string.Empty;
    }

    public static void GetIPType(string oldIP, string serverPorts, ref string newIP, ref AddressFamily ipType)
    {
        newIP = oldIP;
        ipType = AddressFamily.InterNetwork;
        if (!IsIos)
        {
            return;
        }

        try
        {
            var reply = GetIPv6(oldIP, serverPorts);
            if (string.IsNullOrEmpty(reply))
            {
                return;
            }

            var parts = reply.Split("&&");
            if (parts.Length >= 2 && parts[1] == "ipv6")
            {
                newIP = parts[0];
                ipType = AddressFamily.InterNetworkV6;
            }
        }
        catch (Exception e)
        {
            NetLog.Error(string.Format(CultureInfo.InvariantCulture, "ipv6 error......{0}\n{1}", e.Message, e.StackTrace));
        }
    }
}
