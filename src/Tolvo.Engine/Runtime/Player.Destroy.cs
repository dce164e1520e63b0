/*
 * Keeps the root objects, finds active objects by name and destroys objects and components.
 * ScheduleDestroy only queues a target; RunDeferredDestroys, in the Destroy phase of the frame,
 * hands the due ones to EngineObject.DestroyImmediate. TearDownObject and TearDownComponent do the
 * work on a subtree or a single component: routines stop and OnDisable runs before OnDestroy. Both
 * end in RunDestroyHandler, which unregisters a behaviour and leaves its removal from the full
 * list to PruneBehaviours.
 */
namespace Tolvo.Engine;

/// <summary>Scene roots, lookups and the destroy of objects and components.</summary>
public sealed partial class Player
{
    /// <summary>
    /// A due time of negative infinity means the next destroy phase; other entries hold a point in
    /// game time.
    /// </summary>
    private readonly List<(EngineObject Target, double DueGameTime)> _destroyQueue = [];
    /// <summary>
    /// Targets of the current round, kept apart so that destroy handlers can add to the queue while
    /// these are worked off.
    /// </summary>
    private readonly List<EngineObject> _dueDestroys = [];

    // ---- roots -----------------------------------------------------------------------------------------------------

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndex(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (_roots.Remove(obj))
        {
            // The count is read after the removal: of three roots, one moved to index 5 is clamped
            // to 2 and becomes the last. An object that is not a root is left alone.
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
        }
    }

    /// <summary>
    /// Searches depth first, roots in order and a parent before its children; the first match wins
    /// when names repeat.
    /// </summary>
    internal SceneObject? FindObject(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindActive(root, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindActive(SceneObject obj, string name)
    {
        // An inactive object ends the search of its whole branch, children included.
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        foreach (var child in obj.Transform.ChildList)
        {
            var found = FindActive(child.SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    // ---- destroy -----------------------------------------------------------------------------------------------------

    internal void ScheduleDestroy(EngineObject target, float delaySeconds)
    {
        // Zero, negative and NaN delays count as no delay. The target is marked pending now, so a
        // behaviour loses its frame handlers before the destroy itself; with a real delay it keeps
        // running until due.
        if (delaySeconds <= 0 || float.IsNaN(delaySeconds))
        {
            target.IsDestroyPending = true;
            if (target is Behaviour b)
            {
                RefreshRunnable(b);
            }

            _destroyQueue.Add((target, double.NegativeInfinity));
        }
        else
        {
            // Game time is scaled, so the wait stands still while the time scale is 0. A delay of
            // 2 asked for at game time 10 is due at 12.
            _destroyQueue.Add((target, Time.GameTime + delaySeconds));
        }
    }

    /// <summary>Number of destroys waiting (end of frame or game-time delay).</summary>
    public int PendingDestroyCount => _destroyQueue.Count;

    private void RunDeferredDestroys()
    {
        // Destroys asked for by destroy handlers of this pass run in the same phase (a few rounds at most).
        for (var round = 0; round < 8 && _destroyQueue.Count > 0; round++)
        {
            var now = Time.GameTime;
            var kept = 0;
            for (var i = 0; i < _destroyQueue.Count; i++)
            {
                var entry = _destroyQueue[i];
                // The target may have been destroyed another way while it waited; its entry is
                // dropped.
                if (entry.Target.IsDestroyed)
                {
                    continue;
                }

                if (entry.DueGameTime <= now + TimeTolerance)
                {
                    _dueDestroys.Add(entry.Target);
                }
                else
                {
                    _destroyQueue[kept++] = entry;
                }
            }

            _destroyQueue.RemoveRange(kept, _destroyQueue.Count - kept);
            // Only entries due later are left, so further rounds would find nothing. Entries still
            // due after the eighth round stay queued for the next frame.
            if (_dueDestroys.Count == 0)
            {
                return;
            }

            foreach (var target in _dueDestroys)
            {
                EngineObject.DestroyImmediate(target);
            }

            _dueDestroys.Clear();
        }
    }

    /// <summary>Tears an object down: disable and destroy handlers of the whole subtree, then detach it.</summary>
    internal void TearDownObject(SceneObject obj)
    {
        var all = new List<SceneObject>();
        Collect(obj, all);
        // The whole subtree is marked before the first handler runs, so handlers see every object
        // in it as going.
        foreach (var o in all)
        {
            o.IsDestroyPending = true;
        }

        // Disable handlers first, then destroy handlers, children before parents.
        for (var i = all.Count - 1; i >= 0; i--)
        {
            foreach (var c in all[i].ComponentList.ToArray())
            {
                if (c is Behaviour b && !c.IsDestroyed)
                {
                    b.StopAllRoutines();
                    CallDisable(b);
                }
            }
        }

        // A second pass, so each OnDestroy runs after the disable handlers of the whole subtree.
        // Collect lists parents first, so walking backwards reaches children first.
        for (var i = all.Count - 1; i >= 0; i--)
        {
            foreach (var c in all[i].ComponentList.ToArray())
            {
                if (!c.IsDestroyed)
                {
                    c.IsDestroyPending = true;
                    RunDestroyHandler(c);
                    c.MarkDestroyed();
                }
            }

            // The top object is not marked destroyed here, only its descendants.
            if (!ReferenceEquals(all[i], obj))
            {
                all[i].MarkDestroyed();
            }
        }

        // Detached last, so the handlers above still find the object in its place in the
        // hierarchy.
        var t = obj.Transform;
        if (t.Parent is null)
        {
            RemoveRoot(obj);
        }
        else
        {
            t.Parent.ChildList.Remove(t);
            t.Parent.SceneObject.TouchSubtree();
        }
    }

    internal void TearDownComponent(Component c)
    {
        // Set first, so the refresh below finds the behaviour no longer runnable and marks its
        // handler lists stale.
        c.IsDestroyPending = true;
        if (c is Behaviour b)
        {
            RefreshRunnable(b);
            b.StopAllRoutines();
            CallDisable(b);
        }

        RunDestroyHandler(c);
    }

    private void RunDestroyHandler(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.Registered)
            {
                b.Registered = false;
                _behavioursDirty = true;
            }

            RefreshRunnable(b);

            // A null name cancels the delayed calls of this behaviour under all names.
            CancelDelayedCalls(b, null);
        }

        // A component that never woke gets no OnDestroy, and DestroyHandled keeps a repeated
        // teardown from calling it twice. The unregistering above happens either way.
        if (!c.Awoken || c.DestroyHandled)
        {
            return;
        }

        c.DestroyHandled = true;
        try
        {
            c.OnDestroy();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{c.GetType().Name}.OnDestroy on '{c.Name}'");
        }
    }

    /// <summary>
    /// Adds an object before its children: a root with children A and B, where A holds A1, gives
    /// root, A, A1, B.
    /// </summary>
    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.Transform.ChildList)
        {
            Collect(child.SceneObject, into);
        }
    }
}
