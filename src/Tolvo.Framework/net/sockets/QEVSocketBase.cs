using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using QEV.Common;
using QEV.Tools;

namespace QEV.Sockets;

/// <summary>
/// The TCP part of a connection: connects with a time-out, runs one send and one receive thread per connection,
/// paces sending, sends the heartbeat, feeds received bytes into the byte ring, and closes. Each connect attempt is
/// its own session (socket, run flags, send queue, threads); a late completion or an old thread of an earlier
/// session never acts on the live one.
/// </summary>
/// <remarks>
/// The socket buffer sizes are set before the connect: shrunk afterwards, once the peer has sent, they hold the
/// connection to a fraction of its speed for its whole life. The connect is a blocking one on a pool thread, waited
/// for with a time-out by the calling thread: a socket that was ever non-blocking (an asynchronous or non-blocking
/// connect) has its later blocking receives emulated over the runtime's event loop, at several times the CPU.
/// </remarks>
public class QEVSocketBase : ISocketBase, IDestroy
{
    public const int ReceiveBufferLength = 20480;
    public const int SendBufferSize = 12400;
    public const int ReceiveSocketBufferSize = 16400;

    /// <summary>Serialises closing (and the hand-over between sessions) process-wide; re-entrant.</summary>
    private static readonly object lockObject = new();

    private static int liveThreads;
    private static int openSockets;

    private readonly object receiveGate = new();
    private CallbackVArg<bool>? ConnectStateEvent;
    private CallbackVoid? ConnectTimeoutEvent;
    private CallbackVoid? fetchPackage;
    private volatile Session? clientSession;
    private string socName = string.Empty;
    private IByteBuff? byteBuff;
    private ReceiveBacklog? backlog;
    private long lastSendTime;
    private long sentCount;
    private long sendPasses;
    private volatile Message? heartMsg;
    private volatile bool destroyed;

    /// <summary>How long a connect attempt may take before it counts as timed out.</summary>
    internal int ConnectTimeoutMs { get; set; } = 10000;

    /// <summary>Pause between send passes, and the step of the wait for a reply.</summary>
    internal int PassSleepMs { get; set; } = 20;

    /// <summary>At most this many pauses wait for the server after a send (300 ms in all).</summary>
    internal int ReplyWaitPasses { get; set; } = 15;

    /// <summary>An idle connection queues the heartbeat once this many milliseconds passed since the last send.</summary>
    internal long HeartbeatIdleMs { get; set; } = 3001;

    /// <summary>The monotonic millisecond clock of the heartbeat.</summary>
    internal Func<long> Clock { get; set; } = static () => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency;

    /// <summary>Messages sent since this object was made.</summary>
    internal long SentCount => Interlocked.Read(ref sentCount);

    /// <summary>Send passes finished since this object was made (each ends with the heartbeat check).</summary>
    internal long SendPassCount => Interlocked.Read(ref sendPasses);

    /// <summary>Send and receive threads running in the process.</summary>
    internal static int LiveThreadCount => Volatile.Read(ref liveThreads);

    /// <summary>Sockets made by connect attempts and not yet disposed.</summary>
    internal static int OpenSocketCount => Volatile.Read(ref openSockets);

    public bool IsConnected => clientSession is { } s && s.IsOpen && s.Socket.Connected;

    /// <summary>The live session's socket, if any.</summary>
    internal Socket? CurrentSocket => clientSession?.Socket;

    public void SetSocketName(string name) => socName = name;

    public void RegisterConnectTimeoutEvent(CallbackVoid callback) => ConnectTimeoutEvent = callback;

    public void RegisterConnectEvent(CallbackVArg<bool> callback) => ConnectStateEvent = callback;

    public void RegisterByteBuff(IByteBuff buff) => byteBuff = buff;

    public void RegisterReceiveUpdate(CallbackVoid callback) => fetchPackage = callback;

    /// <summary>The backlog that holds the receive thread back while the main thread has too much to take.</summary>
    public void RegisterBacklog(ReceiveBacklog value) => backlog = value;

