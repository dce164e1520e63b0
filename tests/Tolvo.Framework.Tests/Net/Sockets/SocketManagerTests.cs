/*
 * Checks the static SocketManager from the side of the game's main thread. Socket threads queue
 * messages and state reports, and the callbacks run when world.Step plays a frame on the test's
 * own thread. A test therefore controls delivery: Wait.Until lets things pile up without a frame,
 * StepUntil plays frames until a condition holds. The manager's connection, callbacks and queue
 * are static and outlive a test, so both the constructor and Dispose tear them down.
 */
using System.Collections.Concurrent;
using QEV.Sockets;
using Tolvo.Server.Tcp;
using Tolvo.Engine.Lua;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Net.Sockets;

public sealed class SocketManagerTests : IDisposable
{
    private readonly EngineFixture world = new();
    private readonly ServerProbe server = new();
    /// <summary>
    /// Taken on the thread that runs the test and steps the frames; the callbacks compare their own
    /// thread with it.
    /// </summary>
    private readonly int mainThread = Environment.CurrentManagedThreadId;
    private readonly ConcurrentQueue<(bool State, bool OnMain)> states = new();
    private readonly ConcurrentQueue<(short Cid, byte[]? Body, int Frame)> received = new();
    /// <summary>
    /// The test's own frame number, raised by hand before a Step so that each message can be tied
    /// to the frame that delivered it. It does not follow the engine's counter.
    /// </summary>
    private int frame;

    public SocketManagerTests()
    {
        // Drops whatever an earlier test left in the static state before the manager joins the
        // fresh world.
        SocketManager.DestroySocket();
        ManagerCenter.AddManager<SocketManager>();
    }

    public void Dispose()
    {
        // The connection goes first, while the world and the server it works with still exist.
        SocketManager.DestroySocket();
        world.Dispose();
        server.Dispose();
        ManagerCenter.m_KernelObj = null;
    }

    private void Hook()
    {
        SocketManager.connectCallback = s => states.Enqueue((s, Environment.CurrentManagedThreadId == mainThread));
        SocketManager.receiveCallback = (cid, body) =>
        {
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            received.Enqueue((cid, body, frame));
        };
    }

    /// <summary>Steps frames until the condition holds, bounded in real time.</summary>
    private bool StepUntil(Func<bool> condition, int timeoutMs = 30_000) => Wait.Until(
        () =>
        {
            frame++;
            world.Step();
            return condition();
        },
        timeoutMs);

    /// <summary>
    /// Brings up a connection and leaves its single true report in the queue. The states queue must
    /// be empty on entry, since the wait is for a count of exactly 1. A custom receive callback
    /// replaces just the message recorder; state reports are still recorded.
    /// </summary>
    private void Connect(int? port = null, QEV.Tools.CallbackVArg<short, byte[]?>? onReceive = null)
    {
        SocketManager.InitSocket("game");
        Hook();
        if (onReceive is not null)
        {
            SocketManager.receiveCallback = onReceive;
        }

        SocketManager.SetSeverAddress("127.0.0.1", port ?? server.Port);
        SocketManager.ConnectSever();
        Assert.True(StepUntil(() => states.Count == 1));
        Assert.Equal([(true, true)], states);
        Assert.True(SocketManager.isConnected);
    }

    [Fact]
    public void MessagesReachTheScriptsOnTheMainThreadInArrivalOrder()
    {
        Connect();
        SocketManager.SendData(TcpCommands.Echo, [5]);
        Assert.True(StepUntil(() => received.Count == 1));
        Assert.Equal(TcpCommands.Echo, received.Single().Cid);
        Assert.Equal(new byte[] { 5 }, received.Single().Body);

        // Two messages between two frames arrive in the same frame, in order; a header alone comes as nil.
        received.Clear();
        server.Send(31, [1]);
        server.Send(32, null);
        // Polls without stepping, so both messages are waiting before the one frame below runs.
        Assert.True(Wait.Until(() => SocketManager.QueuedCount == 2));
        frame++;
        world.Step();
        // The arithmetic turns the frame just played into 1: a message recorded in frame 12 while
        // frame is 12 gives 12 - 12 + 1 = 1, and one delivered a frame earlier would give 0.
        Assert.Equal([(31, 1), (32, 1)], received.Select(r => ((int)r.Cid, r.Frame - frame + 1)));
        Assert.Null(received.Last().Body);
    }

