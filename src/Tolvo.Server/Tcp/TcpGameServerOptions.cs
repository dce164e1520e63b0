using System.Globalization;
using System.Net;

namespace Tolvo.Server.Tcp;

/// <summary>Where the TCP game server listens and what it accepts.</summary>
public sealed class TcpGameServerOptions
{
    public IPAddress Address { get; set; } = IPAddress.Loopback;

    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }

    /// <summary>The registered heartbeat id, answered with a header alone.</summary>
    public short HeartbeatId { get; set; } = TcpCommands.Heartbeat;

    /// <summary>A longer announced body closes the connection.</summary>
    public int MaxBodyLength { get; set; } = 16 * 1024 * 1024;

    /// <summary>Largest push a client may ask for, in bytes.</summary>
    public long MaxPushBytes { get; set; } = 1L << 30;

    /// <summary>Reads "--tcp-address ADDRESS" and "--tcp-port PORT"; the port defaults to <paramref name="defaultPort"/>.</summary>
    public static TcpGameServerOptions FromArgs(string[] args, int defaultPort)
    {
        var options = new TcpGameServerOptions { Port = defaultPort };
        for (var i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--tcp-address":
                    options.Address = IPAddress.Parse(args[++i]);
                    break;
                case "--tcp-port":
                    options.Port = int.Parse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture);
                    break;
            }
        }

        return options;
    }
}
