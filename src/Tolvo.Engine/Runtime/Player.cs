using System.Reflection;

namespace Tolvo.Engine;

/// <summary>
/// The frame loop and the state of one running world: scene objects, behaviours, routines, delayed calls, deferred
/// destroys, frame systems and the main-thread queue. All of it lives on the thread that made it current.
/// </summary>
public sealed partial class Player
{
    [ThreadStatic]
    private static Player? _current;

    private static volatile Player? _last;

    private readonly List<SceneObject> _roots = [];
    private readonly List<Behaviour> _behaviours = [];
    private readonly List<Behaviour> _startQueue = [];
    private readonly List<Routine> _routines = [];
    private readonly List<DelayedCall> _delayedCalls = [];
    private readonly List<(EngineObject Target, double DueGameTime, int DueFrame)> _destroyQueue = [];
    private readonly SortedList<(FramePhase Phase, int Order, int Seq), Action> _systems = new();
    private Behaviour[] _iterBuffer = new Behaviour[64];
    private bool _behavioursDirty;
    private double _lastClock;
    private float _fixedAccumulator;
    private int _systemSeq;
    private bool _quitting;

    public Player(IClock? clock = null, IGraphicsDevice? device = null)
    {
        Time = new TimeState { Clock = clock ?? new StopwatchClock() };
        _lastClock = Time.Clock.Now;
        Device = device ?? new NullGraphicsDevice();
        Scenes = new SceneRegistry(this);
        MakeCurrent();
    }

    /// <summary>The player of this thread (or the last one made current, when called from another thread).</summary>
    public static Player Current => _current ?? _last ?? throw new InvalidOperationException("no player is running");

    public static Player? CurrentOrNull => _current ?? _last;

    /// <summary>The main-thread queue of the current player.</summary>
    public static MainThreadQueue Dispatcher => Current.MainQueue;

    public TimeState Time { get; }

    public MainThreadQueue MainQueue { get; } = new();

    public IGraphicsDevice Device { get; set; }

    public SceneRegistry Scenes { get; }

