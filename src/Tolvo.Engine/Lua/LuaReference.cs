namespace Tolvo.Engine.Lua;

/// <summary>
/// A Lua value (function or table) held by C#. Release it with <see cref="Dispose"/>; one that is only dropped is
/// queued by its finalizer and released by the state's housekeeping step on the main thread.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private int _reference;

    private protected LuaReference(LuaState state, int reference)
    {
        State = state;
        _reference = reference;
    }

    ~LuaReference()
    {
        var reference = Interlocked.Exchange(ref _reference, 0);
        if (reference > 0)
        {
            State.Abandon(reference);
        }
    }

    public LuaState State { get; }

    /// <summary>True while the reference is held and its state is open.</summary>
    public bool IsAlive => Volatile.Read(ref _reference) > 0 && !State.IsClosed;

    internal int Reference => Volatile.Read(ref _reference);

    /// <summary>Releases the reference: at once on the main thread, else at the next housekeeping step.</summary>
    public void Dispose()
    {
        var reference = Interlocked.Exchange(ref _reference, 0);
        GC.SuppressFinalize(this);
        if (reference > 0)
        {
            State.Release(reference);
        }
    }

    /// <summary>Pushes the value; a released reference or a reference of another state pushes nil.</summary>
    internal void Push(LuaState state, IntPtr l)
    {
        var reference = Reference;
        if (reference > 0 && ReferenceEquals(state, State))
        {
            LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, reference);
        }
        else
        {
            LuaNative.lua_pushnil(l);
        }
    }

    /// <summary>Same Lua value (raw equality), not only the same reference object.</summary>
    public override bool Equals(object? obj) =>
        obj is LuaReference other && (ReferenceEquals(this, other) || State.RawEquals(this, other));

    /// <summary>Equal references may hold different registry slots, so only the state can be hashed.</summary>
    public override int GetHashCode() => State.GetHashCode();
}
