using QEV.Common;

namespace QEV.Sockets;

/// <summary>Cuts whole messages out of the connection's byte ring and pushes them into the packet cache.</summary>
public class QEVFetchPackage : IFetchPakcage, IDestroy
{
    /// <summary>Default bound of a peer's announced body length (16 MiB).</summary>
    public const int DefaultMaxBodyLength = 16 * 1024 * 1024;

    private IByteBuff? byteBuff;
    private ISocketCache? packageCache;
    private readonly string socName;
    private volatile bool fetchFlag;

    public QEVFetchPackage(string socName)
    {
        this.socName = socName;
    }

    /// <summary>A longer announced body counts as a bad header.</summary>
    public int MaxBodyLength { get; set; } = DefaultMaxBodyLength;

    public void RegisterByteBuff(IByteBuff buff) => byteBuff = buff;

    public void RegisterPackageCache(IPackageCache cache) => packageCache = cache as ISocketCache;

    public bool TryFetchPackage() => fetchFlag || Fetch();

    /// <summary>
    /// One cut. The header is judged as soon as 8 bytes are there: wrong magic bytes, a negative length or one
    /// above <see cref="MaxBodyLength"/> break the stream before any body is awaited.
    /// </summary>
    private bool Fetch()
    {
        var buff = byteBuff;
        if (buff is null)
        {
            return true;
        }

        var n = buff.Count;
        if (n < ProtocolDef.HeadLen)
        {
            return true;
        }

        short cid;
        int len;
        var fast = (buff as QEVArrayByteBuff)?.Ring;
        if (fast is not null)
        {
            Span<byte> head = stackalloc byte[ProtocolDef.HeadLen];
            fast.CopyOut(head);
            if (!Message.TryReadHead(head, out cid, out len))
            {
                return false;
            }
        }
        else
        {
            Message head;
            try
            {
                head = new Message(buff.Peek(ProtocolDef.HeadLen)!);
            }
            catch (Exception)
            {
                return false;
            }

            if (!head.IsHead())
            {
                return false;
            }

            cid = head.cid;
            len = head.msgsize;
        }

        if (len < 0 || len > MaxBodyLength)
        {
            return false;
        }

        if (n - ProtocolDef.HeadLen < len)
        {
            return true;
        }

        fetchFlag = true;
        try
        {
            Message msg;
            if (fast is not null)
            {
                fast.Skip(ProtocolDef.HeadLen);
                byte[]? body = null;
                if (len > 0)
                {
                    body = new byte[len];
                    fast.CopyOut(body);
                    fast.Skip(len);
                }

                msg = new Message(cid, len, body);
            }
            else
            {
                var whole = buff.Dequeue(len + ProtocolDef.HeadLen)!;
                msg = new Message(whole);
                msg.SetMsgBytes(whole);
            }

            OnPushPackage(msg);
        }
        finally
        {
            fetchFlag = false;
        }

        return true;
    }

    public void OnPushPackage(Message msg)
    {
        var cache = packageCache;
        if (cache is null)
        {
            NetLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "packageCacke is not set value: {0}", socName));
            return;
        }

        cache.OnPushPackage(msg);
    }

    public void DestroySelf()
    {
        (byteBuff as IDestroy)?.DestroySelf();
        (packageCache as IDestroy)?.DestroySelf();
        byteBuff = null;
        packageCache = null;
    }
}
