/*
 * Routes each message by its `cid` through a dictionary holding one handler per id, then through
 * one combined delegate of default handlers. Adding, removing and clearing publish new values
 * under `gate`, while `Broadcast` takes no lock and works on whatever was published when it reads
 * each field. A handler can therefore change registrations while a broadcast is running.
 */
using System.Globalization;
using QEV.Common;

namespace QEV.Sockets;

/// <summary>Hands a message to the handler of its command id, then to the default handlers in the order added.</summary>
public class QEVMessageObservers : IProcessListen, IDestroy
{
    private readonly object gate = new();

    // Replaced whole on every change, so the receive thread reads it without a lock.
    private volatile Dictionary<int, ProcessPackage?> kindObservers = new();
    private volatile ProcessPackage? defaultProcess;

    public void AddProcess(int commandId, ProcessPackage process)
    {
        if (process is null)
        {
            return;
        }

        lock (gate)
        {
            // The first handler for an id stays: adding A and then B for id 5 keeps A until
            // `RemoveProcess(5)`.
            if (!kindObservers.ContainsKey(commandId))
            {
                kindObservers = new Dictionary<int, ProcessPackage?>(kindObservers) { [commandId] = process };
            }
        }
    }

    public void AddDefaultProcessEvent(ProcessPackage process)
    {
        lock (gate)
        {
            defaultProcess = (ProcessPackage?)Delegate.Combine(defaultProcess, process);
        }
    }

    public void RemoveProcess(int commandId)
    {
        lock (gate)
        {
            if (kindObservers.ContainsKey(commandId))
            {
                var copy = new Dictionary<int, ProcessPackage?>(kindObservers);
                copy.Remove(commandId);
                kindObservers = copy;
            }
        }
    }

    public void RemoveDefaultProcessEvent(ProcessPackage process)
    {
        lock (gate)
        {
            // Takes out only the last matching entry, so a handler added twice still runs once per
            // message.
            defaultProcess = (ProcessPackage?)Delegate.Remove(defaultProcess, process);
        }
    }

    public void Broadcast(Message msg)
    {
        // One try spans both stages: if the id's handler throws, the default handlers miss this
        // message, and a throwing default handler stops those after it. The exception is logged
        // and does not reach the caller.
        try
        {
            var kinds = kindObservers;
            if (kinds.Count != 0 && kinds.TryGetValue(msg.cid, out var handler))
            {
                if (handler is null)
                {
                    NetLog.Info("kindObservers function is null");
                }
                else
                {
                    handler(msg);
                }
            }

            // Read only after the id's handler returns, so default handlers it adds or removes
            // already count for this message.
            defaultProcess?.Invoke(msg);
        }
        catch (Exception e)
        {
            NetLog.Info(string.Format(CultureInfo.InvariantCulture, "处理数据包异常! \n{0}\n\n{1}", e.Message, e.StackTrace));
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            kindObservers = new Dictionary<int, ProcessPackage?>();
            defaultProcess = null;
        }
    }

    public void DestroySelf() => Clear();
}
