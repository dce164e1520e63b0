/*
 * Drives the path from raw bytes to handled messages: chunks enter a byte ring, QEVFetchPackage
 * cuts whole frames from it into a message cache, and QEVMessageObservers hands messages to
 * callbacks. Pipe wires the first three together and drains them after each chunk, so tests can
 * vary how the stream is split and compare Out with Frames. Other tests cover broken headers, the
 * body limit, teardown and the order of handlers.
 */
using QEV.Common;
using QEV.Sockets;

namespace Tolvo.Framework.Tests.Net.Sockets;

public class CutterTests
{
    /// <summary>
    /// Mixes empty and filled bodies, negative cids and a frame of 1,008 bytes. Together they make
    /// 8 + 9 + 1,008 + 11 + 8 = 1,044 bytes, with empty bodies first and last to catch a cutter
    /// that waits for bytes after the header.
    /// </summary>
    private static readonly Message[] Frames =
    [
        new(1, null),
        new(-2, [0xAB]),
        new(300, Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray()),
        new(short.MinValue, [1, 2, 3]),
        new(7, null),
    ];

    private static byte[] Stream(IEnumerable<Message> frames) => frames.SelectMany(f => f.GetBytes()).ToArray();

    /// <summary>A byte ring, a cutter and a cache wired as a connection does; drains like the connection's loop.</summary>
    private sealed class Pipe
    {
        public readonly QEVArrayByteBuff Ring = new();
        public readonly QEVMessageCache Cache = new();
        public readonly QEVFetchPackage Cutter = new("test");
        public readonly List<Message> Out = [];

        public Pipe()
        {
            // Both registrations come before the first Feed, since the cutter takes its input from
            // the ring and puts its output in the cache.
            Cutter.RegisterByteBuff(Ring);
            Cutter.RegisterPackageCache(Cache);
        }

        /// <summary>Appends a chunk and cuts everything whole; false when the stream broke.</summary>
        public bool Feed(ReadOnlySpan<byte> chunk)
        {
            Ring.Enqueue(chunk.ToArray());
            while (true)
            {
                // True means the stream is intact, not that a message was cut; an incomplete frame
                // also gives true. HaveData tells the two apart and ends the loop.
                if (!Cutter.TryFetchPackage())
                {
                    return false;
                }

                if (!Cache.HaveData)
                {
                    return true;
                }

                Out.Add(Cache.GetPackage()!);
            }
        }
    }

    private static void AssertFrames(IReadOnlyList<Message> got)
    {
        Assert.Equal(Frames.Length, got.Count);
        for (var i = 0; i < Frames.Length; i++)
        {
            Assert.Equal(Frames[i].cid, got[i].cid);
            Assert.Equal(Frames[i].msgsize, got[i].msgsize);
            Assert.Equal(Frames[i].msgbyte, got[i].msgbyte);
        }
    }

    [Fact]
    public void EverySplitPointCutsTheSameMessages()
    {
        var stream = Stream(Frames);
        // Both ends are included, so one of the two chunks is empty at split 0 and at the full
        // length; an empty chunk must change nothing.
        for (var split = 0; split <= stream.Length; split++)
        {
            var pipe = new Pipe();
            Assert.True(pipe.Feed(stream.AsSpan(0, split)));
            Assert.True(pipe.Feed(stream.AsSpan(split)));
            AssertFrames(pipe.Out);
            Assert.Equal(0, pipe.Ring.Count);
        }
    }

    [Fact]
    public void OneByteAtATimeAndAllAtOnce()
    {
        var stream = Stream(Frames);
        var slow = new Pipe();
        foreach (var b in stream)
        {
            Assert.True(slow.Feed([b]));
        }

        AssertFrames(slow.Out);
        var fast = new Pipe();
        Assert.True(fast.Feed(stream));
        AssertFrames(fast.Out);
    }

    [Fact]
    public void IncompleteMessageWaitsAndLeavesTheRingAlone()
    {
        var whole = new Message(3, new byte[100]).GetBytes();
        var pipe = new Pipe();
        Assert.True(pipe.Feed(whole.AsSpan(0, 7)));
        // Seven bytes are one short of a header. With 51 more the header and 50 body bytes are
        // there, yet all 58 stay in the ring until the frame's 108 have come.
        Assert.True(pipe.Feed(whole.AsSpan(7, 51)));
        Assert.Empty(pipe.Out);
        Assert.Equal(58, pipe.Ring.Count);
        Assert.True(pipe.Feed(whole.AsSpan(58)));
        Assert.Single(pipe.Out);
        Assert.Equal(0, pipe.Ring.Count);
    }

