/*
 * Times a one-byte echo over two connections of one TcpBenchWorld: the raw benchmark blocks in
 * Receive, while the other steps frames until the callback installed by Setup raises a flag.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tolvo.Server.Tcp;

namespace Tolvo.Bench.Net;

/// <summary>Send-to-callback latency of one echo: the socket manager (send thread, receive thread, main-thread frame) against a raw socket.</summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 5, iterationCount: 40)]
public class TcpRoundTripBench
{
    /// <summary>
    /// Eight-byte head, then the body: big-endian command at offset 2, big-endian body length 1 at
    /// offset 4, body 7.
    /// </summary>
    private static readonly byte[] EchoFrame = [0x56, 0x58, 0x00, (byte)TcpCommands.Echo, 0, 0, 0, 1, 7];

    private TcpBenchWorld world = null!;
    private byte[] reply = null!;
    private volatile bool got;

    [GlobalSetup]
    public void Setup()
    {
        world = new TcpBenchWorld();
        reply = new byte[9];
        SocketManager.receiveCallback = (_, _) => got = true;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Baseline = true)]
    public int RawSocket()
    {
        world.Raw.Send(EchoFrame);
        var n = 0;
        // TCP may deliver the nine bytes in pieces; any left unread would count towards the next
        // echo.
        while (n < reply.Length)
        {
            n += world.Raw.Receive(reply, n, reply.Length - n, System.Net.Sockets.SocketFlags.None);
        }

        return n;
    }

    [Benchmark]
    public bool SocketManagerCallback()
    {
        // Cleared before sending, because the previous echo left it true and the loop would end at
        // once.
        got = false;
        SocketManager.SendData(TcpCommands.Echo, [7]);
        while (!got)
        {
            world.Host.Step();
        }

        return got;
    }
}
