using System.Runtime.CompilerServices;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Tolvo.Engine.Lua;

/// <summary>
/// A C# function callable from Lua. All of them enter through one unmanaged entry point; the closure's upvalue holds
/// the state slot and the function's index. <see cref="Call"/> returns the number of results, or -1 with the error
/// message pushed.
/// </summary>
internal abstract class LuaCallable(string name)
{
    public string Name { get; } = name;

    public abstract int Call(LuaState state, IntPtr l);

    /// <summary>
    /// The entry point. It holds no exception handler: a Lua error unwinds the native stack with a long jump, which
    /// must not cross a managed frame with handlers.
    /// </summary>
    [UnmanagedCallersOnly]
    internal static unsafe int Entry(IntPtr l)
    {
        var id = LuaNative.lua_tointegerx(l, LuaNative.UpvalueIndex(1), null);
        var results = Dispatch(l, id);
        return results >= 0 ? results : LuaNative.lua_error(l);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Dispatch(IntPtr l, long id)
    {
        var state = LuaState.FromSlot((int)(id >> 32));
        if (state is null || state.IsClosed)
        {
            return 0;
        }

        var callable = state.Callable((int)id);
        try
        {
            return callable.Call(state, l);
        }
        catch (LuaArgumentException e)
        {
            LuaNative.PushString(l, $"bad argument #{e.Index} to '{callable.Name}' ({e.Message})");
        }
        catch (LuaScriptException e)
        {
            LuaNative.PushString(l, e.Message);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            LuaNative.PushString(l, Describe(callable, e.InnerException));
        }
        catch (Exception e)
        {
            LuaNative.PushString(l, Describe(callable, e));
        }

        return -1;
    }

    private static string Describe(LuaCallable callable, Exception e) => $"{callable.Name}: {e.GetType().Name}: {e.Message}";
}

/// <summary>A callable over a plain delegate (setup helpers, searcher, metamethods).</summary>
internal sealed class LuaDelegateCallable(string name, Func<LuaState, IntPtr, int> body) : LuaCallable(name)
{
    public override int Call(LuaState state, IntPtr l) => body(state, l);
}
