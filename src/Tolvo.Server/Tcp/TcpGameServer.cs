using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tolvo.Server.Tcp;

/// <summary>
/// The game server's TCP side: speaks the 8-byte-header protocol ('V', 'X', Int16 command id, Int32 body length,
/// all big-endian), answers the heartbeat, echoes, pushes on request and keeps a small zone chat.
/// </summary>
public sealed class TcpGameServer : IDisposable, IAsyncDisposable
{
    internal const int HeadLen = 8;

    private readonly Socket listener;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<int, TcpGameSession> sessions = new();
    private readonly object zoneGate = new();
    private readonly Dictionary<int, List<TcpGameSession>> zones = new();
    private readonly Task acceptLoop;
    private int nextId;
    private long heartbeats;
    private long received;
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
        acceptLoop = AcceptLoopAsync();
    }

    public TcpGameServerOptions Options { get; }

    public IPEndPoint EndPoint { get; }

    public int Port => EndPoint.Port;

    /// <summary>Connections open right now.</summary>
    public int ClientCount => sessions.Count;

    /// <summary>Connections accepted since start.</summary>
    public int AcceptedCount => Volatile.Read(ref nextId);

    public long HeartbeatCount => Interlocked.Read(ref heartbeats);

    public long ReceivedCount => Interlocked.Read(ref received);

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

    /// <summary>Sends one message to every open connection.</summary>
    public async Task BroadcastAsync(short cid, byte[]? body)
    {
        foreach (var session in sessions.Values)
        {
            await session.SendAsync(cid, body ?? ReadOnlyMemory<byte>.Empty).ConfigureAwait(false);
        }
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
            await session.SendAsync(cid, ReadOnlyMemory<byte>.Empty).ConfigureAwait(false);
            return;
        }

        switch (cid)
        {
            case TcpCommands.Echo:
                await session.SendAsync(cid, body).ConfigureAwait(false);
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
                await JoinAsync(session, BinaryPrimitives.ReadInt32BigEndian(body), Encoding.UTF8.GetString(body, 4, body.Length - 4)).ConfigureAwait(false);
                break;
            case TcpCommands.Chat:
                await ToZoneAsync(session, TcpCommands.Chat, Concat(session.Id, body), includeSelf: true).ConfigureAwait(false);
                break;
            case TcpCommands.Position when body.Length >= 8:
                await ToZoneAsync(session, TcpCommands.Position, Concat(session.Id, body.AsSpan(0, 8)), includeSelf: false).ConfigureAwait(false);
                break;
            case TcpCommands.LeaveZone:
                await LeaveAsync(session).ConfigureAwait(false);
                break;
        }
    }

    internal async Task EndedAsync(TcpGameSession session)
    {
        sessions.TryRemove(session.Id, out _);
        await LeaveAsync(session).ConfigureAwait(false);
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

            socket.NoDelay = true;
            var session = new TcpGameSession(this, Interlocked.Increment(ref nextId), socket);
            sessions[session.Id] = session;
            _ = session.RunAsync(stop.Token);
        }
    }

    private async Task JoinAsync(TcpGameSession session, int zone, string name)
    {
        await LeaveAsync(session).ConfigureAwait(false);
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
        await session.SendAsync(TcpCommands.JoinZone, reply).ConfigureAwait(false);
        var joined = Concat(session.Id, Encoding.UTF8.GetBytes(name));
        foreach (var other in others)
        {
            await other.SendAsync(TcpCommands.ZoneJoined, joined).ConfigureAwait(false);
        }
    }

    private async Task LeaveAsync(TcpGameSession session)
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

        var left = Concat(session.Id, []);
        foreach (var other in others)
        {
            await other.SendAsync(TcpCommands.ZoneLeft, left).ConfigureAwait(false);
        }
    }

    private async Task ToZoneAsync(TcpGameSession session, short cid, byte[] body, bool includeSelf)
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

        foreach (var member in members)
        {
            if (includeSelf || !ReferenceEquals(member, session))
            {
                await member.SendAsync(cid, body).ConfigureAwait(false);
            }
        }
    }
}