    /// <summary>Resolves <paramref name="host"/> and connects with the first address, in that address's own family.</summary>
    public void Connect(string host, int port)
    {
        if (AlreadyConnected())
        {
            return;
        }

        try
        {
            var addresses = Dns.GetHostAddresses(host);
            var ip = addresses[0].ToString();
            NetLog.Info(Format("分析得到的ip: {0}", ip));
            ConnectTranslated(ip, port);
        }
        catch (Exception e)
        {
            NetLog.Info(e.Message);
            ReportAttempt(false);
        }
    }

    /// <summary>Connects a dotted IPv4 address; each octet is read as a decimal number, leading zeros included.</summary>
    public void ConnectWithIp(string ip, int port)
    {
        if (AlreadyConnected())
        {
            return;
        }

        try
        {
            ConnectTranslated(ip, port);
        }
        catch (Exception e)
        {
            NetLog.Info(e.Message);
            ReportAttempt(false);
        }
    }

    public void SendData(Message msg)
    {
        if (msg is null)
        {
            return;
        }

        clientSession?.SendQueue.Enqueue(msg);
    }

    public void RegisterHeart(short commandId) => heartMsg = new Message(commandId, null);

    public void RemoveHeart() => heartMsg = null;

    /// <summary>Closes the live session; false is reported (once) before this returns.</summary>
    public void Closed()
    {
        lock (lockObject)
        {
            if (clientSession is { } s)
            {
                CloseSession(s);

                // Reported before the caller goes on: left to the session's threads or completion, the false could
                // arrive after the caller's next connect had started and be taken for that attempt's outcome.
                if (!destroyed)
                {
                    Report(s, false);
                }
            }
        }
    }

    public void DestroySelf()
    {
        NetLog.Info("销毁连接, DestroySelf");
        destroyed = true;
        Closed();
        heartMsg = null;
        lock (lockObject)
        {
            clientSession?.SendQueue.Clear();
            clientSession = null;
        }

        (byteBuff as IDestroy)?.DestroySelf();
        byteBuff = null;
        ConnectStateEvent = null;
    }

    /// <summary>Raises the time-out event (kept for completeness; nothing calls it).</summary>
    public void ConnectTimeout() => ConnectTimeoutEvent?.Invoke();

    /// <summary>Runs the receive-update callback (kept for completeness; nothing calls it).</summary>
    public void ReceiveUpdate() => fetchPackage?.Invoke();

    /// <summary>Parses a dotted IPv4 address with decimal octets; none when the text is not one.</summary>
    internal static IPAddress? ParseDecimalIPv4(string text)
    {
        var parts = text.Split('.');
        if (parts.Length != 4)
        {
            return null;
        }

        Span<byte> octets = stackalloc byte[4];
        for (var i = 0; i < 4; i++)
        {
            var part = parts[i];
            if (part.Length is 0 or > 3 || !part.All(char.IsAsciiDigit) || !byte.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out octets[i]))
            {
                return null;
            }
        }

