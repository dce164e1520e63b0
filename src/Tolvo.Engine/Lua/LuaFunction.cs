namespace Tolvo.Engine.Lua;

/// <summary>A Lua function held by C#.</summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState state, int reference)
        : base(state, reference)
    {
    }

    /// <summary>Calls the function; a function whose state has gone does nothing and gives no results.</summary>
    public object?[] Call(params object?[] args) => State.Call(this, args);

    public override string ToString() => "function";
}
