using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// Lets the player pull an interface item along one direction, usually a cell inside a scroll view. The item is a
/// child placed at its parent's origin: its rest position is local (0, 0, 0), and every touch anywhere returns it
/// there. While the finger has moved less than <see cref="effectdis"/> pixels that way, the item follows it (in that
/// direction only) and the drags go on to <see cref="rootScroll"/>; at that distance the pull triggers: the item
/// springs back, <see cref="starttouch"/> runs, later drags call <see cref="movetouch"/> instead of scrolling, and
/// lifting the finger calls <see cref="endtouch"/>. Directions (<see cref="dragdir"/>): 0 left, 1 right, 2 up,
/// 3 down; any other code triggers at the first drag.
/// </summary>
public class DragOperate : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Pull distance in screen pixels that triggers.</summary>
    public const int effectdis = 16;

    /// <summary>The scroll view that gets the drags passed through.</summary>
    public ScrollView? rootScroll;

    /// <summary>Pull direction: 0 left, 1 right, 2 up, 3 down; any other code triggers at the first drag.</summary>
    public int dragdir = -1;

    /// <summary>Called when the pull triggers.</summary>
    public Action? starttouch;

    /// <summary>Called on each drag event after the trigger.</summary>
    public Action? movetouch;

    /// <summary>Called when the finger is lifted after a trigger.</summary>
    public Action? endtouch;

    private bool boperatelock;
    private bool bselflock;
    private bool beffect;
    private bool btouching;
    private Vector2 beginPos;

    /// <summary>The item's own lock; it takes effect at the next begin-drag (a drag latches its lock).</summary>
    public void SetSelfLock(bool block) => bselflock = block;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (beffect)
        {
            return;
        }

        if (!AppManager.blockoperate)
        {
            beginPos = CTool.touchPosition;
        }

        boperatelock = AppManager.blockoperate || bselflock;
        if (Scroll() is { } scroll)
        {
            scroll.OnBeginDrag(eventData);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (boperatelock)
        {
            Scroll()?.OnDrag(eventData);
            return;
        }

        if (beffect)
        {
            Call(movetouch, "movetouch");
            return;
        }

        var d = CTool.touchPosition - beginPos;
        Vector3? follow = dragdir switch
        {
            0 when d.X > -effectdis => new Vector3(Math.Min(d.X, 0f), 0f, 0f),
            1 when d.X < effectdis => new Vector3(Math.Max(d.X, 0f), 0f, 0f),
            2 when d.Y < effectdis => new Vector3(0f, Math.Max(d.Y, 0f), 0f),
            3 when d.Y > -effectdis => new Vector3(0f, Math.Min(d.Y, 0f), 0f),
            _ => null,
        };

        if (follow is { } position)
        {
            Transform.LocalPosition = position;
            Scroll()?.OnDrag(eventData);
            return;
        }

        beffect = true;
        Transform.LocalPosition = Vector3.Zero;
        Call(starttouch, "starttouch");
    }

    public virtual void OnEndDrag(PointerEventData eventData) => Scroll()?.OnEndDrag(eventData);

    protected override void Update()
    {
        if (Input.TouchCount > 0 && Input.GetTouch(0).Phase is TouchPhase.Moved or TouchPhase.Stationary)
        {
            btouching = true;
            return;
        }

        if (!btouching)
        {
            return;
        }

        btouching = false;
        Transform.LocalPosition = Vector3.Zero;
        if (beffect)
        {
            beffect = false;
            Call(endtouch, "endtouch");
        }
    }

    protected override void OnDestroy()
    {
        ReleaseCallbacks();
        base.OnDestroy();
    }

    /// <summary>Clears the three callbacks and releases the script functions behind them.</summary>
    internal void ReleaseCallbacks()
    {
        ScriptCallbacks.Replace(ref starttouch, null);
        ScriptCallbacks.Replace(ref movetouch, null);
        ScriptCallbacks.Replace(ref endtouch, null);
    }

    private ScrollView? Scroll() => rootScroll is { IsDestroyed: false } scroll ? scroll : null;

    private static void Call(Action? callback, string name)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "DragOperate." + name + " callback");
        }
    }
}
