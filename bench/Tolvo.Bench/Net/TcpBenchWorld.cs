using System.Net.Sockets;
using Tolvo.Engine;
using Tolvo.Server.Tcp;

namespace Tolvo.Bench.Net;

/// <summary>A game server on loopback, a headless world with the socket manager connected to it, and raw readers of the same server.</summary>
internal sealed class TcpBenchWorld : IDisposable
{
    public TcpBenchWorld()
    {
        Log.SetConsole(false);
        // Benchmark clients read without sending for long stretches: no close for silence here.
        Server = TcpGameServer.Start(new TcpGameServerOptions { HeartbeatInterval = TimeSpan.Zero });
        Host = new HeadlessHost();
        new SceneObject("Kernel").AddComponent<SocketManager>();

        Raw = new Socket(Server.EndPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        Raw.Connect(Server.EndPoint);
        RawId = WaitAccepted(1);

        // A raw reader with the client's own socket buffer sizes (set before the connect, as the client sets them)
        // and read size, to tell their share from the rest.
        RawSameBuffers = new Socket(Server.EndPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
        {
            NoDelay = true,
            SendBufferSize = QEV.Sockets.QEVSocketBase.SendBufferSize,
            ReceiveBufferSize = QEV.Sockets.QEVSocketBase.ReceiveSocketBufferSize,
        };
        RawSameBuffers.Connect(Server.EndPoint);
        RawSameBuffersId = WaitAccepted(2);

        var connected = false;
        SocketManager.InitSocket("bench");
        SocketManager.connectCallback = s => connected = s;
        SocketManager.SetSeverAddress("127.0.0.1", Server.Port);
        SocketManager.ConnectSever();
        var deadline = Environment.TickCount64 + 10000;
        while (!connected)
        {
            if (Environment.TickCount64 > deadline)
            {
                throw new TimeoutException("socket manager did not connect");
            }

            Host.Step();
            Thread.Sleep(1);
        }

        ClientId = WaitAccepted(3);

        Floor = new FloorReader(Server.EndPoint);
        FloorId = WaitAccepted(4);
        new SceneObject("floor").AddComponent<FloorDrain>()!.Reader = Floor;
    }

    public TcpGameServer Server { get; }

    public HeadlessHost Host { get; }

    public Socket Raw { get; }

    public int RawId { get; }

    public Socket RawSameBuffers { get; }

    public int RawSameBuffersId { get; }

    public int ClientId { get; }

    /// <summary>The practical floor of the socket manager's receive side, drained in the same frames.</summary>
    public FloorReader Floor { get; }

    public int FloorId { get; }

    public void Dispose()
    {
        SocketManager.DestroySocket();
        Floor.Dispose();
        Raw.Dispose();
        RawSameBuffers.Dispose();
        Host.Dispose();
        Server.Dispose();
    }

    private int WaitAccepted(int n)
    {
        var deadline = Environment.TickCount64 + 10000;
        while (Server.AcceptedCount < n || Server.ClientCount < n)
        {
            if (Environment.TickCount64 > deadline)
            {
                throw new TimeoutException("server did not accept");
            }

            Thread.Sleep(1);
        }

        return n;
    }
}