    public int MainThreadId { get; private set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public FramePhase CurrentPhase { get; private set; } = FramePhase.Dispatch;

    public long FixedStepCount { get; private set; }

    /// <summary>True once <see cref="Quit"/> ran.</summary>
    public bool HasQuit => _quitting;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Number of live routines (tests read it).</summary>
    public int RoutineCount => _routines.Count(r => !r.IsDone);

    /// <summary>Binds this player to the calling thread: it becomes <see cref="Current"/> and its main thread.</summary>
    public void MakeCurrent()
    {
        _current = this;
        _last = this;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Adds a frame system run in <paramref name="phase"/>; lower orders first. Returns a remover.</summary>
    public IDisposable AddSystem(FramePhase phase, Action run, int order = 0)
    {
        var key = (phase, order, _systemSeq++);
        _systems.Add(key, run);
        return new Remover(() => _systems.Remove(key));
    }

    // ---- the frame ------------------------------------------------------------------------------------------------

    /// <summary>Runs one frame; the delta is the clock's progress since the previous frame.</summary>
    public void Frame()
    {
        if (_current != this)
        {
            MakeCurrent();
        }

        var now = Time.Clock.Now;
        var raw = (float)(now - _lastClock);
        _lastClock = now;
        var unscaled = Math.Clamp(raw, 0f, Time.MaximumDeltaTime);
        Time.UnscaledDeltaTime = unscaled;
        Time.DeltaTime = unscaled * Time.TimeScale;
        Time.GameTime += Time.DeltaTime;
        Time.UnscaledTime += unscaled;
        Time.FrameCount++;

        RunPhase(FramePhase.Input);

        CurrentPhase = FramePhase.FixedStep;
        RunFixedSteps();

        RunPhase(FramePhase.PointerEvents);

        CurrentPhase = FramePhase.Start;
        RunStarts();

        CurrentPhase = FramePhase.Update;
        ForEachBehaviour(Behaviour.Handlers.Update, static b => b.Update());

        CurrentPhase = FramePhase.Routines;
        RunRoutines(static r => r.Kind is not (Routine.WaitKind.EndOfFrame or Routine.WaitKind.FixedStep));
        RunSystems(FramePhase.Routines);

        RunPhase(FramePhase.Tweens);
        RunDelayedCalls();

        CurrentPhase = FramePhase.LateUpdate;
        ForEachBehaviour(Behaviour.Handlers.LateUpdate, static b => b.LateUpdate());

        RunPhase(FramePhase.Interface);

        CurrentPhase = FramePhase.Render;
        Guard(Device.BeginFrame, "device begin frame");
        RunSystems(FramePhase.Render);
        ForEachBehaviour(Behaviour.Handlers.Gui, static b => b.OnGui());
        Guard(Device.EndFrame, "device end frame");

        CurrentPhase = FramePhase.EndOfFrame;
        RunRoutines(static r => r.Kind == Routine.WaitKind.EndOfFrame);
        RunSystems(FramePhase.EndOfFrame);

        CurrentPhase = FramePhase.Destroy;
        RunDeferredDestroys();
        Scenes.RunPendingLoad();

        RunPhase(FramePhase.Dispatch);
        MainQueue.Drain();
    }

    /// <summary>Raises the application pause handlers.</summary>
    public void Pause(bool paused) => ForEachBehaviour(Behaviour.Handlers.None, b => b.OnApplicationPause(paused));

    public void Focus(bool focused) => ForEachBehaviour(Behaviour.Handlers.None, b => b.OnApplicationFocus(focused));

    /// <summary>Raises the quit handlers once.</summary>
    public void Quit()
    {
        if (_quitting)
        {
            return;
        }

        _quitting = true;
        ForEachBehaviour(Behaviour.Handlers.None, static b => b.OnApplicationQuit());
    }

    private void RunPhase(FramePhase phase)
    {
        CurrentPhase = phase;
        RunSystems(phase);
    }

    private void RunSystems(FramePhase phase)
    {
        if (_systems.Count == 0)
        {
            return;
        }

        foreach (var (key, run) in _systems.ToArray())
        {
            if (key.Phase == phase)
            {
                Guard(run, phase.ToString());
            }
        }
    }

    private void RunFixedSteps()
    {
        var step = Time.FixedDeltaTime;
        if (step <= 0)
        {
            return;
        }

        _fixedAccumulator += Time.DeltaTime;
        while (_fixedAccumulator >= step)
        {
            _fixedAccumulator -= step;
            FixedStepCount++;
            Time.InFixedStep = true;
            try
            {
                ForEachBehaviour(Behaviour.Handlers.FixedUpdate, static b => b.FixedUpdate());
                RunSystems(FramePhase.FixedStep);
                RunRoutines(static r => r.Kind == Routine.WaitKind.FixedStep);
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
    }

    private static void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, what);
        }
    }

    // ---- behaviours ------------------------------------------------------------------------------------------------

    private void ForEachBehaviour(Behaviour.Handlers needed, Action<Behaviour> call)
    {
        if (_behavioursDirty)
        {
            _behaviours.RemoveAll(static b => !b.Registered);
            _behaviours.Sort(static (a, b) => a.OrderKey != b.OrderKey ? a.OrderKey.CompareTo(b.OrderKey) : a.InstanceId.CompareTo(b.InstanceId));
            _behavioursDirty = false;
        }

        var count = _behaviours.Count;
        if (_iterBuffer.Length < count)
        {
            _iterBuffer = new Behaviour[Math.Max(count, _iterBuffer.Length * 2)];
        }

        var buffer = _iterBuffer;
        _behaviours.CopyTo(buffer);
        for (var i = 0; i < count; i++)
        {
            var b = buffer[i];
            buffer[i] = null!;
            if ((needed != Behaviour.Handlers.None && (b.OverriddenHandlers & needed) == 0)
                || !b.Registered || !b.Started || b.IsDestroyPending || !b.IsActiveAndEnabled)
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

    private void RunStarts()
    {
        if (_startQueue.Count == 0)
        {
            return;
        }

        var batch = _startQueue.ToArray();
        _startQueue.Clear();
        foreach (var b in batch)
        {
            if (b.IsDestroyed || b.IsDestroyPending || b.Started)
            {
                continue;
            }

            if (!b.IsActiveAndEnabled)
            {
                // Started when it is next enabled.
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

        try
        {
            b.OnEnable();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{b.GetType().Name}.OnEnable on '{b.Name}'");
        }
    }

    private static void CallDisable(Behaviour b)
    {
        if (!b.EnableCalled)
        {
            return;
        }

        b.EnableCalled = false;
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
        }
    }

    // ---- roots -----------------------------------------------------------------------------------------------------

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndex(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (_roots.Remove(obj))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
        }
    }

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
        if (delaySeconds <= 0)
        {
            target.IsDestroyPending = true;
            _destroyQueue.Add((target, double.NegativeInfinity, Time.FrameCount));
        }
        else
        {
            _destroyQueue.Add((target, Time.GameTime + delaySeconds, 0));
        }
    }

    private void RunDeferredDestroys()
    {
        if (_destroyQueue.Count == 0)
        {
            return;
        }

        var due = new List<EngineObject>();
        for (var i = _destroyQueue.Count - 1; i >= 0; i--)
        {
            var (target, at, _) = _destroyQueue[i];
            if (target.IsDestroyed)
            {
                _destroyQueue.RemoveAt(i);
            }
            else if (at <= Time.GameTime)
            {
                due.Add(target);
                _destroyQueue.RemoveAt(i);
            }
        }

        due.Reverse();
        foreach (var target in due)
        {
            EngineObject.DestroyImmediate(target);
        }
    }

    /// <summary>Tears an object down: disable and destroy handlers of the whole subtree, then detach it.</summary>
    internal void TearDownObject(SceneObject obj)
    {
        var all = new List<SceneObject>();
        Collect(obj, all);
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

        for (var i = all.Count - 1; i >= 0; i--)
        {
            foreach (var c in all[i].ComponentList.ToArray())
            {
                if (!c.IsDestroyed)
                {
                    RunDestroyHandler(c);
                    c.MarkDestroyed();
                }
            }

            if (!ReferenceEquals(all[i], obj))
            {
                all[i].MarkDestroyed();
            }
        }

        var t = obj.Transform;
        if (t.Parent is null)
        {
            RemoveRoot(obj);
        }
        else
        {
            t.Parent.ChildList.Remove(t);
        }
    }

    internal void TearDownComponent(Component c)
    {
        c.IsDestroyPending = true;
        if (c is Behaviour b)
        {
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

            CancelDelayedCalls(b, null);
        }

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

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.Transform.ChildList)
        {
            Collect(child.SceneObject, into);
        }
    }

    // ---- routines ----------------------------------------------------------------------------------------------------

    internal void StartRoutine(Routine routine)
    {
        _routines.Add(routine);
        routine.Advance(this);
    }

    private void RunRoutines(Func<Routine, bool> filter)
    {
        if (_routines.Count == 0)
        {
            return;
        }

        var batch = _routines.ToArray();
        foreach (var r in batch)
        {
            if (!r.IsDone && filter(r) && r.Ready(this))
            {
                r.Advance(this);
            }
        }

        _routines.RemoveAll(static r => r.IsDone);
    }

    // ---- delayed calls ------------------------------------------------------------------------------------------------

    private sealed class DelayedCall
    {
        public required Behaviour Target;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    internal void AddDelayedCall(Behaviour target, string name, MethodInfo method, float delay, float rate) =>
        _delayedCalls.Add(new DelayedCall { Target = target, Name = name, Method = method, Due = Time.GameTime + Math.Max(0, delay), Rate = rate });

    internal void CancelDelayedCalls(Behaviour target, string? name)
    {
        foreach (var call in _delayedCalls)
        {
            if (ReferenceEquals(call.Target, target) && (name is null || call.Name == name))
            {
                call.Cancelled = true;
            }
        }
    }

    internal bool HasDelayedCall(Behaviour target, string? name) =>
        _delayedCalls.Any(c => !c.Cancelled && ReferenceEquals(c.Target, target) && (name is null || c.Name == name));

    private void RunDelayedCalls()
    {
        if (_delayedCalls.Count == 0)
        {
            return;
        }

        foreach (var call in _delayedCalls.ToArray())
        {
            if (call.Cancelled || call.Due > Time.GameTime)
            {
                continue;
            }

            if (call.Target.IsDestroyed)
            {
                call.Cancelled = true;
                continue;
            }

            if (!call.Target.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            if (call.Rate > 0)
            {
                call.Due += call.Rate;
            }
            else
            {
                call.Cancelled = true;
            }

            try
            {
                call.Method.Invoke(call.Target, null);
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e, $"{call.Target.GetType().Name}.{call.Name}");
            }
        }

        _delayedCalls.RemoveAll(static c => c.Cancelled);
    }

    private sealed class Remover(Action remove) : IDisposable
    {
        private Action? _remove = remove;

        public void Dispose() => Interlocked.Exchange(ref _remove, null)?.Invoke();
    }
}
