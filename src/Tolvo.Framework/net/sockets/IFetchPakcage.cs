namespace QEV.Sockets;

/// <summary>Cuts whole messages out of a byte ring into a packet cache.</summary>
public interface IFetchPakcage
{
    void RegisterByteBuff(IByteBuff buff);

    void RegisterPackageCache(IPackageCache cache);

    /// <summary>False when the stream is broken and the connection must close.</summary>
    bool TryFetchPackage();
}