    /// <summary>
    /// Each head is exactly eight bytes. The lengths include 0xFFFFFFFF, which reads as -1, and
    /// 0x01000001, one more than 16 MiB.
    /// </summary>
    public static TheoryData<string, byte[]> BadHeads => new()
    {
        { "wrong magic, empty body", [0x56, 0x59, 0, 1, 0, 0, 0, 0] },
        { "wrong magic announcing 1,000 bytes", [0x56, 0x59, 0, 1, 0, 0, 0x03, 0xE8] },
        { "multi-byte first character", [0xC3, 0xA9, 0x58, 0, 1, 0, 0, 0] },
        { "negative length", [0x56, 0x58, 0, 1, 0xFF, 0xFF, 0xFF, 0xFF] },
        { "over the limit", [0x56, 0x58, 0, 1, 0x01, 0x00, 0x00, 0x01] },
        { "largest length", [0x56, 0x58, 0, 1, 0x7F, 0xFF, 0xFF, 0xFF] },
    };

    [Theory]
    [MemberData(nameof(BadHeads))]
    public void BadHeaderBreaksTheStreamAsSoonAsEightBytesAreThere(string name, byte[] head)
    {
        var pipe = new Pipe();
        // A good frame goes first, to show that messages cut before the break are kept.
        Assert.True(pipe.Feed(Frames[1].GetBytes()));
        Assert.True(pipe.Feed(head.AsSpan(0, 7)));
        Assert.False(pipe.Feed(head.AsSpan(7)), name);
        Assert.Single(pipe.Out);
        // The nine bytes of the good frame are gone, but the rejected header is left in the ring.
        Assert.Equal(8, pipe.Ring.Count);
    }

    [Fact]
    public void LimitIsConfigurable()
    {
        var pipe = new Pipe();
        pipe.Cutter.MaxBodyLength = 10;
        Assert.True(pipe.Feed(new Message(1, new byte[10]).GetBytes()));
        // The limit is inclusive: a body of 10 passes and 11 breaks the stream.
        Assert.False(pipe.Feed(new Message(1, new byte[11]).GetBytes()));
    }

    [Fact]
    public void PushesAfterTeardownAreDroppedWithALine()
    {
        using var logs = new Tolvo.Engine.CaptureLogSink();
        var pipe = new Pipe();
        // Destroying the cutter also tears down the cache registered with it. A later push is
        // logged and dropped without an exception, and a fetch still reports an intact stream.
        pipe.Cutter.DestroySelf();
        pipe.Cache.OnPushPackage(new Message(1, null));
        Assert.True(logs.Contains("PackageCache is Destroyed MessageCache AddPackage"));
        Assert.False(pipe.Cache.HaveData);
        Assert.True(pipe.Cutter.TryFetchPackage());
    }

    [Fact]
    public void ObserversCallTheIdHandlerThenDefaultsInOrder()
    {
        var calls = new List<string>();
        var observers = new QEVMessageObservers();
        observers.AddProcess(5, _ => calls.Add("first"));
        // The id is already taken, so this registration is ignored and the first handler stays
        // until RemoveProcess. Defaults behave differently: d1 added twice runs twice.
        observers.AddProcess(5, _ => calls.Add("second"));
        ProcessPackage d1 = _ => calls.Add("d1");
        ProcessPackage d2 = _ => calls.Add("d2");
        observers.AddDefaultProcessEvent(d1);
        observers.AddDefaultProcessEvent(d2);
        observers.AddDefaultProcessEvent(d1);
        observers.Broadcast(new Message(5, null));
        Assert.Equal(["first", "d1", "d2", "d1"], calls);

        calls.Clear();
        // Removes one d1, the last one added, which leaves d1 then d2. The message with id -6 has
        // no handler of its own and reaches just those two.
        observers.RemoveDefaultProcessEvent(d1);
        observers.RemoveProcess(5);
        observers.AddProcess(5, _ => calls.Add("third"));
        observers.Broadcast(new Message(5, null));
        observers.Broadcast(new Message(-6, null));
        Assert.Equal(["third", "d1", "d2", "d1", "d2"], calls);
    }

    [Fact]
    public void AFailingHandlerStopsOnlyItsMessage()
    {
        using var logs = new Tolvo.Engine.CaptureLogSink();
        var seen = new List<short>();
        var observers = new QEVMessageObservers();
        observers.AddProcess(1, _ => throw new InvalidOperationException("boom"));
        observers.AddDefaultProcessEvent(m => seen.Add(m.cid));
        observers.Broadcast(new Message(1, null));
        observers.Broadcast(new Message(2, null));
        // The exception from handler 1 also skips the default handler for that message, so cid 1
        // is missing; Broadcast logs it and returns normally.
        Assert.Equal([(short)2], seen);
        Assert.True(logs.Contains("处理数据包异常! \nboom"));
    }
}