    [Fact]
    public void AServerThatTalksFirstIsReceivedInFull()
    {
        // 2,000 × 60 KB from the moment of the accept: with the socket buffers shrunk after the connect this stream
        // crawled at about 0.15 MiB/s.
        using var flood = new TalkingServer(2000, 60_000);
        var seen = new List<int>();
        // A plain list will do, as the callback runs on the stepping thread. Sequence also checks
        // the id and length of each message, so a torn stream fails there and not just in the
        // order check.
        Connect(flood.Port, (cid, body) => seen.Add(TalkingServer.Sequence(cid, body, 60_000)));
        Assert.True(StepUntil(() => seen.Count == 2000, 60_000), $"{seen.Count} of 2000");
        Assert.Equal(Enumerable.Range(0, 2000), seen);
    }

    [Fact]
    public void AFloodIsReadNoFurtherThanTheBoundUntilTheMainThreadDrainsIt()
    {
        // The bodies add up to 4096 × 4096 bytes, or 16 MiB, against a bound of 1 MiB, so the
        // flood cannot fit in the pending queue.
        const int count = 4096, size = 4096, bound = 1 << 20;
        using var flood = new TalkingServer(count, size);
        SocketManager.InitSocket("game");
        var connection = SocketManager.Connection!;
        // The bound has to be in place before any data flows, which is why InitSocket is called
        // here already. The call inside Connect keeps this connection and its setting.
        connection.MaxPendingBytes = bound;
        var seen = new List<int>();
        long peak = 0;
        Connect(flood.Port, (cid, body) =>
        {
            seen.Add(TalkingServer.Sequence(cid, body, size));
            peak = Math.Max(peak, connection.PendingBytes);
        });

        // No frame runs now: the receive thread stops within the bound and the server is held back.
        Assert.True(Wait.Until(() => connection.Backlog.IsPaused), "the receive thread never paused");
        // Pausing must come neither late nor too early: between 983,040 and 1,048,576 pending
        // bytes.
        Assert.InRange(connection.PendingBytes, bound - 64 * 1024, bound);
        // Compares what the server has written, not what the client has read; the system's socket
        // buffers take some data beyond the bound.
        Assert.True(flood.Sent < count, "the whole flood was read");

        // Frames drain it: reading resumes and every message arrives, in order.
        Assert.True(StepUntil(() => seen.Count == count, 60_000), $"{seen.Count} of {count}");
        Assert.Equal(Enumerable.Range(0, count), seen);
        Assert.InRange(peak, 0, bound);
        Assert.Equal(count, flood.Sent);
    }

    [Fact]
    public void LuaScriptsConnectSendAndReceive()
    {
        using var lua = new LuaState();
        lua.Register(typeof(SocketManager));
        lua.Register(typeof(QEV.Tools.BufferWrite));
        lua.Register(typeof(QEV.Tools.BufferRead));
        // With two dollar signs in front of the raw string, double braces insert the port and
        // single braces stay Lua tables.
        lua.Run($$"""
            states = {} lines = {}
            SocketManager.InitSocket("lua")
            SocketManager.connectCallback = function(ok) states[#states + 1] = tostring(ok) end
            SocketManager.receiveCallback = function(cid, body)
              if body == nil then lines[#lines + 1] = cid .. ":nil" return end
              local r = BufferRead(body)
              lines[#lines + 1] = cid .. ":" .. r:ReadInt32() .. ":" .. r:ReadInt8() .. ":" .. r:ReadString(100)
            end
            SocketManager.SetSeverAddress("127.0.0.1", {{server.Port}})
            SocketManager.ConnectSever()
            """, "socket");
        Assert.True(StepUntil(() => SocketManager.isConnected && (long)lua.Run("return #states")[0]! == 1));
        Assert.Equal("true", lua.Run("return states[1]")[0]);

        // The value 20013 comes back whole, so WriteInt8 and ReadInt8 carry more than eight bits
        // despite their names. The second send has no body and must reach the script as nil.
        lua.Run("""
            local w = BufferWrite()
            w:WriteInt32(-77)
            w:WriteInt8(20013)
            w:WriteString("你好")
            SocketManager.SendData(2, w:ToBytes())
            SocketManager.SendData(2, nil)
            """, "send");
        Assert.True(StepUntil(() => (long)lua.Run("return #lines")[0]! == 2));
        Assert.Equal(new object?[] { "2:-77:20013:你好", "2:nil" }, lua.Run("return lines[1], lines[2]"));
    }

