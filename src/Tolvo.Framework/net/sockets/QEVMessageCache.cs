using QEV.Common;
using QEV.Tools;

namespace QEV.Sockets;

/// <summary>Queues cut messages until the connection takes them.</summary>
public class QEVMessageCache : IPackageCache, ISocketCache, IDestroy
{
    private QEVSafeQueue<Message>? packageCache = new();

    // Pushes under way into this cache. Kept per cache: a process-wide count would let one connection's pushes
    // hide another connection's messages until its next chunk arrives.
    private long flag;

    // Plain: one thread pushes and takes (the connection's receive thread).
    private int count;

    /// <summary>Where the cached messages are counted while they wait, when the connection keeps one.</summary>
    public ReceiveBacklog? Backlog { get; set; }

    public bool HaveData => Interlocked.Read(ref flag) <= 0 && packageCache is not null && count > 0;

    public Message? GetPackage()
    {
        var queue = packageCache;
        if (Interlocked.Read(ref flag) > 0 || queue is null || count <= 0)
        {
            return null;
        }

        count--;
        var msg = queue.Dequeue();
        if (msg is not null)
        {
            Backlog?.Take(msg);
        }

        return msg;
    }

    public void OnPushPackage(Message msg)
    {
        var queue = packageCache;
        if (queue is null)
        {
            NetLog.Error("PackageCache is Destroyed MessageCache AddPackage");
            return;
        }

        Interlocked.Increment(ref flag);
        try
        {
            queue.Enqueue(msg);
            Backlog?.Add(msg);
            count++;
        }
        catch (Exception e)
        {
            NetLog.Exception(e);
        }
        finally
        {
            Interlocked.Decrement(ref flag);
        }
    }

    public void DestroySelf()
    {
        packageCache?.DestroySelf();
        packageCache = null;
    }
}
