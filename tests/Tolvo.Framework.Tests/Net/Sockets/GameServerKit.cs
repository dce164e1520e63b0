/*
 * Supplies the two helpers for testing the game server: a raw TCP client and a clock moved by
 * hand. RawClient writes frames directly to its socket, while a background thread cuts the
 * incoming stream into messages and queues them for the test thread to take with Next. ManualTime
 * keeps a list of armed timers, and Advance runs their callbacks on the calling thread in order of
 * due time, so timeouts can be tested without waiting.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tolvo.Server.Tcp;

namespace Tolvo.Framework.Tests.Net.Sockets;

/// <summary>
/// A client of the game server over a plain socket, with no pacing of its own. With <c>read</c> on, a thread cuts
/// what arrives into messages; with it off the client never reads, as a stuck peer.
/// </summary>
internal sealed class RawClient : IDisposable
{
    private readonly BlockingCollection<(short Cid, byte[] Body)> inbox = new();
    /// <summary>
    /// Set when ReadLoop ends for whatever reason, including this client's own Dispose. With
    /// reading off nothing sets it, so WaitEnded would run into its timeout.
    /// </summary>
    private readonly ManualResetEventSlim ended = new();
    private readonly bool reading;

    public RawClient(int port, bool read = true, string from = "127.0.0.1", int receiveBuffer = 0)
    {
        Socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        if (receiveBuffer > 0)
        {
            // Set before connecting, because the TCP window scale is agreed during the handshake.
            Socket.ReceiveBufferSize = receiveBuffer;
        }

        Socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        Socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        reading = read;
        if (read)
        {
            new Thread(ReadLoop) { IsBackground = true, Name = "RawClient" }.Start();
        }
    }

    public Socket Socket { get; }

    /// <summary>Set once the server has closed the connection.</summary>
    public bool Ended => ended.IsSet;

    public void Send(short cid, byte[]? body = null)
    {
        body ??= [];
        var frame = new byte[8 + body.Length];
        QEV.Common.Message.WriteHead(frame, cid, body.Length);
        body.CopyTo(frame, 8);
        Socket.Send(frame);
    }

    /// <summary>
    /// The body is four big-endian bytes of zone followed by the name in UTF-8, with no length of
    /// its own.
    /// </summary>
    public void Join(int zone, string name) => Send(TcpCommands.JoinZone, [.. Int32(zone), .. Encoding.UTF8.GetBytes(name)]);

    /// <summary>The next message, whatever its id.</summary>
    public (short Cid, byte[] Body) Next()
    {
        // The ten-second limit turns a missing message into a failed test instead of a hang.
        Assert.True(inbox.TryTake(out var msg, 10_000), "nothing arrived");
        return msg;
    }

    /// <summary>The next message of id <paramref name="cid"/>; others before it are skipped.</summary>
    public byte[] Next(short cid)
    {
        // Skipped messages are lost to later calls, and the time limit starts anew for each one.
        while (true)
        {
            var (got, body) = Next();
            if (got == cid)
            {
                return body;
            }
        }
    }

    /// <summary>Waits until the server has closed the connection.</summary>
    public void WaitEnded() => Assert.True(ended.Wait(10_000), "the server kept the connection open");

    /// <summary>An echo and its answer: everything the server sent before the answer has arrived.</summary>
    public void RoundTrip()
    {
        Send(TcpCommands.Echo, [42]);
        // Waiting for the answer also discards whatever was queued before it.
        Assert.Equal(new byte[] { 42 }, Next(TcpCommands.Echo));
    }

    public static byte[] Int32(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, value);
        return bytes;
    }

    public void Dispose()
    {
        // Closing the socket breaks the blocked Receive, which ends ReadLoop. Without a read
        // thread the wait would last its full ten seconds.
        Socket.Dispose();
        if (reading)
        {
            ended.Wait(10_000);
        }
    }

    private void ReadLoop()
    {
        var head = new byte[8];
        try
        {
            while (ReadExactly(head))
            {
                // A length of 0 gives an empty array, which ReadExactly reports as filled without
                // touching the socket.
                var body = new byte[BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(4))];
                if (!ReadExactly(body))
                {
                    break;
                }

                inbox.Add((BinaryPrimitives.ReadInt16BigEndian(head.AsSpan(2)), body));
            }
        }
        catch (Exception)
        {
            // Reset or disposed: the connection has ended.
        }
        finally
        {
            ended.Set();
        }
    }

    private bool ReadExactly(byte[] buffer)
    {
        for (var filled = 0; filled < buffer.Length;)
        {
            // TCP may deliver fewer bytes than asked for, hence the loop. Zero means the peer has
            // closed, and a partly filled buffer is then given up.
            var n = Socket.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
            if (n == 0)
            {
                return false;
            }

            filled += n;
        }

        return true;
    }
}

/// <summary>A clock that moves only when told; its timers fire inside <see cref="Advance"/>.</summary>
internal sealed class ManualTime : TimeProvider
{
    /// <summary>
    /// Holds armed timers only, and doubles as the lock for changes to them.
    /// </summary>
    private readonly List<ManualTimer> timers = [];
    private long now;

    /// <summary>
    /// One timestamp unit equals one TimeSpan tick, so Advance and Change can add Ticks to the
    /// clock directly.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref now);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>
    /// The clock stops at each due time before that callback runs. From 0, advancing 7 s with a 3 s
    /// period fires at 3 and 6, then ends at 7.
    /// </summary>
    public void Advance(TimeSpan by)
    {
        var target = GetTimestamp() + by.Ticks;
        while (true)
        {
            ManualTimer? next;
            lock (timers)
            {
                next = timers.Where(t => t.Due <= target).MinBy(t => t.Due);
            }

            if (next is null)
            {
                break;
            }

            Interlocked.Exchange(ref now, next.Due);
            next.Fire();
        }

        Interlocked.Exchange(ref now, target);
    }

    private sealed class ManualTimer(ManualTime time, TimerCallback callback, object? state) : ITimer
    {
        private long period;

        public long Due { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (time.timers)
            {
                // Removed first, so rearming cannot list the timer twice; an infinite due time
                // leaves it disarmed.
                time.timers.Remove(this);
                this.period = period.Ticks;
                if (dueTime != Timeout.InfiniteTimeSpan)
                {
                    Due = time.GetTimestamp() + dueTime.Ticks;
                    time.timers.Add(this);
                }
            }

            return true;
        }

        public void Fire()
        {
            lock (time.timers)
            {
                time.timers.Remove(this);
                // Zero and the infinite period, which is negative, both make a one-shot timer. The
                // next due time counts from the previous one, so it does not drift.
                if (period > 0)
                {
                    Due += period;
                    time.timers.Add(this);
                }
            }

            // Runs outside the lock and after rearming, so the callback can change or dispose its
            // own timer and have that hold.
            callback(state);
        }

        public void Dispose()
        {
            lock (time.timers)
            {
                time.timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
