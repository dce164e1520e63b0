using System.Buffers.Binary;
using System.Net.Sockets;

namespace Tolvo.Server.Tcp;

/// <summary>One client connection of the game server: reads framed messages in order and writes replies one at a time.</summary>
internal sealed class TcpGameSession
{
    private readonly TcpGameServer server;
    private readonly Socket socket;
    private readonly NetworkStream stream;
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private int closed;

    public TcpGameSession(TcpGameServer server, int id, Socket socket)
    {
        this.server = server;
        this.socket = socket;
        Id = id;
        stream = new NetworkStream(socket, ownsSocket: true);
    }

    public int Id { get; }

    public int? Zone { get; set; }

    public string Name { get; set; } = string.Empty;

    public async Task RunAsync(CancellationToken token)
    {
        var head = new byte[TcpGameServer.HeadLen];
        try
        {
            while (!token.IsCancellationRequested)
            {
                await stream.ReadExactlyAsync(head, token).ConfigureAwait(false);
                var cid = BinaryPrimitives.ReadInt16BigEndian(head.AsSpan(2));
                var length = BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(4));
                if (head[0] != (byte)'V' || head[1] != (byte)'X' || length < 0 || length > server.Options.MaxBodyLength)
                {
                    break;
                }

                var body = length == 0 ? [] : new byte[length];
                if (length > 0)
                {
                    await stream.ReadExactlyAsync(body, token).ConfigureAwait(false);
                }

                await server.HandleAsync(this, cid, body).ConfigureAwait(false);
            }
        }
        catch (Exception)
        {
            // End of stream, a reset or the server stopping: the connection ends.
        }
        finally
        {
            Close();
            await server.EndedAsync(this).ConfigureAwait(false);
        }
    }

    public async Task SendAsync(short cid, ReadOnlyMemory<byte> body)
    {
        var frame = new byte[TcpGameServer.HeadLen + body.Length];
        TcpGameServer.WriteHead(frame, cid, body.Length);
        body.CopyTo(frame.AsMemory(TcpGameServer.HeadLen));
        await WriteAsync(frame).ConfigureAwait(false);
    }

    /// <summary>Sends <paramref name="count"/> messages with <paramref name="size"/>-byte bodies, batched into large writes.</summary>
    public async Task PushAsync(short cid, int count, int size)
    {
        var frame = TcpGameServer.HeadLen + size;
        var perBatch = Math.Max(1, (256 * 1024) / frame);
        var batch = new byte[perBatch * frame];
        for (var i = 0; i < perBatch; i++)
        {
            TcpGameServer.WriteHead(batch.AsSpan(i * frame), cid, size);
            batch.AsSpan(i * frame + TcpGameServer.HeadLen, size).Fill((byte)(i & 0xFF));
        }

        for (var sent = 0; sent < count;)
        {
            var n = Math.Min(perBatch, count - sent);
            await WriteAsync(batch.AsMemory(0, n * frame)).ConfigureAwait(false);
            sent += n;
        }
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
        {
            return;
        }

        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception)
        {
            // Already reset by the peer.
        }

        stream.Dispose();
    }

    private async Task WriteAsync(ReadOnlyMemory<byte> bytes)
    {
        if (Volatile.Read(ref closed) != 0)
        {
            return;
        }

        await writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            await stream.WriteAsync(bytes).ConfigureAwait(false);
        }
        catch (Exception)
        {
            Close();
        }
        finally
        {
            writeGate.Release();
        }
    }
}
