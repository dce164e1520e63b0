/*
 * Each call looks up the object's live component through Find and forwards to it, so no state is
 * kept here. The component has to exist first, for example through AddLuaBehaviour. Without it the
 * setters only dispose the function they were given, the calls that start a timer return -1, and
 * the launch and stop calls do nothing.
 */
using Tolvo.Engine;
using Tolvo.Engine.Lua;

/// <summary>The scripts' entry to the <see cref="LuaBehaviour"/> of a scene object and its timers.</summary>
public static class ULuaBehaviour
{
    /// <summary>Adds a <see cref="LuaBehaviour"/> to a live object that has none.</summary>
    public static void AddLuaBehaviour(SceneObject? temobj)
    {
        // A destroyed component counts as none here, so the object can get a new one; a repeated
        // call leaves a live component as it is.
        if (EngineObject.IsAlive(temobj) && Find(temobj) is null)
        {
            temobj!.AddComponent<LuaBehaviour>();
        }
    }

    public static void SetStart(SceneObject? temobj, LuaFunction? tfunc)
    {
        if (Find(temobj) is { } b)
        {
            b.SetStart(tfunc);
        }
        else
        {
            // With no component to take the function, it is disposed here so that its Lua
            // reference is not left held.
            tfunc?.Dispose();
        }
    }

    public static void SetDestroy(SceneObject? temobj, LuaFunction? tfunc)
    {
        if (Find(temobj) is { } b)
        {
            b.SetDestroy(tfunc);
        }
        else
        {
            tfunc?.Dispose();
        }
    }

    public static void DoLaunch(SceneObject? temobj) => Find(temobj)?.Launch();

    /// <summary>
    /// The -1 comes from the null lookup and means that nothing was scheduled.
    /// </summary>
    public static int InvokePerFrame(SceneObject? temobj, ReturnIntAction? tfunc) => Find(temobj)?.InvokePerFrame(tfunc) ?? -1;

    public static int InvokeRepeating(SceneObject? temobj, ReturnIntAction? callback, int time, int repeat) =>
        Find(temobj)?.InvokeRepeating(callback, time, repeat) ?? -1;

    public static void StopRepeatInvoke(SceneObject? temobj, int temid) => Find(temobj)?.StopRepeatInvoke(temid);

    public static void StopAllRepeatInvoke(SceneObject? temobj) => Find(temobj)?.StopAllRepeatInvoke();

    public static int DelayInvoke(SceneObject? temobj, int delay, Action? callback) => Find(temobj)?.DoDelayInvoke(delay, callback) ?? -1;

    public static int DelayPerFrame(SceneObject? temobj, Action? callback) => Find(temobj)?.DelayPerFrame(callback) ?? -1;

    public static void StopDelayInvoke(SceneObject? temobj, int temid) => Find(temobj)?.StopDelayInvoke(temid);

    public static void StopAllDelayInvoke(SceneObject? temobj) => Find(temobj)?.StopAllDelayInvoke();

    /// <summary>
    /// Null for a null or destroyed object, and for a missing or destroyed component, which lets
    /// callers rely on one null check.
    /// </summary>
    private static LuaBehaviour? Find(SceneObject? obj) =>
        EngineObject.IsAlive(obj) && obj!.GetComponent<LuaBehaviour>() is { IsDestroyed: false } b ? b : null;
}
