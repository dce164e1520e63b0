using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tolvo.Server.Tcp;

/// <summary>
/// The game server's TCP side: speaks the 8-byte-header protocol ('V', 'X', Int16 command id, Int32 body length,
/// all big-endian), answers the heartbeat, echoes, pushes on request and keeps a small zone chat. It bounds what
/// clients can make it hold: sessions in all and per address, body buffers that grow with the bytes received, a
/// bounded outgoing queue per session, a capped push, and a close for sessions that fall silent.
/// </summary>
public sealed class TcpGameServer : IDisposable, IAsyncDisposable
{
    internal const int HeadLen = 8;

    private readonly Socket listener;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<int, TcpGameSession> sessions = new();
    private readonly object admitGate = new();
    private readonly Dictionary<IPAddress, int> perAddress = new();
    private readonly object zoneGate = new();
    private readonly Dictionary<int, List<TcpGameSession>> zones = new();
    private readonly ITimer? silenceCheck;
    private readonly Task acceptLoop;
    private int nextId;
    private long heartbeats;
    private long received;
    private long receivedBytes;
    private long rejected;
    private long dropped;
    private long silenced;
    private int disposed;

    private TcpGameServer(TcpGameServerOptions options)
    {
        Options = options;
        listener = new Socket(options.Address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        if (options.Address.Equals(IPAddress.IPv6Any))
        {
            listener.DualMode = true;
        }

        listener.Bind(new IPEndPoint(options.Address, options.Port));
        listener.Listen(128);
        EndPoint = (IPEndPoint)listener.LocalEndPoint!;
        if (options.HeartbeatInterval > TimeSpan.Zero)
        {
            silenceCheck = options.Time.CreateTimer(_ => CloseSilent(), null, options.HeartbeatInterval, options.HeartbeatInterval);
        }

        acceptLoop = AcceptLoopAsync();
    }

    public TcpGameServerOptions Options { get; }

    public IPEndPoint EndPoint { get; }

    public int Port => EndPoint.Port;

    /// <summary>Connections open right now.</summary>
    public int ClientCount => sessions.Count;

    /// <summary>Connections admitted since start (each one's player id is its number in this count).</summary>
    public int AcceptedCount => Volatile.Read(ref nextId);

    /// <summary>Connections closed at once because the session caps were reached.</summary>
    public long RejectedCount => Interlocked.Read(ref rejected);

    /// <summary>Sessions dropped because relayed bytes piled up faster than their client read them.</summary>
    public long DroppedCount => Interlocked.Read(ref dropped);

    /// <summary>Sessions closed because their client fell silent.</summary>
    public long SilentClosedCount => Interlocked.Read(ref silenced);

    public long HeartbeatCount => Interlocked.Read(ref heartbeats);

    public long ReceivedCount => Interlocked.Read(ref received);

    /// <summary>Bytes read from all clients since start, bodies in progress included.</summary>
    public long ReceivedBytes => Interlocked.Read(ref receivedBytes);

    /// <summary>Raised on the connection's task for every whole message received: connection id, command id, body.</summary>
    public event Action<int, short, byte[]>? MessageReceived;

    /// <summary>Starts listening (port 0 picks a free port).</summary>
    public static TcpGameServer Start(TcpGameServerOptions? options = null) => new(options ?? new TcpGameServerOptions());

    /// <summary>Closes every open connection; the server keeps listening.</summary>
    public void DisconnectAll()
    {
        foreach (var session in sessions.Values)
        {
            session.Close();
        }
    }

    /// <summary>
    /// Sends one message to every open connection as the server's own (a relay: a connection whose queue is full
    /// is dropped); done when every copy is written or its connection has ended.
    /// </summary>
    public Task BroadcastAsync(short cid, byte[]? body)
    {
        var frame = TcpGameSession.Frame(cid, body ?? []);
        var writes = new List<Task>();
        foreach (var session in sessions.Values)
        {
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            session.Relay(frame, done);
            writes.Add(done.Task);
        }

        return Task.WhenAll(writes);
    }

    /// <summary>Pushes <paramref name="count"/> messages with <paramref name="size"/>-byte bodies to one connection.</summary>
    public Task PushAsync(int connectionId, short cid, int count, int size) =>
        sessions.TryGetValue(connectionId, out var session) ? session.PushAsync(cid, count, size) : Task.CompletedTask;

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        stop.Cancel();
        silenceCheck?.Dispose();
        listener.Dispose();
        DisconnectAll();
        try
        {
            await acceptLoop.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The loop ends with the listener.
        }

        stop.Dispose();
    }

    internal static void WriteHead(Span<byte> head, short cid, int length)
    {
        head[0] = (byte)'V';
        head[1] = (byte)'X';
        BinaryPrimitives.WriteInt16BigEndian(head[2..], cid);
        BinaryPrimitives.WriteInt32BigEndian(head[4..], length);
    }

