using System.Globalization;
using QEV.Common;

namespace QEV.Sockets;

/// <summary>Hands a message to the handler of its command id, then to the default handlers in the order added.</summary>
public class QEVMessageObservers : IProcessListen, IDestroy
{
    private readonly object gate = new();
    private readonly Dictionary<int, ProcessPackage?> kindObservers = new();
    private volatile ProcessPackage? defaultProcess;

    public void AddProcess(int commandId, ProcessPackage process)
    {
        if (process is null)
        {
            return;
        }

        lock (gate)
        {
            kindObservers.TryAdd(commandId, process);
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
            kindObservers.Remove(commandId);
        }
    }

    public void RemoveDefaultProcessEvent(ProcessPackage process)
    {
        lock (gate)
        {
            defaultProcess = (ProcessPackage?)Delegate.Remove(defaultProcess, process);
        }
    }

    public void Broadcast(Message msg)
    {
        try
        {
            bool found;
            ProcessPackage? handler;
            lock (gate)
            {
                found = kindObservers.TryGetValue(msg.cid, out handler);
            }

            if (found)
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
            kindObservers.Clear();
            defaultProcess = null;
        }
    }

    public void DestroySelf() => Clear();
}
