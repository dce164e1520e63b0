using QEV.Common;
using QEV.Sockets;
using QEV.Tools;
using Tolvo.Engine;

/// <summary>
/// The scripts' TCP connection on "Kernel": creates and destroys the game's one connection, forwards the scripts'
/// requests, and hands received messages and connect-state changes to the scripts on the main thread, once per
/// frame.
/// </summary>
public partial class SocketManager : Singleton<SocketManager>
{
    private static QEVSocketTemplate? platins;

    /// <summary>
    /// Received messages, waiting for the main thread, each with the backlog of the connection it counts against;
    /// also the lock that guards them (re-entrant). An entry holds what the scripts get, so that the main thread
    /// never reads the message object the receive thread made.
    /// </summary>
    private static readonly Queue<Received> msgQueue = new();

    private static MainThreadQueue? dispatcher;

    /// <summary>The scripts' handler of connect-state changes (true connected, false failed or lost).</summary>
    public static CallbackVArg<bool>? connectCallback;

    /// <summary>The scripts' handler of received messages: command id and body (nil when there is none).</summary>
    public static CallbackVArg<short, byte[]?>? receiveCallback;

    public static bool isConnected => platins?.isConnected ?? false;

    public static bool isConnecting => platins?.isConnecting ?? false;

    /// <summary>Messages received and not yet handed to the scripts.</summary>
    internal static int QueuedCount
    {
        get
        {
            lock (msgQueue)
            {
                return msgQueue.Count;
            }
        }
    }

    /// <summary>The game's connection, once <see cref="InitSocket"/> made it.</summary>
    internal static QEVSocketTemplate? Connection => platins;

    public static void InitSocket(string name)
    {
        if (platins is not null)
        {
            return;
        }

        dispatcher = Player.CurrentOrNull?.MainQueue;
        var connection = new QEVSocketTemplate(name);
        connection.AddDefaultProcess(ReceivePackage);
        connection.StateCallback = state => ConnectState(connection, state);
        platins = connection;
    }

    public static void SetSeverAddress(string address, int port) => platins?.SetSeverAddress(address, port);

    public static void ConnectSever() => platins?.ConnectSever();

    public static void SendData(short cid, byte[]? bytes) => platins?.SendData(cid, bytes);

    public static void RegisterHeratBeat(short cid) => platins?.RegisterHeratBeat(cid);

    public static void RemoveHeratBeat() => platins?.RemoveHeratBeat();

    /// <summary>Closes the connection's socket; the connection stays.</summary>
    public static void Close() => platins?.Close();

    /// <summary>
    /// Full teardown: the received queue is emptied, both callbacks are released and the connection is destroyed.
    /// Also without a connection the queue and the callbacks are cleared.
    /// </summary>
    public static void DestroySocket()
    {
        lock (msgQueue)
        {
            var handed = new Handover();
            while (msgQueue.TryDequeue(out var entry))
            {
                handed.Count(entry);
            }

            handed.Release();
        }

        connectCallback = null;
        receiveCallback = null;
        if (platins is { } connection)
        {
            connection.RemoveDefaultProcess(ReceivePackage);
            DestroySelf();
        }
    }

    /// <summary>Destroys the connection and forgets it, leaving the queue and the callbacks alone.</summary>
    public static void DestroySelf()
    {
        var connection = platins;
        platins = null;
        connection?.DestroySelf();
    }

    /// <summary>Back to the initial state on every start and restart: the same as <see cref="DestroySocket"/>.</summary>
    public static void Launch() => DestroySocket();

    /// <summary>The connection's default handler, on the receive thread.</summary>
    public static void ReceivePackage(Message msg)
    {
        var backlog = platins?.Backlog;
        var entry = new Received(msg.cid, msg.msgsize > 0 ? msg.msgbyte : null, ReceiveBacklog.CostOf(msg), backlog);
        lock (msgQueue)
        {
            msgQueue.Enqueue(entry);
            backlog?.Add(entry.Cost);
        }
    }

    /// <summary>The connection's state report, from any thread: reaches <see cref="connectCallback"/> on the main thread.</summary>
    public static void ConnectState(bool state) => Post(() => connectCallback?.Invoke(state));

    /// <summary>
    /// A report of <paramref name="from"/>: dropped on the main thread when that connection has been torn down
    /// meanwhile, so that a loss posted just before a teardown never reaches the callback of the next connection.
    /// </summary>
    private static void ConnectState(QEVSocketTemplate from, bool state) => Post(() =>
    {
        if (ReferenceEquals(platins, from))
        {
            connectCallback?.Invoke(state);
        }
    });

    private static void Post(Action call)
    {
        if (dispatcher is { } queue)
        {
            queue.Post(call);
        }
        else
        {
            MainThread.Post(call);
        }
    }

    /// <summary>Hands every message received so far to the scripts, oldest first.</summary>
    protected override void Update()
    {
        lock (msgQueue)
        {
            var handed = new Handover();
            try
            {
                while (msgQueue.TryDequeue(out var entry))
                {
                    handed.Count(entry);
                    receiveCallback?.Invoke(entry.Cid, entry.Body);
                }
            }
            finally
            {
                handed.Release();
            }
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!IsDuplicate)
        {
            DestroySocket();
        }
    }

    /// <summary>
    /// What one drain took out of the queue, released to each connection's backlog once instead of per message
    /// (the entries of one drain nearly always belong to one connection).
    /// </summary>
    private struct Handover
    {
        private ReceiveBacklog? backlog;
        private long bytes;

        public void Count(in Received entry)
        {
            if (!ReferenceEquals(entry.Backlog, backlog))
            {
                Release();
                backlog = entry.Backlog;
            }

            bytes += entry.Cost;
        }

        public void Release()
        {
            backlog?.Release(bytes);
            bytes = 0;
        }
    }

    /// <summary>A message waiting for the scripts: its id, its body (none when empty) and its cost in the backlog.</summary>
    private readonly record struct Received(short Cid, byte[]? Body, long Cost, ReceiveBacklog? Backlog);
}
