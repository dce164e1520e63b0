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
    private long bytes;
    private int waiting;
    private long pauses;

    /// <summary>The bytes at which reading pauses. It should exceed the largest message the peer may send.</summary>
    public long Bound { get; set; } = DefaultBound;

    /// <summary>Bytes of the messages waiting now.</summary>
    public long Bytes => Interlocked.Read(ref bytes);

    /// <summary>True while the receive thread waits for room.</summary>
    public bool IsPaused => Volatile.Read(ref waiting) != 0;

    /// <summary>How often the receive thread has had to wait for room.</summary>
    public long PauseCount => Interlocked.Read(ref pauses);

    public static long CostOf(Message msg) => Math.Max(0, msg.msgsize) + MessageOverhead;

    public void Add(Message msg) => Interlocked.Add(ref bytes, CostOf(msg));

    /// <summary>A message was handed over; wakes the receive thread when it waits.</summary>
    public void Remove(Message msg)
    {
        Interlocked.Add(ref bytes, -CostOf(msg));
        if (Volatile.Read(ref waiting) != 0)
        {
            Wake();
        }
    }

    /// <summary>Wakes a waiting receive thread so that it looks at its run flag again.</summary>
    public void Wake()
    {
        lock (gate)
        {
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

                    Monitor.Wait(gate);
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
