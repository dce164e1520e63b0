using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// The scripts' set-up of <see cref="DragOperate"/>: adds it on demand, ties it to a scroll view and a direction,
/// and sets its callbacks and lock. Each member does nothing for a nil or destroyed object. A callback that is
/// replaced or cleared is released at once; the ones kept go with the component.
/// </summary>
public static class UDragOperate
{
    /// <summary>The object's component, added when it has none; nil for a missing object.</summary>
    public static DragOperate? GetDragOperate(SceneObject? temobj) =>
        ZNode.IsValid(temobj) ? temobj!.GetComponent<DragOperate>() ?? temobj.AddComponent<DragOperate>() : null;

    /// <summary>
    /// Passes the item's drags to the scroll view of <paramref name="scrollobj"/> and sets the pull direction; when
    /// that object has no scroll view nothing is set (the component is added all the same).
    /// </summary>
    public static void SetScrllDrag(SceneObject? temobj, SceneObject? scrollobj, int dragdir)
    {
        if (!ZNode.IsValid(temobj) || !ZNode.IsValid(scrollobj) || GetDragOperate(temobj) is not { } drag)
        {
            return;
        }

        if (scrollobj!.GetComponent<ScrollView>() is { } scroll)
        {
            drag.rootScroll = scroll;
            drag.dragdir = dragdir;
        }
    }

    public static void SetStartDrag(SceneObject? temobj, Action? callback) => Set(temobj, callback, static d => ref d.starttouch);

    public static void SetMoveDrag(SceneObject? temobj, Action? callback) => Set(temobj, callback, static d => ref d.movetouch);

    public static void SetEndDrag(SceneObject? temobj, Action? callback) => Set(temobj, callback, static d => ref d.endtouch);

    /// <summary>Sets the item's own lock; it takes effect at the next begin-drag.</summary>
    public static void SetLockDrag(SceneObject? temobj, bool block) => GetDragOperate(temobj)?.SetSelfLock(block);

    /// <summary>Clears the three callbacks and destroys the component, when the object has one; never adds one.</summary>
    public static void ClearDrag(SceneObject? temobj)
    {
        if (ZNode.IsValid(temobj) && temobj!.GetComponent<DragOperate>() is { } drag)
        {
            drag.ReleaseCallbacks();
            EngineObject.Destroy(drag);
        }
    }

    private delegate ref Action? Slot(DragOperate drag);

    private static void Set(SceneObject? temobj, Action? callback, Slot slot)
    {
        if (GetDragOperate(temobj) is { } drag)
        {
            ScriptCallbacks.Replace(ref slot(drag), callback);
        }
        else
        {
            ScriptCallbacks.Release(callback);
        }
    }
}
