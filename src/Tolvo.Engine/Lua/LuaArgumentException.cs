namespace Tolvo.Engine.Lua;

/// <summary>An argument on the Lua stack that a bound member cannot take; becomes a Lua "bad argument" error.</summary>
internal sealed class LuaArgumentException(int index, string expected, string actual) : Exception(expected + " expected, got " + actual)
{
    public int Index { get; } = index;

    public string Expected { get; } = expected;

    public string Actual { get; } = actual;
}
