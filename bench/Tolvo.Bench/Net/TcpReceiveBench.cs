using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tolvo.Server.Tcp;

namespace Tolvo.Bench.Net;

/// <summary>
/// The server pushes a stream of messages; the client side is timed from the socket to the scripts' callback of the
/// socket manager, against the practical floor (a raw reader with the client's buffer sizes that cuts the messages
/// and hands them over through the same two locked queues to the same frames) and plain raw socket readers of the
/// same stream from the same server in the same run. The warm-up is long enough for the receive path to reach its
/// optimised code.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 8, iterationCount: 12)]
public class TcpReceiveBench
{
    private TcpBenchWorld world = null!;
    private byte[] buffer = null!;

    /// <summary>Body size: 100,000 messages of 64 bytes or 1,000 of 64 KiB.</summary>
    [Params(64, 65536)]
    public int Size { get; set; }

    private int Count => Size == 64 ? 100_000 : 1_000;

    [GlobalSetup]
    public void Setup()
    {
        world = new TcpBenchWorld();
        buffer = new byte[64 * 1024];
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public long RawSocket() => ReadRaw(world.Raw, world.RawId, buffer.Length);

    /// <summary>The raw reader with the client's 16,400-byte socket buffer and 20,480-byte reads.</summary>
    [Benchmark]
    public long RawSocketClientBuffers() => ReadRaw(world.RawSameBuffers, world.RawSameBuffersId, QEV.Sockets.QEVSocketBase.ReceiveBufferLength);

    private long ReadRaw(System.Net.Sockets.Socket socket, int id, int chunk)
    {
        var push = world.Server.PushAsync(id, TcpCommands.PushItem, Count, Size);
        long expected = (long)Count * (Size + 8);
        long got = 0;
        while (got < expected)
        {
            got += socket.Receive(buffer, 0, (int)Math.Min(chunk, expected - got), System.Net.Sockets.SocketFlags.None);
        }

        push.Wait();
        return got;
    }

    /// <summary>The floor, to its callback in the same frames.</summary>
    [Benchmark(Baseline = true)]
    public int Floor()
    {
        var got = 0;
        world.Floor.Callback = (_, _) => got++;
        var push = world.Server.PushAsync(world.FloorId, TcpCommands.PushItem, Count, Size);
        while (got < Count)
        {
            world.Host.Step();
        }

        push.Wait();
        return got;
    }

    /// <summary>
    /// To the scripts' callback, frames stepped as fast as they go: the receive side holds no more than its bound
    /// for the main thread, so the frames are what drains the stream.
    /// </summary>
    [Benchmark]
    public int SocketManagerCallback()
    {
        var got = 0;
        SocketManager.receiveCallback = (_, _) => got++;
        var push = world.Server.PushAsync(world.ClientId, TcpCommands.PushItem, Count, Size);
        while (got < Count)
        {
            world.Host.Step();
        }

        push.Wait();
        return got;
    }
}
