namespace Tolvo.Engine;

/// <summary>Something that owns a player and drives its frames.</summary>
public interface IHost : IDisposable
{
    Player Player { get; }
}
