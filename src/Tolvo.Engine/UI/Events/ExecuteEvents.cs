/*
 * Finds the components of an object that implement a handler interface and calls them with the
 * event data. Execute serves one object, and ExecuteHierarchy repeats it up the parents until one
 * object has a handler. GetEventHandler and CanHandle apply the same test without sending
 * anything, which lets EventSystem learn who would receive an event. The static delegates at the
 * end tie each handler interface to its method and are passed in as the call.
 */
namespace Tolvo.Engine.UI;

/// <summary>
/// Delivers pointer and selection events. An object handles an event when one of its enabled components implements the handler;
/// all such components receive it, in component order.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>
    /// Spare handler lists, one stack per thread. A field initializer would run for one thread
    /// only, so Execute creates the stack on demand.
    /// </summary>
    [ThreadStatic]
    private static Stack<List<Component>>? _pool;

    /// <summary>Sends the event to the handlers on <paramref name="target"/> itself; true when one received it.</summary>
    public static bool Execute<T, TData>(SceneObject? target, TData data, Action<T, TData> call)
        where T : class, IEventSystemHandler
        where TData : BaseEventData
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return false;
        }

        var pool = _pool ??= new Stack<List<Component>>();
        // A handler may send further events, so each nested Execute takes its own list; a single
        // shared one would be changed while the outer call still loops over it.
        var handlers = pool.Count > 0 ? pool.Pop() : new List<Component>(4);
        try
        {
            var components = target.ComponentList;
            // Handlers are collected before any is called, because a call may add or remove
            // components and shift the indices of the live list.
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && IsEnabled(components[i]))
                {
                    handlers.Add(components[i]);
                }
            }

            for (var i = 0; i < handlers.Count; i++)
            {
                var c = handlers[i];
                // An earlier handler of this same event may have disabled or destroyed this
                // component.
                if (!IsEnabled(c))
                {
                    continue;
                }

                try
                {
                    call((T)(object)c, data);
                }
                catch (Exception e)
                {
                    // Logged and swallowed, so one failing handler does not keep the others, or
                    // the rest of the pointer processing, from running.
                    Log.Exception(e, $"{typeof(T).Name} on '{c.Name}'");
                }
            }

            // Counts the handlers found, so the result is true even if one threw or was disabled
            // in the meantime.
            return handlers.Count > 0;
        }
        finally
        {
            // Cleared before going back to the pool, or the next user would call these components
            // as well.
            handlers.Clear();
            pool.Push(handlers);
        }
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> upwards that handles it; that object, or null.</summary>
    public static SceneObject? ExecuteHierarchy<T, TData>(SceneObject? root, TData data, Action<T, TData> call)
        where T : class, IEventSystemHandler
        where TData : BaseEventData
    {
        // Objects that are inactive or have no handler are passed over and the walk goes on. It
        // ends at the first object with a handler, whether or not that handler marked the event as
        // used.
        for (var o = root; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            if (Execute(o, data, call))
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>The first object from <paramref name="root"/> upwards that handles <typeparamref name="T"/>; null when none.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root)
        where T : class, IEventSystemHandler
    {
        for (var o = root; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            if (CanHandle<T>(o))
            {
                return o;
            }
        }

        return null;
    }

    public static bool CanHandle<T>(SceneObject? obj)
        where T : class, IEventSystemHandler
    {
        if (obj is null || obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return false;
        }

        // Must stay the same test as the collecting loop in Execute, or GetEventHandler would name
        // objects that then receive nothing.
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && IsEnabled(components[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Stored once, so sending an event allocates no delegate, and their types let the compiler
    /// infer T and TData in calls to Execute.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnter = static (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExit = static (h, e) => h.OnPointerExit(e);
    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDown = static (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUp = static (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClick = static (h, e) => h.OnPointerClick(e);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> InitializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag(e);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, e) => h.OnBeginDrag(e);
    public static readonly Action<IDragHandler, PointerEventData> Drag = static (h, e) => h.OnDrag(e);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, e) => h.OnEndDrag(e);
    public static readonly Action<IScrollHandler, PointerEventData> Scroll = static (h, e) => h.OnScroll(e);
    public static readonly Action<ISelectHandler, BaseEventData> Select = static (h, e) => h.OnSelect(e);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = static (h, e) => h.OnDeselect(e);
    public static readonly Action<ISubmitHandler, BaseEventData> Submit = static (h, e) => h.OnSubmit(e);
    public static readonly Action<ICancelHandler, BaseEventData> Cancel = static (h, e) => h.OnCancel(e);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelected = static (h, e) => h.OnUpdateSelected(e);

    /// <summary>
    /// A component that is not a Behaviour has no enabled state to ask for and counts as enabled
    /// until it is destroyed.
    /// </summary>
    private static bool IsEnabled(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);
}
