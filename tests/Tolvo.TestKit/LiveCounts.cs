using Tolvo.Engine;
using Tolvo.Engine.Lua;

namespace Tolvo.TestKit;

/// <summary>
/// What a world holds alive right now, for tests that look for things that outlive their use. <c>LuaReferences</c> is
/// the high-water mark of the Lua registry's references (functions and tables held from C#): released ones are
/// reused, so it grows only while references are kept.
/// </summary>
public readonly record struct LiveCounts(long ManagedBytes, int SceneObjects, int Behaviours, int Routines, int LuaObjects, int LuaKilobytes, int LuaReferences = 0)
{
    /// <summary>Counts after a full collection of the managed heap (the Lua state is left to its own collector).</summary>
    public static LiveCounts Of(Player player, LuaState? lua)
    {
        ArgumentNullException.ThrowIfNull(player);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var bytes = GC.GetTotalMemory(forceFullCollection: true);
        var objects = 0;
        void Walk(Transform t)
        {
            objects++;
            for (var i = 0; i < t.ChildCount; i++)
            {
                Walk(t.GetChild(i)!);
            }
        }

        foreach (var root in player.Roots)
        {
            Walk(root.Transform);
        }

        var open = lua is { IsClosed: false };
        return new LiveCounts(bytes, objects, player.BehaviourCount, player.RoutineCount, open ? lua!.LiveObjects : 0, open ? lua!.MemoryKilobytes : 0,
            open ? (int)LuaNative.lua_rawlen(lua!.L, LuaNative.RegistryIndex) : 0);
    }
}
