using QEV.Common;

namespace QEV.Sockets;

/// <summary>Reading side of the packet cache.</summary>
public interface IPackageCache
{
    bool HaveData { get; }

    Message? GetPackage();
}