    [Fact]
    public void LostConnectionReachesTheScriptsOnce()
    {
        Connect();
        server.Server.DisconnectAll();
        Assert.True(StepUntil(() => states.Count == 2));

        // Once no thread of the connection is left, nothing else can be reported; one frame delivers what was.
        Assert.True(Wait.Until(() => QEVSocketBase.LiveThreadCount == 0 && SocketManager.Connection!.ConnectWorkers == 0));
        world.Step();
        Assert.Equal([(true, true), (false, true)], states);
        Assert.False(SocketManager.isConnected);
        Assert.False(SocketManager.isConnecting);
    }

    [Fact]
    public void ALossPostedBeforeATeardownNeverReachesTheNextConnection()
    {
        Connect();
        server.Server.DisconnectAll();

        // No frame runs: once no thread of the connection is left, its loss waits in the main thread's queue.
        Assert.True(Wait.Until(() => QEVSocketBase.LiveThreadCount == 0 && SocketManager.Connection!.ConnectWorkers == 0));
        SocketManager.DestroySocket();
        // Connect needs an empty queue. If the old loss had survived the teardown, the next frames
        // would deliver its false, and either Connect's own comparison or the one after the extra
        // Step would fail.
        states.Clear();

        // The next connection's first report is its own.
        Connect();
        world.Step();
        Assert.Equal([(true, true)], states);
    }

    [Fact]
    public void ForwardersWithoutAConnectionDoNothing()
    {
        SocketManager.SetSeverAddress("127.0.0.1", server.Port);
        SocketManager.ConnectSever();
        SocketManager.SendData(1, [1]);
        SocketManager.RegisterHeratBeat(1);
        SocketManager.Close();
        Assert.False(SocketManager.isConnected);
        Assert.False(SocketManager.isConnecting);
        Assert.Null(SocketManager.Connection);

        SocketManager.InitSocket("first");
        var first = SocketManager.Connection;
        SocketManager.InitSocket("second");
        Assert.Same(first, SocketManager.Connection);
        // The address given at the top came before there was a connection and was not kept, so
        // this connection has none: the request is logged and no attempt starts.
        SocketManager.ConnectSever();
        Assert.True(world.Logs.Contains("not ready to connect sever please set sever address and port first!"));
        Assert.False(SocketManager.isConnecting);
        SocketManager.DestroySelf();
        Assert.Null(SocketManager.Connection);
        SocketManager.InitSocket("third");
        Assert.NotNull(SocketManager.Connection);
    }

    [Fact]
    public void TeardownInsideTheReceiveCallbackEndsTheDrain()
    {
        Connect();
        SocketManager.receiveCallback = (cid, body) =>
        {
            received.Enqueue((cid, body, frame));
            SocketManager.DestroySocket();
        };
        server.Send(41, null);
        server.Send(42, null);
        // Both messages must be queued before the frame, so that the teardown happens in the
        // middle of a drain with 42 still waiting.
        Assert.True(Wait.Until(() => SocketManager.QueuedCount == 2));
        world.Step();
        // A second frame shows that 42 was dropped and not merely put off.
        world.Step();
        Assert.Equal([(short)41], received.Select(r => r.Cid));
        Assert.Null(SocketManager.Connection);
        Assert.Null(SocketManager.receiveCallback);
        Assert.Null(SocketManager.connectCallback);
        Assert.True(Wait.Until(() => server.Server.ClientCount == 0));
    }

    [Fact]
    public void LaunchWithoutAConnectionStillClearsTheCallbacksAndQueue()
    {
        Hook();
        // Puts a message into the queue directly, with no connection behind it.
        SocketManager.ReceivePackage(new QEV.Common.Message(3, null));
        SocketManager.Launch();
        Assert.Null(SocketManager.connectCallback);
        Assert.Null(SocketManager.receiveCallback);
        // The callbacks are set again on purpose: with none in place, a message left in the queue
        // would go unnoticed and the test would prove nothing.
        Hook();
        world.Step();
        Assert.Empty(received);
    }

    [Fact]
    public void DestroyingTheManagerTearsTheConnectionDown()
    {
        Connect();
        ManagerCenter.DeleteManager<SocketManager>();
        // The checks wait for one frame, so the removal may take effect during it and need not be
        // complete when DeleteManager returns.
        world.Step();
        Assert.Null(SocketManager.mIns);
        Assert.Null(SocketManager.Connection);
        Assert.True(Wait.Until(() => server.Server.ClientCount == 0));
    }
}
