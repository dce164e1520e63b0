using System.Globalization;
using System.Text.RegularExpressions;
using QEV.Common;
using QEV.Tools;
using Tolvo.Engine;

namespace QEV.Sockets;

/// <summary>
/// One connection: wires the byte ring, packet cutter, cache, listeners and socket part, keeps the connect state,
/// retries a connect that timed out, and delivers cut messages to its listeners on the receive thread.
/// </summary>
public partial class QEVSocketTemplate : IDestroy
{
    protected int ConnectCount;
    protected bool isRegisterHeartBeat;
    protected CallbackVArg<bool>? ConStateCallback;
    protected string hostOrIp = string.Empty;
    protected int serverPort;
    protected ISocketBase? qevClient;
    protected IByteBuff? byteBuff;
    protected IFetchPakcage? fetchPackage;
    protected IPackageCache? cache;
    protected IProcessListen? observers;
    protected string socName = string.Empty;
    protected bool ready;

    private readonly object stateGate = new();
    private volatile bool connectState;
    private volatile bool isConnectingFlag;
    private volatile bool destroyed;
    private int connectWorkers;

    public QEVSocketTemplate(string sockName)
    {
        socName = sockName;
        Init();
    }

    public bool isConnected => qevClient?.IsConnected ?? false;

    public bool isConnecting => isConnectingFlag;

    /// <summary>The callback that receives every state report.</summary>
    public CallbackVArg<bool>? StateCallback
    {
        get => ConStateCallback;
        set => ConStateCallback = value;
    }

    /// <summary>Connect attempts under way on worker threads; a retry starts before the attempt it follows ends.</summary>
    internal int ConnectWorkers => Volatile.Read(ref connectWorkers);

    /// <summary>The socket part (tests tune its internal settings through it).</summary>
    internal QEVSocketBase? Client => qevClient as QEVSocketBase;

    /// <summary>Received messages not yet handed over (packet cache and the socket manager's queue).</summary>
    public ReceiveBacklog Backlog { get; } = new();

    /// <summary>Bytes the receive side holds for the main thread: waiting messages and the byte ring's contents.</summary>
    public long PendingBytes => Backlog.Bytes + (byteBuff?.Count ?? 0);

    /// <summary>The receive thread reads no further while <see cref="PendingBytes"/> reaches this bound.</summary>
    public long MaxPendingBytes
    {
        get => Backlog.Bound;
        set => Backlog.Bound = value;
    }

    /// <summary>The bound of a peer's announced body length; a longer one closes the connection.</summary>
    public int MaxBodyLength
    {
        get => (fetchPackage as QEVFetchPackage)?.MaxBodyLength ?? QEVFetchPackage.DefaultMaxBodyLength;
        set
        {
            if (fetchPackage is QEVFetchPackage f)
            {
                f.MaxBodyLength = value;
            }
        }
    }

    public virtual void Init()
    {
        var ring = new QEVArrayByteBuff();
        byteBuff = ring;
        observers = new QEVMessageObservers();
        var packageCache = new QEVMessageCache { Backlog = Backlog };
        cache = packageCache;
        var cutter = new QEVFetchPackage(socName);
        cutter.RegisterByteBuff(ring);
        cutter.RegisterPackageCache(packageCache);
        fetchPackage = cutter;
        var client = new QEVSocketBase();
        client.RegisterByteBuff(ring);
        client.RegisterBacklog(Backlog);
        client.SetSocketName(socName);
        client.RegisterConnectEvent(ConnectFinishedBroadcast);
        client.RegisterReceiveUpdate(UpdateThread);
        client.RegisterConnectTimeoutEvent(ConnectTimeoutBroadcast);
        qevClient = client;
    }

    public void SetSeverAddress(string address, int port)
    {
        hostOrIp = address;
        serverPort = port;
        ready = true;
    }

