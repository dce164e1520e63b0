/*
 * Takes behaviours from waking to disabling. WakeComponent registers a component, calls Awake and,
 * if it is a behaviour enabled on an active object, passes it to CallEnable, which queues it for
 * Start. RunStarts later marks it started, and RefreshRunnable then enters it in the handler lists
 * that the frame loop runs. The state lives in flags on the behaviour (Awoken, Registered,
 * EnableCalled, Started, Runnable); they are set before the matching handler runs, so nested or
 * repeated calls fall through. Exceptions from handlers called here are logged, and the loop goes
 * on.
 */
namespace Tolvo.Engine;

/// <summary>Behaviour lifecycle: wake, enable, start, the per-frame handlers, disable and broadcasts.</summary>
public sealed partial class Player
{
    private readonly List<Behaviour> _behaviours = [];
    private readonly BehaviourList _updaters = new(Behaviour.Handlers.Update);
    private readonly BehaviourList _lateUpdaters = new(Behaviour.Handlers.LateUpdate);
    private readonly BehaviourList _fixedUpdaters = new(Behaviour.Handlers.FixedUpdate);
    private readonly BehaviourList _guiDrawers = new(Behaviour.Handlers.Gui);
    private readonly List<Camera> _cameras = [];
    /// <summary>
    /// CallEnable fills this list while RunStarts works through the other one; the two swap roles
    /// each time starts run, so neither is reallocated.
    /// </summary>
    private List<Behaviour> _startQueue = [];
    private List<Behaviour> _startBatch = [];
    /// <summary>
    /// Set when a behaviour is unregistered; PruneBehaviours does nothing until then.
    /// </summary>
    private bool _behavioursDirty;
    /// <summary>
    /// Set when an append breaks the sort order, so only the next broadcast pays for sorting.
    /// </summary>
    private bool _behavioursUnsorted;

    /// <summary>Enabled cameras on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Number of behaviours that receive frame handlers (woken and not destroyed).</summary>
    public int BehaviourCount
    {
        get
        {
            PruneBehaviours();
            return _behaviours.Count;
        }
    }

    private readonly struct UpdateCall : IHandlerCall
    {
        public void Call(Behaviour b) => b.Update();
    }

    private readonly struct LateUpdateCall : IHandlerCall
    {
        public void Call(Behaviour b) => b.LateUpdate();
    }

    private readonly struct FixedUpdateCall : IHandlerCall
    {
        public void Call(Behaviour b) => b.FixedUpdate();
    }

    private readonly struct GuiCall : IHandlerCall
    {
        public void Call(Behaviour b) => b.OnGui();
    }

    /// <summary>
    /// Brings a behaviour's runnable flag (woken, started, enabled, on an active object, no destroy asked for) up to
    /// date after one of those changed, and enters it in the lists of its handlers when it became runnable.
    /// </summary>
    internal void RefreshRunnable(Behaviour b)
    {
        // Started is part of the test, so a woken and enabled behaviour gets no per-frame handlers
        // until RunStarts has reached it.
        var runnable = b.Registered && b.Started && !b.IsDestroyPending && b.IsActiveAndEnabled;
        if (runnable == b.Runnable)
        {
            return;
        }

        b.Runnable = runnable;
        // The mask was taken from the overridden handlers at wake; a behaviour that overrides none
        // of them enters no list.
        var mask = b.HandlerMask;
        if (mask == Behaviour.Handlers.None)
        {
            return;
        }

        Refresh(_updaters, b, mask, runnable);
        Refresh(_lateUpdaters, b, mask, runnable);
        Refresh(_fixedUpdaters, b, mask, runnable);
        Refresh(_guiDrawers, b, mask, runnable);
    }

    private static void Refresh(BehaviourList list, Behaviour b, Behaviour.Handlers mask, bool runnable)
    {
        if ((mask & list.Handler) == 0)
        {
            return;
        }

        // A behaviour can lose and regain its runnable flag while its Listed bit is still set. The
        // first change only marks the list stale, and the second finds the bit and adds nothing,
        // so there is no double entry.
        var listed = (b.Listed & list.Handler) != 0;
        if (runnable && !listed)
        {
            list.Join(b);
        }
        else if (!runnable && listed)
        {
            list.MarkStale();
        }
    }

