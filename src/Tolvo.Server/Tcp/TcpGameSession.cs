using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Tolvo.Server.Tcp;

/// <summary>
/// One client connection of the game server. Its reader takes framed messages in order; everything it sends goes
/// through its own queue, drained by its own writer. Answers to its own requests wait until they are written, so a
/// client that does not read holds back only its own requests; relays from other members never wait, and a member
/// whose relayed bytes exceed the bound is dropped.
/// </summary>
internal sealed class TcpGameSession
{
    /// <summary>A body buffer starts at this size (or the body's) and doubles as its bytes arrive.</summary>
    private const int FirstBodyChunk = 16 * 1024;

    /// <summary>Pushed messages are written in batches of about this many bytes.</summary>
    private const int PushBatchBytes = 256 * 1024;

    private readonly TcpGameServer server;
    private readonly Socket socket;
    private readonly NetworkStream stream;
    private readonly Channel<Outgoing> outgoing = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    private long relayedBytes;
    private long lastActive;
    private int closed;

    public TcpGameSession(TcpGameServer server, int id, Socket socket, IPAddress address)
    {
        this.server = server;
        this.socket = socket;
        Id = id;
        Address = address;
        stream = new NetworkStream(socket, ownsSocket: true);
        Touch();
    }

    public int Id { get; }

    /// <summary>The client's address, as the per-address cap counts it.</summary>
    public IPAddress Address { get; }

    public int? Zone { get; set; }

    public string Name { get; set; } = string.Empty;

    public bool IsClosed => Volatile.Read(ref closed) != 0;

    /// <summary>When the client last sent a byte (or read a part of a push), on the server's clock.</summary>
    public long LastActive => Interlocked.Read(ref lastActive);

    public async Task RunAsync(CancellationToken token)
    {
        var writer = WriteLoopAsync();
        var head = new byte[TcpGameServer.HeadLen];
        try
        {
            while (!token.IsCancellationRequested)
            {
                await ReadExactlyAsync(head, token).ConfigureAwait(false);
                var cid = BinaryPrimitives.ReadInt16BigEndian(head.AsSpan(2));
                var length = BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(4));
                if (head[0] != (byte)'V' || head[1] != (byte)'X' || length < 0 || length > server.Options.MaxBodyLength)
                {
                    break;
                }

                var body = await ReadBodyAsync(length, token).ConfigureAwait(false);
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
            await writer.ConfigureAwait(false);
            server.Ended(this);
        }
    }

