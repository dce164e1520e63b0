using QEV.Common;
using QEV.Tools;

namespace QEV.Sockets;

/// <summary>The receive byte ring: a byte <see cref="QEVArrayBuffer{T}"/> that grows when a chunk does not fit.</summary>
public class QEVArrayByteBuff : IByteBuff, IDestroy
{
    /// <summary>Upper bound of the ring's storage; an append that would need more fails.</summary>
    public const int DefaultMaxCapacity = 64 * 1024 * 1024;

    // A remainder up to this long is moved back to the start of the storage before the next chunk.
    private const int RewindBytes = 256;

    private QEVArrayBuffer<byte>? buffer = new();

    internal int MaxCapacity { get; set; } = DefaultMaxCapacity;

    internal QEVArrayBuffer<byte>? Ring => buffer;

    public int Count => buffer?.Available ?? 0;

    /// <summary>Appends a chunk, growing the ring first when needed. A failure is logged and rethrown: the chunk is lost, so the stream is broken.</summary>
    public void Enqueue(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Enqueue(data.AsSpan());
    }

    internal void Enqueue(ReadOnlySpan<byte> data)
    {
        try
        {
            var ring = buffer ?? throw new ObjectDisposedException(nameof(QEVArrayByteBuff));
            Rewind(ring);
            if (ring.Space < data.Length)
            {
                var need = (long)ring.Available + data.Length;
                long grown = ring.Capacity;
                while (grown < need)
                {
                    grown *= 2;
                }

                if (grown > MaxCapacity)
                {
                    throw new InvalidOperationException($"receive ring would exceed {MaxCapacity} bytes");
                }

                ring.Capacity = (int)grown;
            }

            ring.Write(data);
        }
        catch (Exception e)
        {
            NetLog.Exception(e);
            throw;
        }
    }

    /// <summary>
    /// Moves a short remainder (the start of a message cut off by the last chunk) back to the start of the storage,
    /// so that a stream of chunks keeps using the same few cache-warm kilobytes instead of cycling through the whole
    /// storage.
    /// </summary>
    private static void Rewind(QEVArrayBuffer<byte> ring)
    {
        var held = ring.Available;
        if (held > RewindBytes)
        {
            return;
        }

        Span<byte> rest = stackalloc byte[RewindBytes];
        rest = rest[..held];
        ring.CopyOut(rest);
        ring.Clear();
        ring.Write(rest);
    }

    public byte[]? Peek(int size) => buffer?.Peek(size);

    public byte[]? Dequeue(int size) => buffer?.Read(size);

    public void Clear() => buffer?.Clear();

    public void DestroySelf()
    {
        buffer?.DestroySelf();
        buffer = null;
    }
}
