using System.Reflection;
using System.Runtime.InteropServices;

namespace Tolvo.Engine.Lua;

/// <summary>
/// A C# function callable from Lua. All of them enter through one unmanaged entry point; the closure's upvalue holds
/// the state slot and the function's index. <see cref="Call"/> returns the number of results.
/// A failure never raises a Lua error from managed code (a long jump over managed frames is not safe): the entry
/// returns the private error marker and the message, and the Lua wrapper around the function raises the error.
/// </summary>
internal abstract class LuaCallable(string name)
{
    public string Name { get; } = name;

    [ThreadStatic]
    private static int _scriptCallDepth;

    /// <summary>True on this thread while a C# function called from a script is running.</summary>
    internal static bool InScriptCall => _scriptCallDepth > 0;

    public abstract int Call(LuaState state, IntPtr l);

    [UnmanagedCallersOnly]
    internal static unsafe int Entry(IntPtr l)
    {
        var id = LuaNative.lua_tointegerx(l, LuaNative.UpvalueIndex(1), null);
        return Dispatch(l, id);
    }

    private static int Dispatch(IntPtr l, long id)
    {
        var state = LuaState.FromSlot((int)(id >> 32));
        if (state is null || state.IsClosed)
        {
            return 0;
        }

        var callable = state.Callable((int)id);
        var refusing = state.EnterCallable();
        _scriptCallDepth++;
        int results;
        try
        {
            results = callable.Call(state, l);
        }
        catch (Exception e)
        {
            // Error marker and message: the wrapper raises the error.
            state.PushErrorMarker(l);
            LuaNative.PushString(l, Message(callable, e));
            results = 2;
        }
        finally
        {
            _scriptCallDepth--;
        }

        return state.ExitCallable(l, refusing, results);
    }

    private static string Message(LuaCallable callable, Exception e) => e switch
    {
        LuaArgumentException a => $"bad argument #{a.Index} to '{callable.Name}' ({a.Message})",
        LuaScriptException s => s.LuaMessage,
        TargetInvocationException { InnerException: { } inner } => Describe(callable, inner),
        _ => Describe(callable, e),
    };

    private static string Describe(LuaCallable callable, Exception e) => $"{callable.Name}: {e.GetType().Name}: {e.Message}";
}

/// <summary>A callable over a plain delegate (setup helpers, searcher, metamethods).</summary>
internal sealed class LuaDelegateCallable(string name, Func<LuaState, IntPtr, int> body) : LuaCallable(name)
{
    public override int Call(LuaState state, IntPtr l) => body(state, l);
}
