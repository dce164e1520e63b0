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
    /// also the lock that guards them (re-entrant).
    /// </summary>
    private static readonly Queue<(Message Msg, ReceiveBacklog? Backlog)> msgQueue = new();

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
        connection.StateCallback = ConnectState;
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
            while (msgQueue.TryDequeue(out var entry))
            {
                entry.Backlog?.Remove(entry.Msg);
            }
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
        lock (msgQueue)
        {
            msgQueue.Enqueue((msg, backlog));
            backlog?.Add(msg);
        }
    }

    /// <summary>The connection's state report, from any thread: reaches <see cref="connectCallback"/> on the main thread.</summary>
    public static void ConnectState(bool state)
    {
        Action call = () => connectCallback?.Invoke(state);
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
            while (msgQueue.TryDequeue(out var entry))
            {
                var msg = entry.Msg;
                entry.Backlog?.Remove(msg);
                receiveCallback?.Invoke(msg.cid, msg.msgsize > 0 ? msg.msgbyte : null);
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
}