    /// <summary>Refreshes the behaviours of an object whose activity in the hierarchy changed.</summary>
    internal void RefreshRunnable(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b)
            {
                RefreshRunnable(b);
            }
        }
    }

    /// <summary>Drops destroyed behaviours from the full list (kept in wake order until a broadcast sorts it).</summary>
    private void PruneBehaviours()
    {
        if (!_behavioursDirty)
        {
            return;
        }

        _behavioursDirty = false;
        // Compacts in place and keeps the order: with [A, B, C] and B unregistered, C moves to
        // index 1, kept ends at 2 and one tail entry is removed.
        var kept = 0;
        for (var i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b.Registered)
            {
                _behaviours[kept++] = b;
            }
        }

        _behaviours.RemoveRange(kept, _behaviours.Count - kept);
    }

    /// <summary>Calls an application handler on every enabled behaviour of an active object (started or not).</summary>
    private void Broadcast(Action<Behaviour> call, string what)
    {
        PruneBehaviours();
        if (_behavioursUnsorted)
        {
            _behavioursUnsorted = false;
            _behaviours.Sort(BehaviourList.Compare);
        }

        // Handlers may wake or destroy behaviours, which changes the list, so the loop walks a
        // copy. The flags are tested again for each entry because an earlier handler may have
        // changed them.
        foreach (var b in _behaviours.ToArray())
        {
            if (!b.Registered || b.IsDestroyPending || !b.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                call(b);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{b.GetType().Name}.{what} on '{b.Name}'");
            }
        }
    }

    /// <summary>
    /// Runs after the fixed steps and before Update, so a behaviour started here gets its first
    /// Update in this frame but its first FixedUpdate in a later one.
    /// </summary>
    private void RunStarts()
    {
        if (_startQueue.Count == 0)
        {
            return;
        }

        // Behaviours enabled while starts run wait for the next frame's start phase.
        (_startBatch, _startQueue) = (_startQueue, _startBatch);
        var batch = _startBatch;
        for (var i = 0; i < batch.Count; i++)
        {
            var b = batch[i];
            // A behaviour disabled and enabled again before its start is queued twice; the Started
            // test lets only the first entry through.
            if (b.IsDestroyed || b.IsDestroyPending || b.Started || !b.IsActiveAndEnabled)
            {
                // A disabled one is queued again when it is next enabled.
                continue;
            }

            // Marked and refreshed before the call, so a behaviour whose Start throws still
            // receives its frame handlers.
            b.Started = true;
            RefreshRunnable(b);
            try
            {
                b.Start();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{b.GetType().Name}.Start on '{b.Name}'");
            }
        }

        // The next swap makes this list the queue, so it must be empty or old entries would come
        // round again.
        batch.Clear();
    }

    internal void WakeComponent(Component c)
    {
        if (c.Awoken || c.IsDestroyed)
        {
            return;
        }

        // Set before Awake runs, so a nested wake of the same component returns at once.
        c.Awoken = true;
        if (c is Behaviour b)
        {
            // Key and mask are stored before the behaviour joins a list, because sorting and
            // RefreshRunnable work from these copies.
            b.OrderKey = b.ExecutionOrder;
            b.HandlerMask = b.OverriddenHandlers;
            b.Registered = true;
            // Comparing with the last entry is enough: while the list is in order, only an append
            // that sorts before its end can break that.
            if (_behaviours.Count > 0 && BehaviourList.Compare(_behaviours[^1], b) > 0)
            {
                _behavioursUnsorted = true;
            }

            _behaviours.Add(b);
        }

        try
        {
            c.Awake();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{c.GetType().Name}.Awake on '{c.Name}'");
        }

        // Tested after Awake, which may have disabled or destroyed the behaviour or deactivated
        // its object. If Awake already led to CallEnable, EnableCalled stops a second OnEnable.
        if (c is Behaviour be && !be.IsDestroyed && !be.IsDestroyPending && be.Enabled && be.SceneObject.ActiveInHierarchy)
        {
            CallEnable(be);
        }
    }

    private void CallEnable(Behaviour b)
    {
        if (b.EnableCalled)
        {
            return;
        }

        // Set before OnEnable, so a disable from inside that handler is still paired with an
        // OnDisable.
        b.EnableCalled = true;
        // Start runs once in a lifetime; a behaviour enabled again after it has started is not
        // queued.
        if (!b.Started)
        {
            _startQueue.Add(b);
        }

        if (b is Camera camera)
        {
            _cameras.Add(camera);
        }

        try
        {
            b.OnEnable();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{b.GetType().Name}.OnEnable on '{b.Name}'");
        }
    }

    private void CallDisable(Behaviour b)
    {
        // OnDisable answers an earlier OnEnable; a behaviour that was never enabled, or is already
        // disabled, gets none.
        if (!b.EnableCalled)
        {
            return;
        }

        b.EnableCalled = false;
        if (b is Camera camera)
        {
            _cameras.Remove(camera);
        }

        try
        {
            b.OnDisable();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{b.GetType().Name}.OnDisable on '{b.Name}'");
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        // Nothing is lost by returning: WakeComponent and OnActiveChanged read Enabled themselves
        // when the component wakes or its object becomes active.
        if (!b.Awoken || !b.SceneObject.ActiveInHierarchy || b.IsDestroyPending)
        {
            return;
        }

        if (b.Enabled)
        {
            CallEnable(b);
        }
        else
        {
            CallDisable(b);
        }
    }

    internal void OnActiveChanged(SceneObject obj, bool active)
    {
        // Walks a copy, since the handlers called below may add or remove components.
        foreach (var c in obj.ComponentList.ToArray())
        {
            if (c.IsDestroyed || c.IsDestroyPending)
            {
                continue;
            }

            if (active)
            {
                // Components of an object that was inactive so far wake on its first activation;
                // WakeComponent also does the enabling.
                if (!c.Awoken)
                {
                    WakeComponent(c);
                }
                else if (c is Behaviour b && b.Enabled)
                {
                    CallEnable(b);
                }
            }
            else if (c is Behaviour b)
            {
                CallDisable(b);
                // Runs even when CallDisable returned early, so routines of a disabled behaviour
                // stop too. Disabling only the behaviour, through OnBehaviourEnabledChanged, does
                // not stop them here.
                b.StopAllRoutines();
            }

            if (obj.ActiveInHierarchy != active)
            {
                // A handler above flipped the object again; the nested change already did the rest.
                return;
            }
        }
    }
}