    public void ConnectSever()
    {
        if (!ready)
        {
            NetLog.Warning("not ready to connect sever please set sever address and port first!");
            return;
        }

        var client = qevClient;
        if (destroyed || client is null)
        {
            return;
        }

        if (client.IsConnected)
        {
            NetLog.Warning(Format("{0} connect  is already created !", socName));
            return;
        }

        lock (stateGate)
        {
            if (isConnectingFlag)
            {
                NetLog.Warning(Format("{0} 正在连接中...", socName));
                return;
            }

            isConnectingFlag = true;
        }

        var host = hostOrIp;
        var port = serverPort;
        Interlocked.Increment(ref connectWorkers);
        MainThread.StartWorker(
            () =>
            {
                try
                {
                    if (destroyed)
                    {
                        return;
                    }

                    if (IsCorrectIP(host))
                    {
                        client.ConnectWithIp(host, port);
                    }
                    else
                    {
                        client.Connect(host, port);
                    }
                }
                finally
                {
                    Interlocked.Decrement(ref connectWorkers);
                }
            },
            ThreadPriority.Normal,
            "SocketConnect");
    }

    /// <summary>True for a dotted IPv4 address: ASCII digits only, the whole text.</summary>
    public bool IsCorrectIP(string ip) => ip is not null && Ipv4Pattern().IsMatch(ip);

    public void SendData(short commandId, byte[]? bytes) => qevClient?.SendData(new Message(commandId, bytes));

    public void RegisterHeratBeat(short commandId)
    {
        if (isRegisterHeartBeat)
        {
            return;
        }

        qevClient?.RegisterHeart(commandId);
        isRegisterHeartBeat = true;
    }

    public void RemoveHeratBeat()
    {
        qevClient?.RemoveHeart();
        isRegisterHeartBeat = false;
    }

    public void Close() => qevClient?.Closed();

    public void AddProcess(int commandId, ProcessPackage process) => observers?.AddProcess(commandId, process);

    public void RemoveProcess(int commandId) => observers?.RemoveProcess(commandId);

    public void AddDefaultProcess(ProcessPackage process) => observers?.AddDefaultProcessEvent(process);

    public void RemoveDefaultProcess(ProcessPackage process) => observers?.RemoveDefaultProcessEvent(process);

    public virtual void ConnectedSeverState(bool state) => ConStateCallback?.Invoke(state);

    /// <summary>A state report of the socket part; a repeated report of the same state is dropped.</summary>
    public void ConnectFinishedBroadcast(bool state)
    {
        lock (stateGate)
        {
            if (isConnectingFlag || state != connectState)
            {
                isConnectingFlag = false;
                connectState = state;
                ConnectCount = 0;
                ConnectedSeverState(state);
            }
        }
    }

    /// <summary>A connect attempt got no answer in time: try again (the scripts hear nothing of it).</summary>
    public void ConnectTimeoutBroadcast()
    {
        lock (stateGate)
        {
            connectState = false;
            isConnectingFlag = false;
        }

        NetLog.Info(Format("name:{0},address:{1},port:{2}连接超时", socName, hostOrIp, serverPort));
        if (!destroyed)
        {
            ConnectSever();
        }
    }

    /// <summary>Cuts and delivers every whole message received so far (receive thread).</summary>
    public void UpdateThread()
    {
        while (PackageIsAvailbe())
        {
            BroadcastPackage();
        }
    }

    public void BroadcastPackage()
    {
        var msg = cache?.GetPackage();
        if (msg is not null)
        {
            observers?.Broadcast(msg);
        }
    }

    public bool PackageIsAvailbe()
    {
        var c = cache;
        var cutter = fetchPackage;
        if (c is null || cutter is null)
        {
            return false;
        }

        if (cutter.TryFetchPackage())
        {
            return c.HaveData;
        }

        Close();
        lock (stateGate)
        {
            if (isConnectingFlag || connectState)
            {
                ConnectCount = 0;
                isConnectingFlag = false;
                connectState = false;
                ConnectedSeverState(false);
            }
        }

        return false;
    }

    public virtual void DestroySelf()
    {
        destroyed = true;
        (observers as IDestroy)?.DestroySelf();
        observers = null;
        (cache as IDestroy)?.DestroySelf();
        cache = null;
        (fetchPackage as IDestroy)?.DestroySelf();
        fetchPackage = null;
        (byteBuff as IDestroy)?.DestroySelf();
        byteBuff = null;
        (qevClient as IDestroy)?.DestroySelf();
        qevClient = null;
        ConStateCallback = null;
    }

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    [GeneratedRegex(@"\A((2[0-4][0-9]|25[0-5]|[01]?[0-9][0-9]?)\.){3}(2[0-4][0-9]|25[0-5]|[01]?[0-9][0-9]?)\z", RegexOptions.CultureInvariant)]
    private static partial Regex Ipv4Pattern();
}
