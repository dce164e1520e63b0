using QEV.Common;

namespace QEV.Sockets;

/// <summary>Handlers of received messages: one per command id, then the default handlers.</summary>
public interface IProcessListen
{
    void AddProcess(int commandId, ProcessPackage process);

    void AddDefaultProcessEvent(ProcessPackage process);

    void RemoveProcess(int commandId);

    void RemoveDefaultProcessEvent(ProcessPackage process);

    void Broadcast(Message msg);
}
