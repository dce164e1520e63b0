using QEV.Common;

namespace QEV.Sockets;

/// <summary>
/// What one connection has received and not yet handed over: the cut messages in its packet cache and in the
/// socket manager's queue. The receive thread reads no further while the backlog and the byte ring together hold
/// <see cref="Bound"/> bytes or more, so a flooding peer meets TCP back-pressure instead of filling the memory.
/// </summary>
public sealed class ReceiveBacklog
{
    /// <summary>Default bound: 32 MiB.</summary>
    public const long DefaultBound = 32L * 1024 * 1024;

    /// <summary>What a message object costs besides its body, so that a flood of header-only messages is bounded too.</summary>
    public const int MessageOverhead = 64;

    private readonly object gate = new();

    // Bytes counted by the receive side (in as it queues a message, out as it takes one back itself), and bytes the
    // main thread has handed over. Each has one writer at a time, so neither needs an atomic add per message.
    private long counted;
    private long released;
    private int waiting;
    private bool asleep;
    private long pauses;

    /// <summary>The bytes at which reading pauses. It should exceed the largest message the peer may send.</summary>
    public long Bound { get; set; } = DefaultBound;

    /// <summary>Bytes of the messages waiting now.</summary>
    public long Bytes => Volatile.Read(ref counted) - Volatile.Read(ref released);

    /// <summary>True while the receive thread waits for room: from its last look at the backlog until it is woken.</summary>
    public bool IsPaused => Volatile.Read(ref asleep);

    /// <summary>How often the receive thread has had to wait for room.</summary>
    public long PauseCount => Interlocked.Read(ref pauses);

    public static long CostOf(Message msg) => Math.Max(0, msg.msgsize) + MessageOverhead;

    /// <summary>The receive side queued a message (on the receive thread).</summary>
    public void Add(Message msg) => Add(CostOf(msg));

    /// <summary>The receive side queued a message of this cost (on the receive thread).</summary>
    public void Add(long cost) => Volatile.Write(ref counted, counted + cost);

    /// <summary>The receive side took one of its messages back to hand it on (on the receive thread).</summary>
    public void Take(Message msg) => Volatile.Write(ref counted, counted - CostOf(msg));

    /// <summary>
    /// Messages costing <paramref name="bytes"/> in all were handed over by the main thread (one call per drain);
    /// wakes the receive thread when it waits.
    /// </summary>
    public void Release(long bytes)
    {
        if (bytes == 0)
        {
            return;
        }

        // A full fence before the look at the waiting flag: the receive thread sets it before it looks at the count.
        Interlocked.Add(ref released, bytes);
        if (Volatile.Read(ref waiting) != 0)
        {
            Wake();
        }
    }

    /// <summary>Wakes a waiting receive thread so that it looks at the backlog and its run flag again.</summary>
    public void Wake()
    {
        lock (gate)
        {
            Volatile.Write(ref asleep, false);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// How many bytes the receive thread may read now, at most <paramref name="chunk"/>; waits while there is no room.
    /// <paramref name="held"/> is what the byte ring holds (at most one incomplete message). When nothing waits for
    /// the main thread and only that message is held, reading goes on: the message must complete. 0 when
    /// <paramref name="running"/> turned false while waiting.
    /// </summary>
    public int WaitForRoom(long held, int chunk, Func<bool> running)
    {
        var allowed = Allowance(Bound - Bytes - held, chunk);
        if (allowed > 0)
        {
            return allowed;
        }

        lock (gate)
        {
            var paused = false;
            try
            {
                while (running())
                {
                    Interlocked.Exchange(ref waiting, 1);
                    var queued = Bytes;
                    allowed = Allowance(Bound - queued - held, chunk);
                    if (allowed > 0)
                    {
                        return allowed;
                    }

                    if (queued <= 0)
                    {
                        return chunk;
                    }

                    if (!paused)
                    {
                        paused = true;
                        Interlocked.Increment(ref pauses);
                    }

                    Volatile.Write(ref asleep, true);
                    Monitor.Wait(gate);
                    Volatile.Write(ref asleep, false);
                }

                return 0;
            }
            finally
            {
                Interlocked.Exchange(ref waiting, 0);
            }
        }
    }

    /// <summary>
    /// The most that may be read with <paramref name="room"/> bytes left so that the bound holds after the read is
    /// cut. A read of n bytes completes at most n / 8 + 1 messages, each costing at most the overhead less its
    /// 8-byte header more than the bytes it took from the ring, so the pending bytes grow by at most 8n + 56.
    /// </summary>
    internal static int Allowance(long room, int chunk)
    {
        var extra = MessageOverhead - ProtocolDef.HeadLen;
        var factor = MessageOverhead / ProtocolDef.HeadLen;
        return (int)Math.Clamp((room - extra) / factor, 0, chunk);
    }
}