    internal async Task HandleAsync(TcpGameSession session, short cid, byte[] body)
    {
        Interlocked.Increment(ref received);
        MessageReceived?.Invoke(session.Id, cid, body);
        if (cid == Options.HeartbeatId)
        {
            Interlocked.Increment(ref heartbeats);
            await session.ReplyAsync(cid, []).ConfigureAwait(false);
            return;
        }

        switch (cid)
        {
            case TcpCommands.Echo:
                await session.ReplyAsync(cid, body).ConfigureAwait(false);
                break;
            case TcpCommands.Push when body.Length >= 8:
                var count = BinaryPrimitives.ReadInt32BigEndian(body);
                var size = BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(4));
                if (count >= 0 && size >= 0 && size <= Options.MaxBodyLength && (long)count * (size + HeadLen) <= Options.MaxPushBytes)
                {
                    await session.PushAsync(TcpCommands.PushItem, count, size).ConfigureAwait(false);
                }

                break;
            case TcpCommands.Quit:
                session.Close();
                break;
            case TcpCommands.JoinZone when body.Length >= 4:
                await JoinAsync(session, BinaryPrimitives.ReadInt32BigEndian(body), PlayerText.Name(body.AsSpan(4))).ConfigureAwait(false);
                break;
            case TcpCommands.Chat:
                ToZone(session, TcpCommands.Chat, Concat(session.Id, PlayerText.ChatLine(body)), includeSelf: true);
                break;
            case TcpCommands.Position when body.Length >= 8:
                ToZone(session, TcpCommands.Position, Concat(session.Id, body.AsSpan(0, 8)), includeSelf: false);
                break;
            case TcpCommands.LeaveZone:
                Leave(session);
                break;
        }
    }

    internal void CountReceived(int bytes) => Interlocked.Add(ref receivedBytes, bytes);

    internal void Ended(TcpGameSession session)
    {
        sessions.TryRemove(session.Id, out _);
        lock (admitGate)
        {
            if (perAddress.TryGetValue(session.Address, out var n) && --n > 0)
            {
                perAddress[session.Address] = n;
            }
            else
            {
                perAddress.Remove(session.Address);
            }
        }

        Leave(session);
    }

    /// <summary>A member whose queue is full: closed, and its zone hears that it left.</summary>
    internal void Dropped(TcpGameSession session)
    {
        if (!session.IsClosed)
        {
            Interlocked.Increment(ref dropped);
            session.Close();
        }
    }

    private static byte[] Concat(int id, ReadOnlySpan<byte> rest)
    {
        var result = new byte[4 + rest.Length];
        BinaryPrimitives.WriteInt32BigEndian(result, id);
        rest.CopyTo(result.AsSpan(4));
        return result;
    }

    private async Task AcceptLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }

            if (Admit(socket) is { } session)
            {
                _ = session.RunAsync(stop.Token);
            }
        }
    }

    /// <summary>A session for an accepted connection, or none when a cap is reached (the connection is then closed).</summary>
    private TcpGameSession? Admit(Socket socket)
    {
        IPAddress address;
        try
        {
            address = ((IPEndPoint)socket.RemoteEndPoint!).Address;
            socket.NoDelay = true;
        }
        catch (Exception)
        {
            // Reset before it could be looked at.
            socket.Dispose();
            return null;
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        lock (admitGate)
        {
            var fromThere = perAddress.GetValueOrDefault(address);
            if (sessions.Count >= Options.MaxSessions || fromThere >= Options.MaxSessionsPerAddress)
            {
                Interlocked.Increment(ref rejected);
                socket.Dispose();
                return null;
            }

            perAddress[address] = fromThere + 1;
            var session = new TcpGameSession(this, Interlocked.Increment(ref nextId), socket, address);
            sessions[session.Id] = session;
            return session;
        }
    }

    /// <summary>Closes every session whose client has sent nothing for three heartbeat intervals.</summary>
    private void CloseSilent()
    {
        var now = Options.Time.GetTimestamp();
        var limit = 3 * Options.HeartbeatInterval;
        foreach (var session in sessions.Values)
        {
            if (!session.IsClosed && Options.Time.GetElapsedTime(session.LastActive, now) >= limit)
            {
                Interlocked.Increment(ref silenced);
                session.Close();
            }
        }
    }

    private async Task JoinAsync(TcpGameSession session, int zone, string name)
    {
        Leave(session);
        TcpGameSession[] others;
        int members;
        lock (zoneGate)
        {
            if (!zones.TryGetValue(zone, out var list))
            {
                zones[zone] = list = [];
            }

            others = [.. list];
            list.Add(session);
            members = list.Count;
            session.Zone = zone;
            session.Name = name;
        }

        var reply = new byte[12];
        BinaryPrimitives.WriteInt32BigEndian(reply, zone);
        BinaryPrimitives.WriteInt32BigEndian(reply.AsSpan(4), session.Id);
        BinaryPrimitives.WriteInt32BigEndian(reply.AsSpan(8), members);
        var answered = session.ReplyAsync(TcpCommands.JoinZone, reply);
        var joined = TcpGameSession.Frame(TcpCommands.ZoneJoined, Concat(session.Id, System.Text.Encoding.UTF8.GetBytes(name)));
        foreach (var other in others)
        {
            other.Relay(joined);
        }

        await answered.ConfigureAwait(false);
    }

    private void Leave(TcpGameSession session)
    {
        TcpGameSession[] others;
        lock (zoneGate)
        {
            if (session.Zone is not { } zone || !zones.TryGetValue(zone, out var list))
            {
                return;
            }

            list.Remove(session);
            if (list.Count == 0)
            {
                zones.Remove(zone);
            }

            others = [.. list];
            session.Zone = null;
        }

        var left = TcpGameSession.Frame(TcpCommands.ZoneLeft, Concat(session.Id, []));
        foreach (var other in others)
        {
            other.Relay(left);
        }
    }

    /// <summary>Relays one frame to the sender's zone; a member that cannot take it is dropped, the others never wait.</summary>
    private void ToZone(TcpGameSession session, short cid, byte[] body, bool includeSelf)
    {
        TcpGameSession[] members;
        lock (zoneGate)
        {
            if (session.Zone is not { } zone || !zones.TryGetValue(zone, out var list))
            {
                return;
            }

            members = [.. list];
        }

        var frame = TcpGameSession.Frame(cid, body);
        foreach (var member in members)
        {
            if (includeSelf || !ReferenceEquals(member, session))
            {
                member.Relay(frame);
            }
        }
    }
}
