using QEV.Common;

namespace QEV.Sockets;

/// <summary>Writing side of the packet cache.</summary>
public interface ISocketCache
{
    void OnPushPackage(Message msg);
}
