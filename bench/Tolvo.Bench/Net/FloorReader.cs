using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using QEV.Sockets;
using QEV.Tools;
using Tolvo.Engine;

namespace Tolvo.Bench.Net;

/// <summary>
/// The practical floor of the client's receive side: a raw reader with the client's socket buffer sizes (set before
/// the connect) and read size, which cuts the messages, makes one body array each and passes each through the two
/// locked queues the client must use (the packet cache, then the queue the main thread drains), drained by a
/// behaviour once per frame under that queue's lock, as the socket manager does.
/// </summary>
internal sealed class FloorReader : IDisposable
{
    private const int HeadLen = 8;

    private readonly Socket socket;
    private readonly Thread thread;
    private readonly QEVSafeQueue<(short Cid, byte[]? Body)> cache = new();
    private readonly Queue<(short Cid, byte[]? Body)> handed = new();
    private volatile bool running = true;

    public FloorReader(EndPoint server)
    {
        socket = new Socket(server.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
        {
            SendBufferSize = QEVSocketBase.SendBufferSize,
            ReceiveBufferSize = QEVSocketBase.ReceiveSocketBufferSize,
        };
        socket.Connect(server);
        thread = new Thread(ReceiveLoop) { IsBackground = true, Name = "FloorReader" };
        thread.Start();
    }

    /// <summary>Called on the main thread with each message, as the scripts' callback is.</summary>
    public Action<short, byte[]?>? Callback { get; set; }

    /// <summary>The main thread's side: everything received so far, oldest first, under the queue's lock.</summary>
    public void Drain()
    {
        lock (handed)
        {
            while (handed.TryDequeue(out var m))
            {
                Callback?.Invoke(m.Cid, m.Body);
            }
        }
    }

    public void Dispose()
    {
        running = false;
        socket.Dispose();
        thread.Join();
    }

    private void ReceiveLoop()
    {
        var read = QEVSocketBase.ReceiveBufferLength;
        var buffer = new byte[read * 2];
        int start = 0, end = 0;
        try
        {
            while (running)
            {
                if (buffer.Length - end < read)
                {
                    // Keep the unfinished message at the front; grow only for one longer than the buffer.
                    var held = end - start;
                    var target = held + read > buffer.Length ? new byte[Math.Max(buffer.Length * 2, held + read)] : buffer;
                    Buffer.BlockCopy(buffer, start, target, 0, held);
                    buffer = target;
                    start = 0;
                    end = held;
                }

                var n = socket.Receive(buffer, end, read, SocketFlags.None);
                if (n <= 0)
                {
                    return;
                }

                end += n;
                while (end - start >= HeadLen)
                {
                    var cid = BinaryPrimitives.ReadInt16BigEndian(buffer.AsSpan(start + 2));
                    var len = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(start + 4));
                    if (end - start - HeadLen < len)
                    {
                        break;
                    }

                    byte[]? body = null;
                    if (len > 0)
                    {
                        body = new byte[len];
                        Buffer.BlockCopy(buffer, start + HeadLen, body, 0, len);
                    }

                    start += HeadLen + len;
                    cache.Enqueue((cid, body));
                    var m = cache.Dequeue();
                    lock (handed)
                    {
                        handed.Enqueue(m);
                    }
                }

                if (start == end)
                {
                    start = end = 0;
                }
            }
        }
        catch (Exception) when (!running)
        {
            // Disposed.
        }
        catch (SocketException)
        {
            // The peer went away.
        }
    }
}

/// <summary>Drains a <see cref="FloorReader"/> once per frame, in the update phase.</summary>
internal sealed class FloorDrain : Behaviour
{
    public FloorReader? Reader { get; set; }

    protected internal override void Update() => Reader?.Drain();
}