    /// <summary>An answer to this client's own request; done once it is written (or the session has ended).</summary>
    public Task ReplyAsync(short cid, ReadOnlySpan<byte> body)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(new Outgoing(Frame(cid, body), relayed: false, done, push: null));
        return done.Task;
    }

    /// <summary>
    /// A frame from elsewhere (another member, the server itself). Never waits: when the relayed bytes waiting for
    /// this session would exceed the bound, the session is dropped and false comes back.
    /// </summary>
    public bool Relay(byte[] frame, TaskCompletionSource? done = null)
    {
        var queued = Interlocked.Add(ref relayedBytes, frame.Length);
        if (queued > server.Options.MaxQueuedBytes && queued != frame.Length)
        {
            Interlocked.Add(ref relayedBytes, -frame.Length);
            done?.TrySetResult();
            server.Dropped(this);
            return false;
        }

        Enqueue(new Outgoing(frame, relayed: true, done, push: null));
        return true;
    }

    /// <summary>Sends <paramref name="count"/> messages with <paramref name="size"/>-byte bodies; body bytes are the item's index modulo 256.</summary>
    public Task PushAsync(short cid, int count, int size)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(new Outgoing(default, relayed: false, done, new PushJob(cid, count, size)));
        return done.Task;
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
        {
            return;
        }

        outgoing.Writer.TryComplete();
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

    internal static byte[] Frame(short cid, ReadOnlySpan<byte> body)
    {
        var frame = new byte[TcpGameServer.HeadLen + body.Length];
        TcpGameServer.WriteHead(frame, cid, body.Length);
        body.CopyTo(frame.AsSpan(TcpGameServer.HeadLen));
        return frame;
    }

    private void Touch() => Interlocked.Exchange(ref lastActive, server.Options.Time.GetTimestamp());

    private void Enqueue(Outgoing item)
    {
        if (!outgoing.Writer.TryWrite(item))
        {
            // Closed: nothing more is written.
            item.Done?.TrySetResult();
        }
    }

    private async Task ReadExactlyAsync(Memory<byte> buffer, CancellationToken token)
    {
        var filled = 0;
        while (filled < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer[filled..], token).ConfigureAwait(false);
            if (n == 0)
            {
                throw new EndOfStreamException();
            }

            filled += n;
            server.CountReceived(n);
            Touch();
        }
    }

    /// <summary>Reads a body into a buffer that grows with the bytes received, never ahead of them by more than double.</summary>
    private async Task<byte[]> ReadBodyAsync(int length, CancellationToken token)
    {
        if (length == 0)
        {
            return [];
        }

        // Nothing is allocated before the first body byte is there.
        await stream.ReadAsync(Memory<byte>.Empty, token).ConfigureAwait(false);
        var body = new byte[Math.Min(length, FirstBodyChunk)];
        var filled = 0;
        while (true)
        {
            await ReadExactlyAsync(body.AsMemory(filled), token).ConfigureAwait(false);
            filled = body.Length;
            if (filled == length)
            {
                return body;
            }

            Array.Resize(ref body, (int)Math.Min(length, 2L * body.Length));
        }
    }

    private async Task WriteLoopAsync()
    {
        var reader = outgoing.Reader;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out var item))
                {
                    if (item.Push is { } job)
                    {
                        await WritePushAsync(job).ConfigureAwait(false);
                    }
                    else
                    {
                        await stream.WriteAsync(item.Frame).ConfigureAwait(false);
                        if (item.Relayed)
                        {
                            Interlocked.Add(ref relayedBytes, -item.Frame.Length);
                        }
                    }

                    item.Done?.TrySetResult();
                }
            }
        }
        catch (Exception)
        {
            // The peer went away or the session was closed under the write.
            Close();
        }
        finally
        {
            while (reader.TryRead(out var left))
            {
                left.Done?.TrySetResult();
            }
        }
    }

    private async Task WritePushAsync(PushJob job)
    {
        var frame = TcpGameServer.HeadLen + job.Size;
        if (frame > PushBatchBytes)
        {
            // Large items: a header, then the body from one reused chunk.
            var head = new byte[TcpGameServer.HeadLen];
            TcpGameServer.WriteHead(head, job.Cid, job.Size);
            var chunk = new byte[64 * 1024];
            for (var i = 0; i < job.Count; i++)
            {
                chunk.AsSpan().Fill((byte)i);
                await stream.WriteAsync(head).ConfigureAwait(false);
                for (var left = job.Size; left > 0; left -= chunk.Length)
                {
                    await stream.WriteAsync(chunk.AsMemory(0, Math.Min(left, chunk.Length))).ConfigureAwait(false);
                    Touch();
                }
            }

            return;
        }

        var perBatch = PushBatchBytes / frame;
        var batch = new byte[perBatch * frame];
        for (var sent = 0; sent < job.Count;)
        {
            var n = Math.Min(perBatch, job.Count - sent);
            for (var i = 0; i < n; i++)
            {
                var item = batch.AsSpan(i * frame, frame);
                TcpGameServer.WriteHead(item, job.Cid, job.Size);
                item[TcpGameServer.HeadLen..].Fill((byte)(sent + i));
            }

            await stream.WriteAsync(batch.AsMemory(0, n * frame)).ConfigureAwait(false);
            Touch();
            sent += n;
        }
    }

    private sealed record PushJob(short Cid, int Count, int Size);

    private readonly struct Outgoing(ReadOnlyMemory<byte> frame, bool relayed, TaskCompletionSource? done, PushJob? push)
    {
        public ReadOnlyMemory<byte> Frame { get; } = frame;

        public bool Relayed { get; } = relayed;

        public TaskCompletionSource? Done { get; } = done;

        public PushJob? Push { get; } = push;
    }
}
