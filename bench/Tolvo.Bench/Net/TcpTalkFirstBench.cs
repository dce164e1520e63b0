/*
 * Measures how fast a loopback TCP stream is drained when the server starts to send as soon as it
 * accepts. Setup starts a listener and one background thread in AcceptLoop, which gives each
 * accepted connection a thread of its own, so each benchmark call opens a new connection and gets
 * the whole stream. ReadRaw only counts bytes, while SocketManagerCallback steps the headless host
 * until its callback has counted all the messages. Cleanup raises the stop flag before it disposes
 * the listener, which makes a waiting Accept throw and ends the accept loop.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tolvo.Engine;

namespace Tolvo.Bench.Net;

/// <summary>
/// A server that pushes 2,000 messages of 60 KB the moment it accepts. Timed from the connect to the last message:
/// a raw socket reader (the baseline), a raw reader with the client's socket buffer sizes set before its connect,
/// and the socket manager, whose messages reach the scripts' callback on the main thread.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 10)]
public class TcpTalkFirstBench
{
    private const int Count = 2000;
    private const int Size = 60_000;
    /// <summary>
    /// Bytes per message on the wire, 8 of head and 60,000 of body, so one whole run is 2,000 ×
    /// 60,008 = 120,016,000 bytes.
    /// </summary>
    private const int Frame = 8 + Size;

    private Socket listener = null!;
    private Thread acceptLoop = null!;
    private HeadlessHost host = null!;
    private byte[] buffer = null!;
    /// <summary>
    /// Volatile because Cleanup writes it on one thread and the accept loop reads it on another.
    /// </summary>
    private volatile bool stopping;
    private int received;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port; the readers take the real one from
        // LocalEndPoint.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(16);
        acceptLoop = new Thread(AcceptLoop) { IsBackground = true, Name = "TalkFirstServer" };
        acceptLoop.Start();
        host = new HeadlessHost();
        new SceneObject("Kernel").AddComponent<SocketManager>();
        buffer = new byte[64 * 1024];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        stopping = true;
        SocketManager.DestroySocket();
        listener.Dispose();
        host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public long RawSocket() => ReadRaw(0, 0);

    [Benchmark]
    public long RawSocketClientBuffers() => ReadRaw(QEV.Sockets.QEVSocketBase.SendBufferSize, QEV.Sockets.QEVSocketBase.ReceiveSocketBufferSize);

    [Benchmark]
    public int SocketManagerCallback()
    {
        received = 0;
        var lost = false;
        SocketManager.InitSocket("bench");
        SocketManager.connectCallback = ok => lost |= !ok;
        SocketManager.receiveCallback = (_, _) => received++;
        SocketManager.SetSeverAddress("127.0.0.1", ((IPEndPoint)listener.LocalEndPoint!).Port);
        SocketManager.ConnectSever();
        while (received < Count)
        {
            if (lost)
            {
                throw new InvalidOperationException("connection lost");
            }

            host.Step();
        }

        SocketManager.DestroySocket();
        return received;
    }

    private long ReadRaw(int sendBuffer, int receiveBuffer)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        if (receiveBuffer > 0)
        {
            // Set before the connect because TCP settles its window scaling in the handshake.
            // Sizes of 0 leave the system's defaults.
            socket.SendBufferSize = sendBuffer;
            socket.ReceiveBufferSize = receiveBuffer;
        }

        socket.Connect(listener.LocalEndPoint!);
        long expected = (long)Count * Frame;
        long got = 0;
        while (got < expected)
        {
            // Never asks for more than is still owed, so got ends exactly at expected: with 10,000
            // bytes left it asks for 10,000, not 65,536.
            got += socket.Receive(buffer, 0, (int)Math.Min(buffer.Length, expected - got), SocketFlags.None);
        }

        return got;
    }

    private void AcceptLoop()
    {
        // Sixteen frames per write, so that the server is never what is measured.
        var batch = new byte[16 * Frame];
        for (var i = 0; i < 16; i++)
        {
            QEV.Common.Message.WriteHead(batch.AsSpan(i * Frame), 4, Size);
        }

        while (!stopping)
        {
            Socket client;
            try
            {
                client = listener.Accept();
            }
            catch (Exception)
            {
                return;
            }

            new Thread(() =>
            {
                using (client)
                {
                    try
                    {
                        // 2,000 is 125 full batches of 16, so the Min below trims nothing now; it
                        // keeps the total right for a Count that is not a multiple of 16.
                        for (var sent = 0; sent < Count; sent += 16)
                        {
                            client.Send(batch, 0, Math.Min(16, Count - sent) * Frame, SocketFlags.None);
                        }

                        // Holds the connection open until the reader closes it and Receive returns
                        // 0; only then is the socket disposed.
                        while (client.Receive(new byte[64]) > 0)
                        {
                        }
                    }
                    catch (Exception)
                    {
                        // The reader went away.
                    }
                }
            }) { IsBackground = true }.Start();
        }
    }
}
