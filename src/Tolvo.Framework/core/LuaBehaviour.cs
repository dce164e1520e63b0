using Tolvo.Engine;
using Tolvo.Engine.Lua;

/// <summary>
/// A component driven by two script functions: the start function, run once when the scripts launch it, and the
/// destroy function, run when the component is destroyed. Its timers come from <see cref="LuaCoroutine"/>.
/// </summary>
public class LuaBehaviour : LuaCoroutine
{
    public LuaFunction? luaStart;
    public LuaFunction? luaDestroy;
    public bool bStart;

    public void Launch() => StartUp();

    /// <summary>Runs the start function the first time only.</summary>
    public void StartUp()
    {
        if (bStart)
        {
            return;
        }

        bStart = true;
        luaStart?.Call();
    }

    /// <summary>Replaces the start function, releasing the one held before.</summary>
    internal void SetStart(LuaFunction? function) => Replace(ref luaStart, function);

    internal void SetDestroy(LuaFunction? function) => Replace(ref luaDestroy, function);

    protected override void OnDestroy()
    {
        StopAllRoutines();
        repeatDic.Clear();
        delayDic.Clear();
        luaStart?.Dispose();
        luaStart = null;
        if (luaDestroy is { } onDestroy)
        {
            luaDestroy = null;
            try
            {
                onDestroy.Call();
            }
            finally
            {
                onDestroy.Dispose();
            }
        }
    }

    private static void Replace(ref LuaFunction? slot, LuaFunction? function)
    {
        if (!ReferenceEquals(slot, function))
        {
            slot?.Dispose();
        }

        slot = function;
    }
}