        return new IPAddress(octets);
    }

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private bool AlreadyConnected()
    {
        if (IsConnected)
        {
            NetLog.Warning(Format("正在连接或者已经连接成功Socket: {0}", socName));
            return true;
        }

        return false;
    }

    private void ConnectTranslated(string ip, int port)
    {
        var newIp = string.Empty;
        var family = AddressFamily.InterNetwork;
        QEVIpv6.GetIPType(ip, port.ToString(CultureInfo.InvariantCulture), ref newIp, ref family);
        var target = string.IsNullOrEmpty(newIp) ? ip : newIp;
        var address = ParseDecimalIPv4(target) ?? IPAddress.Parse(target);
        if (family == AddressFamily.InterNetworkV6 && address.AddressFamily == AddressFamily.InterNetwork)
        {
            address = address.MapToIPv6();
        }

        NetLog.Info(Format("网络类型: {0}", address.AddressFamily));
        ConnectEndPoint(new IPEndPoint(address, port));
    }

    private void ConnectEndPoint(IPEndPoint endPoint)
    {
        if (destroyed)
        {
            return;
        }

        var socket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        var session = new Session(socket, backlog);
        Interlocked.Increment(ref openSockets);
        lock (lockObject)
        {
            if (destroyed)
            {
                CloseSession(session);
                return;
            }

            if (clientSession is { } old)
            {
                CloseSession(old);
            }

            clientSession = session;
        }

        NetLog.Info(Format("开始连接服务器: {0}", socName));
        try
        {
            socket.SendBufferSize = SendBufferSize;
            socket.ReceiveBufferSize = ReceiveSocketBufferSize;
            ThreadPool.UnsafeQueueUserWorkItem(
                static state => state.Owner.ConnectOnPool(state.Session, state.EndPoint),
                (Owner: this, Session: session, EndPoint: endPoint),
                preferLocal: false);
        }
        catch (Exception e)
        {
            if (session.IsOpen)
            {
                NetLog.Error(Format("{0} NPScoket Coneect", e));
            }

            lock (lockObject)
            {
                CloseSession(session);
            }

            Report(session, false);
            return;
        }

        if (session.Connecting.Wait(ConnectTimeoutMs))
        {
            return;
        }

        bool live;
        lock (lockObject)
        {
            // A connect that completed at the last moment is left to its completion.
            if (session.Connecting.IsSet)
            {
                return;
            }

            NetLog.Warning("Connect Time out");
            live = IsLive(session);
            session.Silent = true;
            CloseSession(session);
        }

        if (live)
        {
            ConnectTimeoutEvent?.Invoke();
        }
    }

    /// <summary>
    /// The blocking connect, on a pool thread, then the completion there. The socket never leaves blocking mode, so
    /// the receive thread's reads are plain blocking calls.
    /// </summary>
    private void ConnectOnPool(Session session, IPEndPoint endPoint)
    {
        Exception? error = null;
        try
        {
            session.Socket.Connect(endPoint);
        }
        catch (Exception e)
        {
            error = e;
        }

        session.Connecting.Set();
        Completion(session, error);
    }

    /// <summary>The connect completion: on the pool thread that connected.</summary>
    private void Completion(Session session, Exception? error)
    {
        if (!IsLive(session))
        {
            // Closed while connecting (Closed reported it), timed out, or replaced by a newer attempt.
            Lost(session);
            return;
        }

        // Messages queued before the connection came up are dropped.
        session.SendQueue.Clear();
        lock (receiveGate)
        {
            byteBuff?.Clear();
        }

        if (error is not null && IsLive(session))
        {
            NetLog.Error(Format("{0} NPSocket ConnectCallback", error));
        }

        var connected = false;
        try
        {
            connected = error is null && session.Socket.Connected;
        }
        catch (ObjectDisposedException)
        {
            // Closed meanwhile.
        }

        lock (lockObject)
        {
            if (!IsLive(session))
            {
                Lost(session);
                return;
            }

            try
            {
                if (connected)
                {
                    StartThreads(session);
                    Report(session, true);
                    return;
                }
            }
            catch (Exception e)
            {
                NetLog.Error(Format("{0} NPSocket ConnectCallback", e));
            }

            if (!session.ThreadsStarted)
            {
                CloseSession(session);
                Report(session, false);
            }
        }
    }

    private void StartThreads(Session session)
    {
        session.SendFlag = true;
        session.ThreadsStarted = true;
        session.SendThread = new Thread(() => SendLoop(session)) { IsBackground = true, Name = "SendSocketThread" };
        session.SendThread.Start();
        session.ReceiveFlag = true;
        session.ReceiveThread = new Thread(() => ReceiveLoop(session)) { IsBackground = true, Name = "ReceiveSocketThread" };
        session.ReceiveThread.Start();
    }

    private void SendLoop(Session s)
    {
        Interlocked.Increment(ref liveThreads);
        try
        {
            SendPasses(s);
        }
        finally
        {
            Interlocked.Decrement(ref liveThreads);
        }
    }

    private void ReceiveLoop(Session s)
    {
        Interlocked.Increment(ref liveThreads);
        try
        {
            ReceivePasses(s);
        }
        finally
        {
            Interlocked.Decrement(ref liveThreads);
        }
    }

    private void SendPasses(Session s)
    {
        NetLog.Info("发送线程开始, NPSocket, SendSocket");
        while (s.SendFlag)
        {
            for (var i = 0; i < ReplyWaitPasses && s.IsSending; i++)
            {
                if (!s.SendFlag)
                {
                    return;
                }

                Thread.Sleep(PassSleepMs);
            }

            if (!s.SendFlag)
            {
                return;
            }

            s.IsSending = false;
            if (!s.IsOpen)
            {
                return;
            }

            if (!s.Socket.Connected)
            {
                Lost(s);
                return;
            }

            if (s.SendQueue.TryDequeue(out var msg))
            {
                try
                {
                    var bytes = msg.GetBytes();
                    s.IsSending = true;
                    s.Socket.Send(bytes);
                    Interlocked.Exchange(ref lastSendTime, Clock());
                    Interlocked.Increment(ref sentCount);
                }
                catch (Exception e)
                {
                    s.IsSending = false;
                    NetLog.Error(Format("发送失败: {0}", e.Message));
                }
            }

            if (!s.SendFlag)
            {
                return;
            }

            Thread.Sleep(PassSleepMs);
            if (heartMsg is { } heart && Clock() - Interlocked.Read(ref lastSendTime) >= HeartbeatIdleMs)
            {
                s.SendQueue.Enqueue(heart);
            }

            Interlocked.Increment(ref sendPasses);
        }
    }

    private void ReceivePasses(Session s)
    {
        NetLog.Info("接收线程开始, NPSocket, ReceiveSocket");
        while (s.ReceiveFlag)
        {
            if (!s.IsOpen)
            {
                return;
            }

            if (!s.Socket.Connected)
            {
                Lost(s);
                return;
            }

            try
            {
                var want = s.Bytes.Length;
                if (s.Backlog is { } room)
                {
                    // Nothing more is read while the main thread has too much to take: the peer meets back-pressure.
                    want = room.WaitForRoom(byteBuff?.Count ?? 0, want, s.IsReceiving);
                    if (want == 0)
                    {
                        return;
                    }
                }

                var n = s.Socket.Receive(s.Bytes, 0, want, SocketFlags.None);
                s.IsSending = false;
                if (n <= 0)
                {
                    Lost(s);
                    return;
                }

                lock (receiveGate)
                {
                    if (!IsLive(s))
                    {
                        return;
                    }

                    if (!Append(s.Bytes.AsSpan(0, n)))
                    {
                        Lost(s);
                        return;
                    }

                    fetchPackage?.Invoke();
                }
            }
            catch (ArgumentNullException e)
            {
                LogReceiveError(s, e, "buffer==null,{0}", ",\n\n {0}", e.Message);
                Lost(s);
                return;
            }
            catch (ArgumentOutOfRangeException e)
            {
                LogReceiveError(s, e, "{0}", ",\n\n,{0}", e.Message);
                Lost(s);
                return;
            }
            catch (SocketException e)
            {
                LogReceiveError(s, e, "ErrorCode:{0};\n {1}", ",\n{0}", e.ErrorCode, e.Message);
                Lost(s);
                return;
            }
            catch (ObjectDisposedException e)
            {
                LogReceiveError(s, e, "socket is closeed;\n {0}", ";\n{0}", e.Message);
                lock (lockObject)
                {
                    CloseSession(s);
                }

                return;
            }
            catch (ThreadInterruptedException e)
            {
                LogReceiveError(s, e, "接受线程中断异常.\n{0}", ",\n{0}", e.Message);
                s.ReceiveFlag = false;
                return;
            }
            catch (Exception e)
            {
                LogReceiveError(s, e, "{0}", ",\n{0}", e.Message);
            }
        }
    }

    /// <summary>
    /// Logs a receive error as its line and, unless the connection itself closed the socket first (then the error is
    /// only the expected end of a blocked receive), the error's stack trace.
    /// </summary>
    private static void LogReceiveError(Session s, Exception e, string line, string traceFormat, params object?[] args)
    {
        var text = Format(line, args);
        NetLog.Info(s.IsOpen ? text + Format(traceFormat, e.StackTrace) : text);
    }

    /// <summary>Appends a received chunk to the byte ring; false when it could not be kept (the stream is then broken).</summary>
    private bool Append(ReadOnlySpan<byte> chunk)
    {
        var buff = byteBuff;
        if (buff is null)
        {
            return false;
        }

        try
        {
            if (buff is QEVArrayByteBuff ring)
            {
                ring.Enqueue(chunk);
            }
            else
            {
                buff.Enqueue(chunk.ToArray());
            }

            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>A lost connection: close the session and report false (once, and only while it is the live session).</summary>
    private void Lost(Session s)
    {
        lock (lockObject)
        {
            CloseSession(s);
            Report(s, false);
        }
    }

    private bool IsLive(Session s) => !destroyed && ReferenceEquals(clientSession, s) && s.IsOpen;

    /// <summary>
    /// Reports a state for the session, only while it is the connection's current session and the connection is not
    /// being destroyed; false at most once.
    /// </summary>
    private void Report(Session s, bool state)
    {
        lock (lockObject)
        {
            if (destroyed || !ReferenceEquals(clientSession, s) || s.Silent)
            {
                return;
            }

            if (!state)
            {
                if (s.ReportedLost)
                {
                    return;
                }

                s.ReportedLost = true;
            }

            ConnectStateEvent?.Invoke(state);
        }
    }

    /// <summary>Reports a failed attempt that never got a session of its own.</summary>
    private void ReportAttempt(bool state)
    {
        if (!destroyed)
        {
            ConnectStateEvent?.Invoke(state);
        }
    }

    /// <summary>Stops a session's threads and closes its socket; the socket is always disposed.</summary>
    private static void CloseSession(Session s)
    {
        lock (lockObject)
        {
            s.SendFlag = false;
            s.ReceiveFlag = false;
            s.Backlog?.Wake();

            // A connect waited for ends with the session.
            s.Connecting.Set();
            if (!s.IsOpen)
            {
                return;
            }

            s.IsOpen = false;
            NetLog.Info("关闭套接字");
            try
            {
                if (s.Socket.Connected)
                {
                    s.Socket.Shutdown(SocketShutdown.Both);
                }
            }
            catch (Exception e)
            {
                NetLog.Info(Format("关闭套接字捕获到异常: {0}", e.Message));
            }
            finally
            {
                s.Socket.Dispose();
                Interlocked.Decrement(ref openSockets);
            }
        }
    }

    /// <summary>One connect attempt and, once connected, its two threads.</summary>
    private sealed class Session(Socket socket, ReceiveBacklog? backlog)
    {
        private volatile bool isOpen = true;
        private volatile bool sendFlag;
        private volatile bool receiveFlag;
        private volatile bool isSending;
        private Func<bool>? isReceiving;

        public Socket Socket { get; } = socket;

        public ReceiveBacklog? Backlog { get; } = backlog;

        public QEVSafeQueue<Message> SendQueue { get; } = new();

        /// <summary>Set when the connect has completed, successfully or not, or the session was closed.</summary>
        public ManualResetEventSlim Connecting { get; } = new();

        public byte[] Bytes { get; } = new byte[ReceiveBufferLength];

        public bool IsOpen { get => isOpen; set => isOpen = value; }

        public bool SendFlag { get => sendFlag; set => sendFlag = value; }

        public bool ReceiveFlag { get => receiveFlag; set => receiveFlag = value; }

        public bool IsSending { get => isSending; set => isSending = value; }

        /// <summary>Reads the receive flag (made once, so that waiting for room allocates nothing).</summary>
        public Func<bool> IsReceiving => isReceiving ??= () => receiveFlag;

        public bool ThreadsStarted { get; set; }

        public bool ReportedLost { get; set; }

        /// <summary>A timed-out attempt: its late completion reports nothing.</summary>
        public bool Silent { get; set; }

        public Thread? SendThread { get; set; }

        public Thread? ReceiveThread { get; set; }
    }
}
