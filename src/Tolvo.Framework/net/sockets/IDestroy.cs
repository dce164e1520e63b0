namespace QEV.Common;

/// <summary>Teardown of a socket-layer part.</summary>
public interface IDestroy
{
    void DestroySelf();
}
