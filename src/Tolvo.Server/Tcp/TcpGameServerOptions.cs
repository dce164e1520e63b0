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

    /// <summary>Largest push a client may ask for: count × (size + 8 header bytes). A larger one is ignored.</summary>
    public long MaxPushBytes { get; set; } = 1L << 30;

    /// <summary>Sessions open at once; a connection beyond them is closed as soon as it is accepted.</summary>
    public int MaxSessions { get; set; } = 1024;

    /// <summary>Sessions open at once from one address.</summary>
    public int MaxSessionsPerAddress { get; set; } = 64;

    /// <summary>
    /// The clients' heartbeat interval. A session that has sent nothing for three of them (and has no push under
    /// way that its client is reading) is closed; checked once per interval. Zero or less never closes a session
    /// for silence.
    /// </summary>
    public TimeSpan HeartbeatInterval { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Bytes relayed to one session (chat, zone news, broadcasts) that may wait for its writer. A member whose
    /// queue would grow beyond this is dropped, so that one member that does not read never stalls its zone.
    /// </summary>
    public int MaxQueuedBytes { get; set; } = 1024 * 1024;

    /// <summary>The clock of the silence check.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>
    /// Reads "--tcp-address ADDRESS", "--tcp-port PORT", "--max-sessions N", "--max-sessions-per-address N",
    /// "--heartbeat-seconds S", "--max-push-bytes N" and "--max-queued-bytes N"; the port defaults to
    /// <paramref name="defaultPort"/>.
    /// </summary>
    public static TcpGameServerOptions FromArgs(string[] args, int defaultPort)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new TcpGameServerOptions { Port = defaultPort };
        for (var i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--tcp-address":
                    options.Address = IPAddress.Parse(args[++i]);
                    break;
                case "--tcp-port":
                    options.Port = Whole(args[++i]);
                    break;
                case "--max-sessions":
                    options.MaxSessions = Whole(args[++i]);
                    break;
                case "--max-sessions-per-address":
                    options.MaxSessionsPerAddress = Whole(args[++i]);
                    break;
                case "--heartbeat-seconds":
                    options.HeartbeatInterval = TimeSpan.FromSeconds(double.Parse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture));
                    break;
                case "--max-push-bytes":
                    options.MaxPushBytes = long.Parse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture);
                    break;
                case "--max-queued-bytes":
                    options.MaxQueuedBytes = Whole(args[++i]);
                    break;
            }
        }

        return options;
    }

    private static int Whole(string text) => int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
}
