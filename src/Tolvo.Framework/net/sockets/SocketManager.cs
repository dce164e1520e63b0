/// <summary>The scripts' TCP connection on "Kernel".</summary>
public partial class SocketManager : Singleton<SocketManager>
{
}
