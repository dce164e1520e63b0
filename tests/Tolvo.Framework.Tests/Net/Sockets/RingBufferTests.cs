/*
 * Tests the ring buffer, the growing byte ring built on it and the locked queue. The main test
 * applies random operations to the ring and to a plain Queue and requires the same bytes and
 * counts after each step. The others fix single edges by hand: wrap-around, refused resizes,
 * growth up to a bound, and errors that must leave the content as it was.
 */
using QEV.Sockets;
using QEV.Tools;

namespace Tolvo.Framework.Tests.Net.Sockets;

public class RingBufferTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RandomOperationsMatchAQueue(int seed)
    {
        // A fixed seed repeats the same sequence of operations, so a failure can be reproduced.
        var random = new Random(seed);
        var ring = new QEVArrayBuffer<byte>(16);
        var oracle = new Queue<byte>();
        // Wraps from 255 to 0, so neighbouring bytes differ and a shift in order is noticed.
        byte next = 0;
        for (var step = 0; step < 20000; step++)
        {
            switch (random.Next(6))
            {
                case 0 or 1:
                {
                    // The upper bound of Next is exclusive, so + 1 allows a write that fills the
                    // ring exactly.
                    var n = random.Next(0, ring.Space + 1);
                    var chunk = new byte[n];
                    for (var i = 0; i < n; i++)
                    {
                        chunk[i] = next++;
                        oracle.Enqueue(chunk[i]);
                    }

                    ring.Write(chunk);
                    break;
                }

                case 2:
                {
                    // Asks for up to two bytes more than there are. Such a read must return null
                    // and consume nothing, so the queue is left alone too.
                    var n = random.Next(0, ring.Available + 3);
                    var got = ring.Read(n);
                    if (n > oracle.Count)
                    {
                        Assert.Null(got);
                    }
                    else
                    {
                        Assert.Equal(Enumerable.Range(0, n).Select(_ => oracle.Dequeue()).ToArray(), got);
                    }

                    break;
                }

                case 3:
                {
                    var buff = new byte[random.Next(0, 40)];
                    // Peek copies as much as is there, up to the buffer length, and removes
                    // nothing; unlike Read it accepts a short result.
                    var n = ring.Peek(buff, 0, buff.Length);
                    Assert.Equal(Math.Min(buff.Length, oracle.Count), n);
                    Assert.Equal(oracle.Take(n).ToArray(), buff[..n]);
                    break;
                }

                case 4:
                    // An empty ring yields 0, which looks the same as a stored zero; Available is
                    // what tells them apart.
                    Assert.Equal(oracle.Count == 0 ? (byte)0 : oracle.Dequeue(), ring.ReadOne());
                    break;

                case 5:
                {
                    // Grow, shrink to the content or keep: the content and its order survive.
                    var target = random.Next(3) switch
                    {
                        0 => Math.Min(ring.Capacity * 2, 256),
                        1 => Math.Max(ring.Available, 1),
                        _ => random.Next(0, 64),
                    };
                    var before = ring.Capacity;
                    ring.Capacity = target;
                    // A capacity of 0 or below the content is refused silently and the old one
                    // stays. The test for 0 is needed for an empty ring, where 0 is not below the
                    // count.
                    if (target == 0 || target < oracle.Count)
                    {
                        Assert.Equal(before, ring.Capacity);
                    }
                    else
                    {
                        Assert.Equal(target, ring.Capacity);
                    }

                    break;
                }
            }

            Assert.Equal(oracle.Count, ring.Available);
            Assert.Equal(ring.Capacity, ring.Space + ring.Available);
        }
    }

    [Fact]
    public void FullWriteWrapsAndReadsBackInOrder()
    {
        var ring = new QEVArrayBuffer<byte>(8);
        ring.Write([1, 2, 3, 4, 5, 6, 7, 8]);
        // A full ring must not be taken for an empty one, even though its read and write positions
        // coincide.
        Assert.Equal(0, ring.Space);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, ring.Read(8));
        ring.Write([9, 10, 11]);
        Assert.Equal(new byte[] { 9, 10, 11 }, ring.Read(3));

        // Four bytes at 2..5, then a four-byte write wraps to 6, 7, 0, 1.
        var wrap = new QEVArrayBuffer<byte>(new byte[8], 2, 4);
        wrap.Write([1, 2, 3, 4]);
        Assert.Equal(0, wrap.Space);
        // The four zeros come from the supplied array, which the constructor treats as content
        // already present.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 1, 2, 3, 4 }, wrap.Read(8));
    }

    [Fact]
    public void ShortReadsAndRefusedResizesChangeNothing()
    {
        var ring = new QEVArrayBuffer<byte>(8);
        Assert.Equal(0, ring.PeekOne());
        ring.Write([5, 6, 7]);
        Assert.Null(ring.Peek(4));
        Assert.Null(ring.Read(4));
        // 0 and -5 are no valid capacity, 2 is below the three stored bytes, and 8 is the current
        // value.
        foreach (var refused in new[] { 0, 2, 8, -5 })
        {
            ring.Capacity = refused;
            Assert.Equal(8, ring.Capacity);
        }

        // Needs 3 + 6 = 9 places out of 8. The write is refused whole, so no part of it is stored.
        Assert.Throws<InvalidOperationException>(() => ring.Write(new byte[6]));
        Assert.Equal(3, ring.Available);
        // Shrinking to exactly the content is allowed and leaves the ring full.
        ring.Capacity = 3;
        Assert.Equal(0, ring.Space);
        Assert.Equal(new byte[] { 5, 6, 7 }, ring.Read(3));
    }

    [Fact]
    public void ByteRingDoublesWhenAChunkDoesNotFit()
    {
        var buff = new QEVArrayByteBuff();
        buff.Enqueue(new byte[QEVArrayBuffer<byte>.DefaultCapacity - 10000]);
        Assert.Equal(QEVArrayBuffer<byte>.DefaultCapacity, buff.Ring!.Capacity);
        var chunk = Enumerable.Range(0, 20480).Select(i => (byte)i).ToArray();
        // Only 10,000 bytes are free for 20,480, so the ring has to grow. The reads below show
        // that old and new content keep their order.
        buff.Enqueue(chunk);
        Assert.Equal(1048576, buff.Ring.Capacity);
        Assert.NotNull(buff.Dequeue(QEVArrayBuffer<byte>.DefaultCapacity - 10000));
        Assert.Equal(chunk, buff.Dequeue(20480));
        Assert.Equal(0, buff.Count);
    }

    [Fact]
    public void ByteRingBeyondItsBoundFailsLoudly()
    {
        using var logs = new Tolvo.Engine.CaptureLogSink();
        var buff = new QEVArrayByteBuff { MaxCapacity = 1 << 20 };
        // Filling the ring to its bound is allowed; the next byte is refused with both a logged
        // error and an exception, and the stored bytes remain.
        buff.Enqueue(new byte[1 << 20]);
        Assert.Throws<InvalidOperationException>(() => buff.Enqueue(new byte[1]));
        Assert.Contains(logs.Errors, l => l.Contains("\n\n", StringComparison.Ordinal));
        Assert.Equal(1 << 20, buff.Count);
    }

    [Fact]
    public void SafeQueueErrorsLeaveItUsable()
    {
        var queue = new QEVSafeQueue<int>();
        // Taking from the empty queue throws instead of blocking, and the calls after it show that
        // the lock was released.
        Assert.Throws<InvalidOperationException>(() => queue.Dequeue());
        Assert.Throws<InvalidOperationException>(() => queue.Peek());
        queue.Enqueue(4);
        Assert.Equal(4, queue.Peek());
        Assert.Equal(4, queue.Dequeue());
        queue.DestroySelf();
        // Destruction is final: later use throws ObjectDisposedException, unlike the recoverable
        // error on an empty queue.
        Assert.Throws<ObjectDisposedException>(() => queue.Enqueue(1));
    }
}
