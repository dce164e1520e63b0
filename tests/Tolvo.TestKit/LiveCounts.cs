using Tolvo.Engine;
using Tolvo.Engine.Lua;

namespace Tolvo.TestKit;

/// <summary>What a world holds alive right now, for tests that look for things that outlive their use.</summary>
public readonly record struct LiveCounts(long ManagedBytes, int SceneObjects, int Behaviours, int Routines, int LuaObjects, int LuaKilobytes)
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

        return new LiveCounts(bytes, objects, player.BehaviourCount, player.RoutineCount,
            lua is { IsClosed: false } ? lua.LiveObjects : 0, lua is { IsClosed: false } ? lua.MemoryKilobytes : 0);
    }
}
