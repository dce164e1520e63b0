using Tolvo.Engine.Lua;

/// <summary>Callbacks handed in by the scripts: the Lua function behind one is released once it has served.</summary>
internal static class ScriptCallbacks
{
    /// <summary>Releases the Lua function behind the callback; nothing for a callback made in C#.</summary>
    public static void Release(Delegate? callback)
    {
        if (callback is not null && LuaDelegates.TryGetFunction(callback, out var function))
        {
            function.Dispose();
        }
    }
}
