using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using QEV.Common;
using QEV.Sockets;
using Tolvo.Server.Tcp;

namespace Tolvo.Framework.Tests.Net.Sockets;

internal static class Wait
{
    /// <summary>Polls until the condition holds; false after <paramref name="timeoutMs"/>.</summary>
    public static bool Until(Func<bool> condition, int timeoutMs = 30_000)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > timeoutMs)
            {
                return condition();
            }

            Thread.Sleep(5);
        }

        return true;
    }

    /// <summary>Sockets the process holds open right now.</summary>
    public static int OpenSocketDescriptors() =>
        Directory.EnumerateFileSystemEntries("/proc/self/fd")
            .Count(fd =>
            {
                try
                {
                    return new FileInfo(fd).LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true;
                }
                catch (IOException)
                {
                    return false;
                }
            });
}

/// <summary>A connection with every state report and received message recorded.</summary>
internal sealed class Probe : IDisposable
{
    public Probe(string host, int port, string name = "probe")
    {
        Connection = new QEVSocketTemplate(name) { StateCallback = States.Enqueue };
        Connection.AddDefaultProcess(Messages.Enqueue);
        Connection.SetSeverAddress(host, port);
    }

    public QEVSocketTemplate Connection { get; }

    public QEVSocketBase Client => Connection.Client!;

    public ConcurrentQueue<bool> States { get; } = new();

    public ConcurrentQueue<Message> Messages { get; } = new();

    public void ConnectAndWait()
    {
        var before = States.Count(s => s);
        Connection.ConnectSever();
        Assert.True(Wait.Until(() => States.Count(s => s) > before), "no connect report");
        Assert.True(Connection.isConnected);
    }

    public Message WaitFor(short cid, int timeoutMs = 30_000)
    {
        Message? found = null;
        Assert.True(Wait.Until(() => (found = Messages.FirstOrDefault(m => m.cid == cid)) is not null, timeoutMs), $"no message {cid}");
        return found!;
    }

    public void Dispose() => Connection.DestroySelf();
}

/// <summary>A game server on a loopback address with every received message recorded.</summary>
internal sealed class ServerProbe : IDisposable
{
    public ServerProbe(IPAddress? address = null)
    {
        Server = TcpGameServer.Start(new TcpGameServerOptions { Address = address ?? IPAddress.Loopback });
        Server.MessageReceived += (id, cid, body) => Received.Enqueue((id, cid, body, Stopwatch.GetTimestamp()));
    }

    public TcpGameServer Server { get; }

    public int Port => Server.Port;

    public ConcurrentQueue<(int Client, short Cid, byte[] Body, long At)> Received { get; } = new();

    /// <summary>Sends one message to every client and waits until it is written.</summary>
    public void Send(short cid, byte[]? body) => Assert.True(Server.BroadcastAsync(cid, body).Wait(5000));

    public void Dispose() => Server.Dispose();
}

/// <summary>A listener that hands each accepted connection to a script of raw bytes.</summary>
internal sealed class RawServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public RawServer(Action<Socket> onAccept)
    {
        listener.Start();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var socket = await listener.AcceptSocketAsync();
                    onAccept(socket);
                }
            }
            catch (Exception)
            {
                // Listener stopped.
            }
        });
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public void Dispose() => listener.Stop();
}

/// <summary>
/// A server that starts sending the moment it accepts: <c>count</c> messages of id 4, each body its sequence number
/// (Int32, big-endian) padded to <c>size</c> bytes, written one blocking send at a time.
/// </summary>
internal sealed class TalkingServer : IDisposable
{
    private readonly RawServer raw;
    private int sent;

    public TalkingServer(int count, int size)
    {
        raw = new RawServer(socket => new Thread(() =>
        {
            using (socket)
            {
                var frame = new byte[8 + size];
                Message.WriteHead(frame, 4, size);
                try
                {
                    for (var i = 0; i < count; i++)
                    {
                        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(8), i);
                        socket.Send(frame);
                        Interlocked.Increment(ref sent);
                    }

                    // Stay open until the client has taken everything and closes.
                    while (socket.Receive(new byte[64]) > 0)
                    {
                    }
                }
                catch (SocketException)
                {
                    // The client went away.
                }
            }
        }) { IsBackground = true, Name = "TalkingServer" }.Start());
    }

    public int Port => raw.Port;

    /// <summary>Messages written to the socket so far.</summary>
    public int Sent => Volatile.Read(ref sent);

    /// <summary>The sequence number of a received message, after checking its id and length.</summary>
    public static int Sequence(short cid, byte[]? body, int size)
    {
        Assert.Equal(4, cid);
        Assert.Equal(size, body?.Length);
        return System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(body);
    }

    public void Dispose() => raw.Dispose();
}
