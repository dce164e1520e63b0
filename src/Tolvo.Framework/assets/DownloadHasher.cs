using System.Security.Cryptography;

namespace QEV.DownLoad;

/// <summary>
/// Hashes the blocks of one body on a thread of its own while the receiving thread reads and writes the next ones,
/// so that the digest is ready when the last block lands. The receiving thread rents a block, fills it, writes it,
/// posts it, and at the end waits with <see cref="Finish"/>. One hasher serves the downloads of one worker thread
/// in turn; its thread ends after a while without work and starts again when needed.
/// </summary>
internal sealed class DownloadHasher
{
    /// <summary>Bytes per block.</summary>
    public const int BlockSize = 32_768;

    /// <summary>Blocks that may wait for the hash at once.</summary>
    private const int Depth = 8;

    [ThreadStatic]
    private static DownloadHasher? ofThisThread;

    private readonly object gate = new();
    private readonly Stack<byte[]> free = new();
    private readonly Queue<(byte[] Block, int Count)> filled = new();
    private IncrementalHash? hash;
    private bool hashing;
    private bool running;

    private DownloadHasher()
    {
        for (var i = 0; i < Depth; i++)
        {
            free.Push(new byte[BlockSize]);
        }
    }

    /// <summary>How long the hasher's thread waits for a block before it ends.</summary>
    internal static TimeSpan IdleLife { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The hasher of the calling thread.</summary>
    public static DownloadHasher OfThisThread => ofThisThread ??= new DownloadHasher();

    /// <summary>Starts a body whose blocks go into <paramref name="digest"/>.</summary>
    public void Begin(IncrementalHash digest)
    {
        lock (gate)
        {
            hash = digest;
        }
    }

    /// <summary>A free block, waiting while all wait for the hash.</summary>
    public byte[] Rent()
    {
        lock (gate)
        {
            byte[]? block;
            while (!free.TryPop(out block))
            {
                Monitor.Wait(gate);
            }

            return block;
        }
    }

    /// <summary>Hands over the first <paramref name="count"/> bytes of a rented block.</summary>
    public void Post(byte[] block, int count)
    {
        lock (gate)
        {
            filled.Enqueue((block, count));
            if (!running)
            {
                running = true;
                new Thread(Loop) { IsBackground = true, Name = "download hash" }.Start();
            }
            else
            {
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Gives back a rented block that is not posted.</summary>
    public void Return(byte[] block)
    {
        lock (gate)
        {
            free.Push(block);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until every posted block is hashed.</summary>
    public void Finish() => Drain(discard: false);

    /// <summary>Ends the body, dropping the blocks not yet hashed; the digest is not used then.</summary>
    public void Abandon() => Drain(discard: true);

    private void Drain(bool discard)
    {
        lock (gate)
        {
            if (discard)
            {
                while (filled.TryDequeue(out var item))
                {
                    free.Push(item.Block);
                }
            }

            while (filled.Count > 0 || hashing)
            {
                Monitor.Wait(gate);
            }

            hash = null;
        }
    }

    private void Loop()
    {
        while (true)
        {
            (byte[] Block, int Count) item;
            IncrementalHash? digest;
            lock (gate)
            {
                while (!filled.TryDequeue(out item))
                {
                    if (!Monitor.Wait(gate, IdleLife) && filled.Count == 0)
                    {
                        running = false;
                        return;
                    }
                }

                hashing = true;
                digest = hash;
            }

            try
            {
                digest?.AppendData(item.Block, 0, item.Count);
            }
            catch (Exception e) when (e is ObjectDisposedException or CryptographicException)
            {
                // A digest that missed a block never matches: the file is refused, never taken as whole.
            }

            lock (gate)
            {
                hashing = false;
                free.Push(item.Block);
                Monitor.PulseAll(gate);
            }
        }
    }
}
