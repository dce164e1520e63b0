namespace Tolvo.Engine.Lua;

/// <summary>A Lua table held by C#. Reads are raw: they never run metamethods and never raise a Lua error.</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference)
        : base(state, reference)
    {
    }

    /// <summary>The raw length (border of the sequence part).</summary>
    public int Length => State.Length(this);

    public object? this[long index]
    {
        get => State.GetField(this, index);
        set => State.SetField(this, index, value);
    }

    public object? this[string key]
    {
        get => State.GetField(this, key);
        set => State.SetField(this, key, value);
    }

    public override string ToString() => "table";
}
