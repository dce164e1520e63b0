/*
 * Runs a real TcpGameServer on loopback and checks how it bounds memory, sessions, silence, send
 * queues, text and push requests. Each test starts its own server through Start, connects
 * RawClient instances and judges by what arrives and by the server's counters. Client and server
 * run concurrently, so the tests use an answer from the server as proof that it has handled
 * earlier input, and poll with Wait.Until where no answer exists. The heartbeat test replaces real
 * time with ManualTime.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Text;
using Tolvo.Server.Tcp;

namespace Tolvo.Framework.Tests.Net.Sockets;

/// <summary>The game server against hostile and careless clients on loopback.</summary>
public class GameServerTests
{
    /// <summary>
    /// Changes to the options are applied before the server starts; without a callback the defaults
    /// stand. The caller disposes the server.
    /// </summary>
    private static TcpGameServer Start(Action<TcpGameServerOptions>? set = null)
    {
        var options = new TcpGameServerOptions();
        set?.Invoke(options);
        return TcpGameServer.Start(options);
    }

    /// <summary>
    /// Reads the first four bytes and ignores the rest, so it also works on relays where text
    /// follows the id.
    /// </summary>
    private static int Id(byte[] body) => BinaryPrimitives.ReadInt32BigEndian(body);

    private static string Text(byte[] body, int from) => Encoding.UTF8.GetString(body, from, body.Length - from);

    [Fact]
    public void SixtyFourHugeHeadersTakeNoMemoryUntilTheirBytesCome()
    {
        const int body = 16 * 1024 * 1024;
        using var server = Start(o => o.MaxSessionsPerAddress = 64);
        var whole = new ConcurrentQueue<(short Cid, byte[] Body)>();
        server.MessageReceived += (_, cid, b) => whole.Enqueue((cid, b));
        var clients = Enumerable.Range(0, 64).Select(_ => new RawClient(server.Port, read: false)).ToArray();
        try
        {
            var head = new byte[8];
            QEV.Common.Message.WriteHead(head, 77, body);
            // The pattern repeats every 251 bytes, which does not line up with power-of-two
            // blocks, so a misplaced or repeated block would show in the final comparison.
            var start = Enumerable.Range(0, 100).Select(i => (byte)(i % 251)).ToArray();
            // The count covers the whole process, clients included, so it is taken after the
            // clients and their data have been created.
            var before = GC.GetTotalAllocatedBytes(precise: true);
            foreach (var c in clients)
            {
                c.Socket.Send([.. head, .. start]);
            }

            // Each connection has announced 16 MiB and sent 100 bytes of it: 1 GiB announced, next to nothing held.
            Assert.True(Wait.Until(() => server.ReceivedBytes == 64 * 108), $"{server.ReceivedBytes} bytes read");
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            // Four buffers of the announced 16 MiB would already reach this bound, so the server
            // cannot have sized more than three from their headers.
            Assert.True(allocated < 64L * 1024 * 1024, $"{allocated} bytes allocated");
            Assert.Empty(whole);

            // The rest of one body comes: the buffer grows with it and the message is whole.
            var full = Enumerable.Range(0, body).Select(i => (byte)(i % 251)).ToArray();
            // The first 100 bytes were sent with the header and follow the same pattern, so the
            // body continues at index 100.
            clients[0].Socket.Send(full.AsSpan(100));
            Assert.True(Wait.Until(() => whole.Count == 1, 20_000));
            Assert.Equal(77, whole.Single().Cid);
            Assert.True(full.AsSpan().SequenceEqual(whole.Single().Body));
        }
        finally
        {
            foreach (var c in clients)
            {
                c.Dispose();
            }
        }
    }

    [Fact]
    public void SessionsAreCappedInAllAndPerAddress()
    {
        using var server = Start(o =>
        {
            o.MaxSessions = 3;
            o.MaxSessionsPerAddress = 2;
        });
        var a1 = new RawClient(server.Port);
        // A connect can complete before the server has accepted the session. The echo proves it is
        // counted before the next client tries.
        a1.RoundTrip();
        using var a2 = new RawClient(server.Port);
        a2.RoundTrip();

        // A third from the same address, then a fourth in all: both closed at once, the others untouched.
        using var a3 = new RawClient(server.Port);
        a3.WaitEnded();
        using var b1 = new RawClient(server.Port, from: "127.0.0.2");
        b1.RoundTrip();
        // This address has no session yet, so the refusal can come only from the total cap: a1, a2
        // and b1 already fill the three places.
        using var c1 = new RawClient(server.Port, from: "127.0.0.3");
        c1.WaitEnded();
        Assert.Equal(2, server.RejectedCount);
        Assert.Equal(3, server.ClientCount);
        a2.RoundTrip();

        // A session that ends frees its place, for its address too.
        a1.Dispose();
        // The server notices the closed socket on its own time, so the place must be seen free
        // before a4 connects.
        Assert.True(Wait.Until(() => server.ClientCount == 2));
        using var a4 = new RawClient(server.Port);
        a4.RoundTrip();
        Assert.Equal(2, server.RejectedCount);
    }

    [Fact]
    public void ASilentSessionIsClosedAfterThreeHeartbeatIntervals()
    {
        var time = new ManualTime();
        using var server = Start(o =>
        {
            o.Time = time;
            o.HeartbeatInterval = TimeSpan.FromSeconds(3);
        });
        using var silent = new RawClient(server.Port);
        using var talker = new RawClient(server.Port);
        // Both sessions must exist before the clock moves, or their silence would start later than
        // zero.
        Assert.True(Wait.Until(() => server.ClientCount == 2));

        // The talker's heartbeat every interval keeps it; the silent one lasts until its third interval.
        for (var i = 0; i < 2; i++)
        {
            time.Advance(TimeSpan.FromSeconds(3));
            talker.Send(TcpCommands.Heartbeat);
            // The answer shows that the server has registered the heartbeat; advancing earlier
            // could count the talker as silent.
            talker.Next(TcpCommands.Heartbeat);
            Assert.Equal(0, server.SilentClosedCount);
        }

        time.Advance(TimeSpan.FromSeconds(3));
        // No polling is needed, since timers fire inside Advance. At 9 s the silent client has
        // missed three intervals, while the talker was last heard at 6 s.
        Assert.Equal(1, server.SilentClosedCount);
        silent.WaitEnded();
        talker.RoundTrip();
        Assert.True(Wait.Until(() => server.ClientCount == 1));
    }

    [Fact]
    public void AMemberThatNeverReadsIsDroppedWhileItsZoneKeepsChatting()
    {
        using var server = Start(o => o.MaxQueuedBytes = 64 * 1024);
        using var talker = new RawClient(server.Port);
        using var listener = new RawClient(server.Port);
        // A small receive buffer makes the unread data back up into the server's queue sooner.
        using var stuck = new RawClient(server.Port, read: false, receiveBuffer: 4096);
        talker.Join(1, "talker");
        // The answer to a join carries the member's own id at offset 4.
        var talkerId = Id(talker.Next(TcpCommands.JoinZone).AsSpan(4).ToArray());
        listener.Join(1, "listener");
        listener.Next(TcpCommands.JoinZone);
        stuck.Join(1, "stuck");
        // The talker joined before the listener, so the first ZoneJoined the listener sees is for
        // the stuck client.
        var stuckId = Id(listener.Next(TcpCommands.ZoneJoined));

        // Lines go out in batches; the two readers take each batch before the next, the stuck one takes nothing.
        var pad = new string('x', 490);
        var sent = 0;
        var heard = 0;
        var left = false;
        // The line limit ends the loop if the drop never comes. The notice may arrive within a
        // batch or at the start of the next.
        while (!left && sent < 200_000)
        {
            for (var i = 0; i < 50; i++, sent++)
            {
                talker.Send(TcpCommands.Chat, Encoding.UTF8.GetBytes($"{sent:D6}{pad}"));
            }

            while (heard < sent)
            {
                var (cid, body) = listener.Next();
                if (cid == TcpCommands.ZoneLeft)
                {
                    Assert.Equal(stuckId, Id(body));
                    left = true;
                    // The notice is not a chat line, so heard stays put and the batch is still
                    // read to its end.
                    continue;
                }

                Assert.Equal(TcpCommands.Chat, cid);
                Assert.Equal(talkerId, Id(body));
                // The counter advances inside the expected text, so a lost, repeated or reordered
                // line fails at once.
                Assert.Equal($"{heard++:D6}{pad}", Text(body, 4));
            }

            // The talker receives its own lines too. Reading them keeps its queue from filling,
            // which would get it dropped as well.
            Assert.Equal($"{sent - 1:D6}{pad}", LastChat(talker, sent));
        }

        Assert.True(left, "the stuck member was never dropped");
        Assert.Equal(1, server.DroppedCount);
        Assert.True(Wait.Until(() => server.ClientCount == 2));

        // The zone goes on without it.
        talker.Send(TcpCommands.Chat, Encoding.UTF8.GetBytes("after"));
        Assert.Equal("after", Text(listener.Next(TcpCommands.Chat), 4));

        static string LastChat(RawClient client, int count)
        {
            var last = "";
            // The count has to match the batch size above; Next skips the join and leave notices
            // in between.
            for (var i = 0; i < 50; i++)
            {
                last = Text(client.Next(TcpCommands.Chat), 4);
            }

            return last;
        }
    }

    /// <summary>
    /// Control characters are removed before the cut, so 1,000 of them do not push out "late".
    /// Names are cut at 32 code points: 32 emoji remain although each takes two chars. Chat is cut
    /// at 512 UTF-8 bytes on a character boundary: 1 + 170 × 3 = 511, and one more character would
    /// make 514.
    /// </summary>
    public static TheoryData<string, string, string> Typed => new()
    {
        { "name", "ab\u0000c\u001b[1m\n", "abc[1m" },
        { "name", new string('名', 40), new string('名', 32) },
        { "name", string.Concat(Enumerable.Repeat("😀", 40)), string.Concat(Enumerable.Repeat("😀", 32)) },
        { "chat", "hi\u0007\r\n<color=red>x</color>", "hi<color=red>x</color>" },
        { "chat", "\u0085ok\u007f\t!", "ok!" },
        { "chat", new string('a', 600), new string('a', 512) },
        { "chat", "a" + new string('好', 200), "a" + new string('好', 170) },
        { "chat", new string('\u0001', 1000) + "late", "late" },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void NamesAndChatLinesAreStrippedAndCutBeforeTheyAreRelayed(string kind, string typed, string relayed)
    {
        using var server = Start();
        using var watcher = new RawClient(server.Port);
        using var player = new RawClient(server.Port);
        watcher.Join(3, "watcher");
        // The watcher must be in the zone before the player joins, or it would get no notice to
        // check.
        watcher.Next(TcpCommands.JoinZone);
        if (kind == "name")
        {
            player.Join(3, typed);
            Assert.Equal(relayed, Text(watcher.Next(TcpCommands.ZoneJoined), 4));
        }
        else
        {
            player.Join(3, "player");
            // Waiting for the join answer ensures the player is a member before its chat line is
            // handled.
            player.Next(TcpCommands.JoinZone);
            player.Send(TcpCommands.Chat, Encoding.UTF8.GetBytes(typed));
            Assert.Equal(relayed, Text(watcher.Next(TcpCommands.Chat), 4));
        }
    }

    [Theory]
    [MemberData(nameof(SocketConnectionTests.BadHeads), MemberType = typeof(SocketConnectionTests))]
    public void ABadHeaderClosesOnlyThatClient(string name, byte[] head)
    {
        using var server = Start();
        using var good = new RawClient(server.Port);
        // The good client is admitted first, so the final count of 1 can mean only that the bad
        // one is gone.
        good.RoundTrip();
        using var bad = new RawClient(server.Port);
        bad.Socket.Send(head);
        bad.WaitEnded();
        good.RoundTrip();
        Assert.True(Wait.Until(() => server.ClientCount == 1), name);
    }

    [Fact]
    public void PushSendsWhatWasAskedWithinItsCap()
    {
        using var server = Start(o => o.MaxPushBytes = 1024 * 1024);
        using var client = new RawClient(server.Port);

        // Small items in batches, then items larger than a batch.
        foreach (var (count, size) in new[] { (3, 5), (2, 300_000) })
        {
            // The request is two big-endian integers, count then size. The larger round costs 2 ×
            // 300,008 = 600,016 bytes, within the cap of 1,048,576.
            client.Send(TcpCommands.Push, [.. RawClient.Int32(count), .. RawClient.Int32(size)]);
            for (var i = 0; i < count; i++)
            {
                var (cid, body) = client.Next();
                Assert.Equal(TcpCommands.PushItem, cid);
                Assert.Equal(size, body.Length);
                // Item i is filled with the byte i, which shows the order of the items as well as
                // their content.
                Assert.All(body, b => Assert.Equal((byte)i, b));
            }
        }

        // Over the cap (10 × 200,008 bytes): ignored, so the echo's answer is the next thing to come.
        client.Send(TcpCommands.Push, [.. RawClient.Int32(10), .. RawClient.Int32(200_000)]);
        client.Send(TcpCommands.Echo, [1]);
        var (next, echoed) = client.Next();
        Assert.Equal(TcpCommands.Echo, next);
        Assert.Equal(new byte[] { 1 }, echoed);
    }

    [Fact]
    public void LeaveZoneTellsTheOthersAndEndsTheRelays()
    {
        using var server = Start();
        using var a = new RawClient(server.Port);
        using var b = new RawClient(server.Port);
        a.Join(5, "a");
        a.Next(TcpCommands.JoinZone);
        b.Join(5, "b");
        var bId = Id(b.Next(TcpCommands.JoinZone).AsSpan(4).ToArray());
        Assert.Equal(bId, Id(a.Next(TcpCommands.ZoneJoined)));

        b.Send(TcpCommands.LeaveZone);
        // Seeing the notice proves the leave has been handled, so the chat that follows cannot
        // overtake it.
        Assert.Equal(bId, Id(a.Next(TcpCommands.ZoneLeft)));

        // a's chat is relayed before a's echo is answered; b's echo comes after that, with nothing before it.
        a.Send(TcpCommands.Chat, Encoding.UTF8.GetBytes("solo"));
        Assert.Equal("solo", Text(a.Next(TcpCommands.Chat), 4));
        a.RoundTrip();
        b.Send(TcpCommands.Echo, [2]);
        // Takes the next message of whatever id, so a chat line relayed to b by mistake would fail
        // here instead of being skipped.
        var (next, echoed) = b.Next();
        Assert.Equal(TcpCommands.Echo, next);
        Assert.Equal(new byte[] { 2 }, echoed);
    }
}
