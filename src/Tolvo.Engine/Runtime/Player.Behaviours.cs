namespace Tolvo.Engine;

/// <summary>Behaviour lifecycle: wake, enable, start, the per-frame handlers, disable and broadcasts.</summary>
public sealed partial class Player
{
    private readonly List<Behaviour> _behaviours = [];
    private readonly List<Behaviour> _updaters = [];
    private readonly List<Behaviour> _lateUpdaters = [];
    private readonly List<Behaviour> _fixedUpdaters = [];
    private readonly List<Behaviour> _guiDrawers = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<Behaviour[]> _iterBuffers = [];
    private List<Behaviour> _startQueue = [];
    private List<Behaviour> _startBatch = [];
    private int _iterDepth;
    private bool _behavioursDirty;

    /// <summary>Enabled cameras on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Number of behaviours that receive frame handlers (woken and not destroyed).</summary>
    public int BehaviourCount => _behaviours.Count;

    private void ForEachBehaviour(Behaviour.Handlers needed, Action<Behaviour> call)
    {
        if (_behavioursDirty)
        {
            RebuildBehaviourLists();
        }

        var list = needed switch
        {
            Behaviour.Handlers.Update => _updaters,
            Behaviour.Handlers.LateUpdate => _lateUpdaters,
            Behaviour.Handlers.FixedUpdate => _fixedUpdaters,
            Behaviour.Handlers.Gui => _guiDrawers,
            _ => _behaviours,
        };
        var count = list.Count;
        if (count == 0)
        {
            return;
        }

        // A handler may start another pass (a pause raised from an update): each depth has its own snapshot.
        var depth = _iterDepth++;
        try
        {
            if (_iterBuffers.Count <= depth)
            {
                _iterBuffers.Add(new Behaviour[Math.Max(64, count)]);
            }

            var buffer = _iterBuffers[depth];
            if (buffer.Length < count)
            {
                buffer = _iterBuffers[depth] = new Behaviour[Math.Max(count, buffer.Length * 2)];
            }

            list.CopyTo(buffer);
            for (var i = 0; i < count; i++)
            {
                var b = buffer[i];
                buffer[i] = null!;
                if (!b.Registered || !b.Started || b.IsDestroyPending || !b.IsActiveAndEnabled)
                {
                    continue;
                }

                try
                {
                    call(b);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{b.GetType().Name} on '{b.Name}'");
                }
            }
        }
        finally
        {
            _iterDepth--;
        }
    }

    private void RebuildBehaviourLists()
    {
        _behavioursDirty = false;
        _behaviours.RemoveAll(static b => !b.Registered);
        _behaviours.Sort(static (a, b) => a.OrderKey != b.OrderKey ? a.OrderKey.CompareTo(b.OrderKey) : a.InstanceId.CompareTo(b.InstanceId));
        _updaters.Clear();
        _lateUpdaters.Clear();
        _fixedUpdaters.Clear();
        _guiDrawers.Clear();
        foreach (var b in _behaviours)
        {
            var mask = b.HandlerMask;
            if ((mask & Behaviour.Handlers.Update) != 0)
            {
                _updaters.Add(b);
            }

            if ((mask & Behaviour.Handlers.LateUpdate) != 0)
            {
                _lateUpdaters.Add(b);
            }

            if ((mask & Behaviour.Handlers.FixedUpdate) != 0)
            {
                _fixedUpdaters.Add(b);
            }

            if ((mask & Behaviour.Handlers.Gui) != 0)
            {
                _guiDrawers.Add(b);
            }
        }
    }

    /// <summary>Calls an application handler on every enabled behaviour of an active object (started or not).</summary>
    private void Broadcast(Action<Behaviour> call, string what)
    {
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
            if (b.IsDestroyed || b.IsDestroyPending || b.Started || !b.IsActiveAndEnabled)
            {
                // A disabled one is queued again when it is next enabled.
                continue;
            }

            b.Started = true;
            try
            {
                b.Start();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{b.GetType().Name}.Start on '{b.Name}'");
            }
        }

        batch.Clear();
    }

    internal void WakeComponent(Component c)
    {
        if (c.Awoken || c.IsDestroyed)
        {
            return;
        }

        c.Awoken = true;
        if (c is Behaviour b)
        {
            b.OrderKey = b.ExecutionOrder;
            b.HandlerMask = b.OverriddenHandlers;
            b.Registered = true;
            _behaviours.Add(b);
            _behavioursDirty = true;
        }

        try
        {
            c.Awake();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{c.GetType().Name}.Awake on '{c.Name}'");
        }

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

        b.EnableCalled = true;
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
        foreach (var c in obj.ComponentList.ToArray())
        {
            if (c.IsDestroyed || c.IsDestroyPending)
            {
                continue;
            }

            if (active)
            {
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
