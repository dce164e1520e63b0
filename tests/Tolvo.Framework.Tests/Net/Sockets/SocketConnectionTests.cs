/*
 * Drives a client connection over real loopback sockets against a server in the same process, and
 * checks connecting, sending, pacing, heartbeats, closing and reconnecting. The usual setup is a
 * ServerProbe and a Probe, which record messages and state reports in concurrent queues. The
 * connection works on its own threads, so the tests poll those queues and the counters through
 * Wait.Until. LiveThreadCount and OpenSocketCount are static and count for the whole process, so a
 * connection still alive from elsewhere would upset the exact values expected here. Using
 * declarations dispose in reverse order, which takes the client down before its server.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using QEV.Common;
using QEV.Sockets;
using Tolvo.Engine;
using Tolvo.Server.Tcp;

namespace Tolvo.Framework.Tests.Net.Sockets;

public class SocketConnectionTests
{
    /// <summary>
    /// The flag picks the address the server listens on, not a setting of the client. For
    /// "localhost" the server is on IPv4 loopback alone, so that case passes only if the client
    /// gets from the name to 127.0.0.1.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", false)]
    [InlineData("::1", true)]
    [InlineData("localhost", false)]
    public void ConnectsSendsAndReceivesOverLoopback(string host, bool ipv6)
    {
        using var server = new ServerProbe(ipv6 ? IPAddress.IPv6Loopback : IPAddress.Loopback);
        using var probe = new Probe(host, server.Port);
        probe.ConnectAndWait();

        probe.Connection.SendData(TcpCommands.Echo, [1, 2, 3]);
        Assert.Equal(new byte[] { 1, 2, 3 }, probe.WaitFor(TcpCommands.Echo).msgbyte);
        Assert.Equal([true], probe.States);

        // A connect request on a live connection has to be ignored: a second attempt would show up
        // as a second accept, or as extra threads in the check below.
        probe.Connection.ConnectSever();
        Assert.Equal(1, server.Server.AcceptedCount);

        // One send and one receive thread while connected, none once the connection is gone.
        Assert.True(Wait.Until(() => QEVSocketBase.LiveThreadCount == 2));
        // Dispose calls DestroySelf again when the test ends, so tearing down twice has to be
        // harmless.
        probe.Connection.DestroySelf();
        Assert.True(Wait.Until(() => QEVSocketBase.LiveThreadCount == 0));
    }

    [Fact]
    public void TheConnectedSocketIsNeverNonBlockingSoItsReceivesArePlainReads()
    {
        // A socket that was ever non-blocking has its blocking receives emulated over the runtime's event loop.
        const int nonBlocking = 0x800;
        using var server = new ServerProbe();
        using var probe = new Probe("127.0.0.1", server.Port);
        probe.ConnectAndWait();
        // Reading /proc ties this test to Linux. The flags line there is octal, hence base 8 in
        // the conversion: "04002" would parse to 0x802 and fail the mask, while "02" passes with
        // 0.
        var fd = probe.Client.CurrentSocket!.Handle;
        var flags = File.ReadLines($"/proc/self/fdinfo/{fd}").Single(l => l.StartsWith("flags:", StringComparison.Ordinal));
        Assert.Equal(0, Convert.ToInt32(flags["flags:".Length..].Trim(), 8) & nonBlocking);

        probe.Connection.SendData(TcpCommands.Echo, [4]);
        Assert.Equal(new byte[] { 4 }, probe.WaitFor(TcpCommands.Echo).msgbyte);
    }

    [Fact]
    public void ZoneChatReachesTheZoneOnly()
    {
        using var server = new ServerProbe();
        using var a = new Probe("127.0.0.1", server.Port, "a");
        using var b = new Probe("127.0.0.1", server.Port, "b");
        using var c = new Probe("127.0.0.1", server.Port, "c");
        a.ConnectAndWait();
        b.ConnectAndWait();
        c.ConnectAndWait();
        // Builds the join body in the order the server reads it: zone number first, then the name.
        static byte[] Join(int zone, string name)
        {
            var w = new QEV.Tools.BufferWrite();
            w.WriteInt32(zone);
            w.WriteString(name);
            return w.ToBytes();
        }

        // The order matters: a has its own join confirmed before b asks, so a is already in zone 7
        // and gets the notice about b. The notice carries b's id, which the test keeps to
        // recognise b as the sender of everything relayed later.
        a.Connection.SendData(TcpCommands.JoinZone, Join(7, "阿"));
        a.WaitFor(TcpCommands.JoinZone);
        b.Connection.SendData(TcpCommands.JoinZone, Join(7, "bo"));
        c.Connection.SendData(TcpCommands.JoinZone, Join(8, "cy"));
        var joined = new QEV.Tools.BufferRead(a.WaitFor(TcpCommands.ZoneJoined).msgbyte!);
        var bId = joined.ReadInt32();
        Assert.Equal("bo", joined.ReadString(10));
        c.WaitFor(TcpCommands.JoinZone);

        b.Connection.SendData(TcpCommands.Chat, System.Text.Encoding.UTF8.GetBytes("你好"));
        var line = new QEV.Tools.BufferRead(a.WaitFor(TcpCommands.Chat).msgbyte!);
        Assert.Equal(bId, line.ReadInt32());
        Assert.Equal("你好", line.ReadString(100));
        // The sender gets its own chat line back as well, not just the others in the zone.
        b.WaitFor(TcpCommands.Chat);

        // The client sends two bare numbers and the relay puts the sender's id in front, so a
        // reads three. The negative value shows that the sign survives the trip.
        var pos = new QEV.Tools.BufferWrite();
        pos.WriteInt32(-5);
        pos.WriteInt32(9);
        b.Connection.SendData(TcpCommands.Position, pos.ToBytes());
        var at = new QEV.Tools.BufferRead(a.WaitFor(TcpCommands.Position).msgbyte!);
        Assert.Equal((bId, -5, 9), (at.ReadInt32(), at.ReadInt32(), at.ReadInt32()));

        b.Connection.Close();
        Assert.Equal(bId, new QEV.Tools.BufferRead(a.WaitFor(TcpCommands.ZoneLeft).msgbyte!).ReadInt32());

        // Everything b sent was relayed before its leave reached a; anything meant for c is ahead of c's own echo.
        c.Connection.SendData(TcpCommands.Echo, [9]);
        c.WaitFor(TcpCommands.Echo);
        Assert.DoesNotContain(c.Messages, m => m.cid is TcpCommands.Chat or TcpCommands.Position or TcpCommands.ZoneJoined);
    }

    [Fact]
    public void SendsArePacedUntilTheServerAnswers()
    {
        using var server = new ServerProbe();
        using var probe = new Probe("127.0.0.1", server.Port);
        probe.ConnectAndWait();

        // The server ignores id 99: each send waits 300 ms for an answer that never comes.
        for (short i = 0; i < 3; i++)
        {
            probe.Connection.SendData(99, [(byte)i]);
        }

        Assert.True(Wait.Until(() => server.Received.Count(r => r.Cid == 99) == 3));
        var times = server.Received.Where(r => r.Cid == 99).Select(r => r.At).ToArray();
        Assert.Equal(new byte[] { 0, 1, 2 }, server.Received.Where(r => r.Cid == 99).Select(r => r.Body[0]));
        // Arrival times are stamped on the server, so scheduling can make a gap look slightly
        // shorter than the client's wait; 280 leaves 20 ms for that. Three sends give two gaps,
        // and no upper limit is checked, so a slow machine does not fail the test.
        for (var i = 1; i < 3; i++)
        {
            Assert.True(Stopwatch.GetElapsedTime(times[i - 1], times[i]).TotalMilliseconds >= 280);
        }

        // An answer ends the wait: with the wait for an answer made endless (once the last unanswered send is
        // behind), five echoes still go out one by one.
        probe.Connection.SendData(TcpCommands.Echo, [9]);
        probe.WaitFor(TcpCommands.Echo);
        // The echo of 9 is removed here, or it would count toward the five expected below and lead
        // the compared list.
        probe.Messages.Clear();
        probe.Client.ReplyWaitPasses = int.MaxValue;
        for (var i = 0; i < 5; i++)
        {
            probe.Connection.SendData(TcpCommands.Echo, [(byte)i]);
        }

        Assert.True(Wait.Until(() => probe.Messages.Count(m => m.cid == TcpCommands.Echo) == 5));
        Assert.Equal(new byte[] { 0, 1, 2, 3, 4 }, probe.Messages.Where(m => m.cid == TcpCommands.Echo).Select(m => m.msgbyte![0]));
    }

    [Fact]
    public void HeartbeatGoesOutAfterThreeSecondsOfSilence()
    {
        using var server = new ServerProbe();
        using var probe = new Probe("127.0.0.1", server.Port);
        // Fake time in milliseconds, which moves only when the test writes it. The connection
        // reads it from another thread, hence the Volatile calls, and it is installed before
        // connecting so that no pass of this connection runs on real time.
        long now = 100_000;
        probe.Client.Clock = () => Volatile.Read(ref now);
        probe.Connection.RegisterHeratBeat(TcpCommands.Heartbeat);
        // A second registration must not replace the first: heartbeats keep going out under the
        // first id, and the check for 42 further down proves that this one had no effect.
        probe.Connection.RegisterHeratBeat(42);
        probe.ConnectAndWait();

        // The last send lies far back, so the first passes already send one.
        Assert.True(Wait.Until(() => server.Server.HeartbeatCount == 1));
        probe.WaitFor(TcpCommands.Heartbeat);
        Assert.Equal(1, probe.Client.SentCount);

        // A heartbeat queued in one pass leaves in the next: three passes at 3,000 ms of silence send nothing.
        Volatile.Write(ref now, 103_000);
        AssertNothingSentForThreePasses(probe.Client);
        // The limit is strict. The last heartbeat went out at 100,000, so 103,000 makes 3,000 ms
        // of silence and sends nothing, while 103,001 makes 3,001 and sends one.
        Volatile.Write(ref now, 103_001);
        Assert.True(Wait.Until(() => server.Server.HeartbeatCount == 2));
        Assert.DoesNotContain(server.Received, r => r.Cid == 42);

        // With the heartbeat removed, even about 97 seconds of silence on the fake clock sends
        // nothing.
        probe.Connection.RemoveHeratBeat();
        Volatile.Write(ref now, 200_000);
        AssertNothingSentForThreePasses(probe.Client);
        Assert.Equal(2, server.Server.HeartbeatCount);
    }

    /// <summary>
    /// Counts passes of the send loop instead of sleeping, so a slow machine cannot make the check
    /// pass before the loop has run. Three passes leave room for one already under way when the
    /// clock moved, one that queues a heartbeat and one that sends it.
    /// </summary>
    private static void AssertNothingSentForThreePasses(QEVSocketBase client)
    {
        var sent = client.SentCount;
        var passes = client.SendPassCount;
        Assert.True(Wait.Until(() => client.SendPassCount >= passes + 3));
        Assert.Equal(sent, client.SentCount);
    }

    [Fact]
    public void MessagesQueuedBeforeTheConnectionAreDropped()
    {
        using var server = new ServerProbe();
        using var probe = new Probe("127.0.0.1", server.Port);
        probe.Connection.SendData(TcpCommands.Echo, [1]);
        probe.ConnectAndWait();
        probe.Connection.Close();
        Assert.True(Wait.Until(() => probe.States.Count == 2));
        // Queued between two connections. The wait above makes sure the first one has reported its
        // end, so this message belongs to neither and must not turn up on the second.
        probe.Connection.SendData(TcpCommands.Echo, [2]);
        probe.ConnectAndWait();
        probe.Connection.SendData(TcpCommands.Echo, [3]);

        // The server records a message before it answers: once 3 is back, anything sent before it was recorded.
        probe.WaitFor(TcpCommands.Echo);
        Assert.Equal(new byte[] { 3 }, server.Received.Where(r => r.Cid == TcpCommands.Echo).Select(r => r.Body[0]));
        Assert.Equal([true, false, true], probe.States);
    }

    [Fact]
    public void CloseReportsFalseBeforeItReturnsSoAnImmediateReconnectIsClean()
    {
        using var server = new ServerProbe();
        using var probe = new Probe("127.0.0.1", server.Port);
        var expected = new List<bool>();
        for (var i = 0; i < 10; i++)
        {
            probe.ConnectAndWait();
            probe.Connection.Close();
            expected.AddRange([true, false]);
            // Compared without polling, because Close has to deliver its false before it returns.
            // The list grows by two true/false pairs a round, so a missing, doubled or late report
            // fails at the round that caused it.
            Assert.Equal(expected, probe.States);
            Assert.False(probe.Connection.isConnecting);

            // Nothing of the closed connection may end the next attempt early.
            probe.Connection.ConnectSever();
            // The count alone would also accept a stray false from the closed connection;
            // isConnected and the full comparison after the next Close tell the two apart.
            Assert.True(Wait.Until(() => probe.States.Count == expected.Count + 1));
            Assert.True(probe.Connection.isConnected);
            probe.Connection.Close();
            expected.AddRange([true, false]);
            Assert.Equal(expected, probe.States);
        }

        // Nothing late of the last attempt comes after its false.
        Assert.True(Wait.Until(() => QEVSocketBase.LiveThreadCount == 0 && probe.Connection.ConnectWorkers == 0));
        Assert.Equal(expected, probe.States);
    }

    /// <summary>
    /// In neither case does the test call Close on the client, so the false has to come from the
    /// connection noticing the loss by itself.
    /// </summary>
    [Theory]
    [InlineData("server closes")]
    [InlineData("quit command")]
    public void LostConnectionIsReportedOnce(string how)
    {
        using var server = new ServerProbe();
        using var probe = new Probe("127.0.0.1", server.Port);
        probe.ConnectAndWait();
        if (how == "server closes")
        {
            server.Server.DisconnectAll();
        }
        else
        {
            probe.Connection.SendData(TcpCommands.Quit, null);
        }

        Assert.True(Wait.Until(() => probe.States.Count == 2));
        // The send and the receive thread can both run into the loss. Waiting until both are gone
        // before comparing the list means a second false would already be in it.
        Assert.True(Wait.Until(() => QEVSocketBase.LiveThreadCount == 0));
        Assert.Equal([true, false], probe.States);
        Assert.False(probe.Connection.isConnected);
        Assert.False(probe.Connection.isConnecting);

        probe.ConnectAndWait();
        Assert.Equal([true, false, true], probe.States);
    }

    /// <summary>
    /// Each head is a full eight bytes, so the client has all it needs to judge it. No body follows
    /// the last one, so it has to be refused on its length alone; a client that waited for the body
    /// first would hang.
    /// </summary>
    public static TheoryData<string, byte[]> BadHeads => new()
    {
        { "wrong magic", [0x56, 0x59, 0, 1, 0, 0, 0, 0] },
        { "negative length", [0x56, 0x58, 0, 1, 0x80, 0, 0, 0] },
        { "over the limit, no body sent", [0x56, 0x58, 0, 1, 0x01, 0x00, 0x00, 0x01] },
    };

    [Theory]
    [MemberData(nameof(BadHeads))]
    public void BadHeaderFromThePeerClosesAndReportsFalse(string name, byte[] head)
    {
        // A valid message goes out in the same send, ahead of the bad head. It must still be
        // delivered, which Assert.Single confirms, and nothing after it may be.
        var good = new Message(2, [7]).GetBytes();
        // Holds the accepted sockets open until the end. Were one dropped and finalized, the
        // server side would close and the client would report false for that reason instead of the
        // bad head. The bag is concurrent because accepts run on another thread.
        var sockets = new System.Collections.Concurrent.ConcurrentBag<Socket>();
        using var raw = new RawServer(s =>
        {
            sockets.Add(s);
            s.Send([.. good, .. head]);
        });
        using var probe = new Probe("127.0.0.1", raw.Port);
        probe.Connection.ConnectSever();
        Assert.True(Wait.Until(() => probe.States.Count == 2), name);
        Assert.Equal([true, false], probe.States);
        Assert.Single(probe.Messages);
        Assert.False(probe.Connection.isConnected);
        foreach (var s in sockets)
        {
            s.Dispose();
        }
    }

    [Fact]
    public void ConnectThatNeverAnswersTimesOutAndRetries()
    {
        using var logs = new CaptureLogSink();
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // On Linux a backlog of 0 still has room for one finished connection. The filler takes it
        // and nothing ever accepts, so further connects get no answer and neither succeed nor fail
        // until their own timeout.
        listener.Listen(0);
        var endPoint = (IPEndPoint)listener.LocalEndPoint!;
        using var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        filler.Connect(endPoint);

        // Not a using declaration, because the probe is disposed in mid-test to check what happens
        // afterwards.
        var probe = new Probe("127.0.0.1", endPoint.Port);
        probe.Client.ConnectTimeoutMs = 200;
        probe.Connection.ConnectSever();
        Assert.True(Wait.Until(() => logs.Lines.Count(l => l.Message == "Connect Time out") >= 3));
        Assert.True(logs.Contains($"name:probe,address:127.0.0.1,port:{endPoint.Port}连接超时"));
        // A timeout leads to another attempt and is not reported, so after three of them there is
        // still no false.
        Assert.Empty(probe.States);
        Assert.True(Wait.Until(() => probe.Connection.isConnecting));

        probe.Connection.ConnectSever();
        Assert.True(logs.Contains("probe 正在连接中..."));

        // A retry starts before the attempt it follows ends: once none is under way, none can start again.
        probe.Dispose();
        Assert.True(Wait.Until(() => probe.Connection.ConnectWorkers == 0));
        // Counted once no worker is left, so the number can no longer grow by itself. A connect
        // request after the teardown must then start no worker and log no new attempt.
        var attempts = logs.Lines.Count(l => l.Message == "开始连接服务器: probe");
        probe.Connection.ConnectSever();
        Assert.Equal(0, probe.Connection.ConnectWorkers);
        Assert.Equal(attempts, logs.Lines.Count(l => l.Message == "开始连接服务器: probe"));
        Assert.Empty(probe.States);
    }

    [Fact]
    public void RefusedConnectReportsFalseWithoutRetry()
    {
        using var logs = new CaptureLogSink();
        int port;
        // Lets the system pick a free port and gives it up again, so nothing listens there and
        // loopback refuses the connect at once. Unlike a timeout, a refusal is reported as false
        // and ends the attempt for good.
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            port = ((IPEndPoint)l.LocalEndpoint).Port;
        }

        using var probe = new Probe("127.0.0.1", port);
        probe.Connection.ConnectSever();
        Assert.True(Wait.Until(() => probe.States.Count == 1));
        Assert.Equal([false], probe.States);
        Assert.False(probe.Connection.isConnecting);
        Assert.False(logs.Contains("Connect Time out"));
        Assert.True(Wait.Until(() => QEVSocketBase.LiveThreadCount == 0));
    }

    [Fact]
    public void ReconnectStormLeavesNoThreadsOrSocketsAndLogsNoStackTraces()
    {
        using var logs = new CaptureLogSink();
        using var server = new ServerProbe();
        // The baselines are taken after threads of earlier connections have ended, as those could
        // still hold sockets, and after the server has started, so its listener is part of the
        // count.
        Assert.True(Wait.Until(() => QEVSocketBase.LiveThreadCount == 0));
        var descriptors = Wait.OpenSocketDescriptors();
        var sockets = QEVSocketBase.OpenSocketCount;
        using (var probe = new Probe("127.0.0.1", server.Port))
        {
            for (var i = 0; i < 20; i++)
            {
                probe.ConnectAndWait();
                probe.Connection.SendData(TcpCommands.Echo, [(byte)i]);
                // Even rounds wait for the echo; odd rounds close at once, with the message
                // possibly still queued or its answer on the way.
                if (i % 2 == 0)
                {
                    probe.WaitFor(TcpCommands.Echo);
                }

                probe.Connection.Close();
                Assert.True(Wait.Until(() => !probe.Connection.isConnecting && !probe.Connection.isConnected));

                // Close in the middle of an attempt too.
                probe.Connection.ConnectSever();
                probe.Connection.Close();
                Assert.True(Wait.Until(() => !probe.Connection.isConnecting), "attempt left hanging");
                // The Close above may hit the attempt before or after it connects. Once the
                // attempt is over, this second Close ends a connection that came up after all.
                probe.Connection.Close();
                Assert.True(Wait.Until(() => !probe.Connection.isConnected));
            }
        }

        Assert.True(Wait.Until(() => QEVSocketBase.LiveThreadCount == 0), $"{QEVSocketBase.LiveThreadCount} threads left");
        Assert.Equal(sockets, QEVSocketBase.OpenSocketCount);
        // Both ends of each connection live in this process, so the server has to let go of its
        // clients before the descriptor count can fall back to the baseline.
        Assert.True(Wait.Until(() => server.Server.ClientCount == 0));
        Assert.True(Wait.Until(() => Wait.OpenSocketDescriptors() <= descriptors), $"{Wait.OpenSocketDescriptors()} > {descriptors}");

        // Every close here was the client's own: the receive errors it ends in are logged as lines, not traces.
        Assert.DoesNotContain(logs.Lines, l => l.Message.Contains("   at ", StringComparison.Ordinal));
    }
}
