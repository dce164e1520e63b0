using QEV.Common;
using QEV.Tools;

namespace QEV.Sockets;

/// <summary>The TCP part of a connection.</summary>
public interface ISocketBase
{
    bool IsConnected { get; }

    void SetSocketName(string name);

    void RegisterConnectTimeoutEvent(CallbackVoid callback);

    void RegisterConnectEvent(CallbackVArg<bool> callback);

    void RegisterByteBuff(IByteBuff buff);

    void RegisterReceiveUpdate(CallbackVoid callback);

    void Connect(string host, int port);

    void ConnectWithIp(string ip, int port);

    void SendData(Message msg);

    void RegisterHeart(short commandId);

    void RemoveHeart();

    void Closed();
}
