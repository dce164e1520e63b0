namespace Tolvo.Engine;

/// <summary>
/// The frame loop and the state of one running world: scene objects, behaviours, routines, delayed calls, deferred
/// destroys, frame systems and the main-thread queue. All of it lives on the thread that made it current.
/// </summary>
public sealed partial class Player
{
    [ThreadStatic]
    private static Player? _current;

    // The player whose frame runs on this thread right now: the surest answer, and the cheapest.
    [ThreadStatic]
    private static Player? _framing;

    // The time of the framing player, so that handlers read the frame's delta in one step.
    [ThreadStatic]
    private static TimeState? _framingTime;

    // Flows into worker threads and tasks started from the main thread, so that their posts reach this player.
    private static readonly AsyncLocal<Player?> Flow = new();

    private static volatile Player? _last;

    // While the process has made only one player (the game), every thread's current player is that one, so its time
    // is read from here without a thread-local look-up. A second player (tests run many) turns this off for good.
    private static TimeState? _soleTime;
    private static int _players;

    /// <summary>Slack when a game-time or real-time deadline is compared, so float deltas that add up to it count.</summary>
    internal const double TimeTolerance = 1e-5;

    private readonly List<SceneObject> _roots = [];
    private readonly SortedList<(FramePhase Phase, int Order, int Seq), Action> _systems = new();
    private readonly Action[][] _systemsByPhase = new Action[(int)FramePhase.Dispatch + 1][];
    private double _lastClock;
    private float _fixedAccumulator;
    private int _systemSeq;
    private bool _systemsDirty;
    private bool _quitting;
    private bool _inFrame;

    public Player(IClock? clock = null, IGraphicsDevice? device = null)
    {
        Time = new TimeState { Clock = clock ?? new StopwatchClock() };
        _lastClock = Time.Clock.Now;
        Device = device ?? new NullGraphicsDevice();
        Scenes = new SceneRegistry(this);
        Resources = new BuiltinResourceStore();
        Array.Fill(_systemsByPhase, []);
        if (Interlocked.Increment(ref _players) == 1)
        {
            Volatile.Write(ref _soleTime, Time);
        }

        if (Volatile.Read(ref _players) > 1)
        {
            Volatile.Write(ref _soleTime, null);
        }

        MakeCurrent();
    }

    /// <summary>
    /// The player of this flow of execution: the one made current on this thread (or on the thread that started this
    /// worker or task), else the last one made current anywhere.
    /// </summary>
    public static Player Current => CurrentOrNull ?? throw new InvalidOperationException("no player is running");

    public static Player? CurrentOrNull => _framing ?? Flow.Value ?? _current ?? _last;

    /// <summary>The player of this flow of execution only, without the fallback to the last one made current.</summary>
    internal static Player? OwnOrNull => _framing ?? Flow.Value ?? _current;

    /// <summary>The time of <see cref="Current"/>.</summary>
    internal static TimeState CurrentTime => _soleTime ?? _framingTime ?? Current.Time;

    /// <summary>The main-thread queue of the current player.</summary>
    public static MainThreadQueue Dispatcher => Current.MainQueue;

    public TimeState Time { get; }

    public MainThreadQueue MainQueue { get; } = new();

    public IGraphicsDevice Device { get; set; }

    public SceneRegistry Scenes { get; }

    /// <summary>Templates packed with the application (the built-in resource store).</summary>
    public BuiltinResourceStore Resources { get; }

    /// <summary>Turns asset references of templates into assets and back; set by the asset layer. Null: none.</summary>
    public IAssetReferenceResolver? AssetReferences { get; set; }

    public int MainThreadId { get; private set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public FramePhase CurrentPhase { get; private set; } = FramePhase.Dispatch;

    public long FixedStepCount { get; private set; }

    /// <summary>True once <see cref="Quit"/> ran.</summary>
    public bool HasQuit => _quitting;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Binds this player to the calling thread: it becomes <see cref="Current"/> and its main thread.</summary>
    public void MakeCurrent()
    {
        _current = this;
        if (!ReferenceEquals(Flow.Value, this))
        {
            Flow.Value = this;
        }

        _last = this;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Adds a frame system run in <paramref name="phase"/>; lower orders first. Returns a remover.</summary>
    public IDisposable AddSystem(FramePhase phase, Action run, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(run);
        var key = (phase, order, _systemSeq++);
        _systems.Add(key, run);
        _systemsDirty = true;
        return new Remover(() =>
        {
            _systems.Remove(key);
            _systemsDirty = true;
        });
    }

    // ---- the frame ------------------------------------------------------------------------------------------------

    /// <summary>Runs one frame; the delta is the clock's progress since the previous frame.</summary>
    public void Frame()
    {
        if (_inFrame)
        {
            throw new InvalidOperationException("a frame is already running");
        }

        if (_current != this || !ReferenceEquals(Flow.Value, this))
        {
            MakeCurrent();
        }

        _inFrame = true;
        var outer = _framing;
        var outerTime = _framingTime;
        _framing = this;
        _framingTime = Time;
        try
        {
            RunFrame();
        }
        finally
        {
            _framing = outer;
            _framingTime = outerTime;
            _inFrame = false;
        }
    }

    private void RunFrame()
    {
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
        DeliverNativeMessages();

        CurrentPhase = FramePhase.FixedStep;
        RunFixedSteps();

        RunPhase(FramePhase.PointerEvents);

        CurrentPhase = FramePhase.Start;
        RunStarts();
        RunSystems(FramePhase.Start);

        CurrentPhase = FramePhase.Update;
        _updaters.Run<UpdateCall>();
        RunSystems(FramePhase.Update);

        CurrentPhase = FramePhase.Routines;
        RunRoutines(RoutinePass.Frame);
        RunSystems(FramePhase.Routines);

        RunPhase(FramePhase.Tweens);
        RunDelayedCalls();

        CurrentPhase = FramePhase.LateUpdate;
        _lateUpdaters.Run<LateUpdateCall>();
        RunSystems(FramePhase.LateUpdate);

        RunPhase(FramePhase.Interface);

        CurrentPhase = FramePhase.Render;
        try
        {
            Device.BeginFrame();
        }
        catch (Exception e)
        {
            Log.Exception(e, "device begin frame");
        }

        RunSystems(FramePhase.Render);
        _guiDrawers.Run<GuiCall>();
        try
        {
            Device.EndFrame();
        }
        catch (Exception e)
        {
            Log.Exception(e, "device end frame");
        }

        CurrentPhase = FramePhase.EndOfFrame;
        RunRoutines(RoutinePass.EndOfFrame);
        RunSystems(FramePhase.EndOfFrame);

        CurrentPhase = FramePhase.Destroy;
        RunDeferredDestroys();
        PruneBehaviours();
        Scenes.RunPendingLoad();
        RunSystems(FramePhase.Destroy);

        RunPhase(FramePhase.Dispatch);
        MainQueue.Drain();
    }

    /// <summary>Raises the application pause handlers (minimised: true; restored: false).</summary>
    public void Pause(bool paused) => Broadcast(paused ? static b => b.OnApplicationPause(true) : static b => b.OnApplicationPause(false), "OnApplicationPause");

    /// <summary>Raises the application focus handlers.</summary>
    public void Focus(bool focused) => Broadcast(focused ? static b => b.OnApplicationFocus(true) : static b => b.OnApplicationFocus(false), "OnApplicationFocus");

    /// <summary>Raises the quit handlers once.</summary>
    public void Quit()
    {
        if (_quitting)
        {
            return;
        }

        _quitting = true;
        Broadcast(static b => b.OnApplicationQuit(), "OnApplicationQuit");
    }

    /// <summary>Ends the world: the quit handlers, then every scene object is destroyed at once.</summary>
    public void Shutdown()
    {
        MakeCurrent();
        Quit();
        foreach (var root in _roots.ToArray())
        {
            EngineObject.DestroyImmediate(root);
        }
    }

    private void RunPhase(FramePhase phase)
    {
        CurrentPhase = phase;
        RunSystems(phase);
    }

    private void RunSystems(FramePhase phase)
    {
        if (_systemsDirty)
        {
            RebuildSystems();
        }

        var list = _systemsByPhase[(int)phase];
        for (var i = 0; i < list.Length; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e, "frame system in " + phase);
            }
        }
    }

    private void RebuildSystems()
    {
        _systemsDirty = false;
        for (var p = 0; p < _systemsByPhase.Length; p++)
        {
            var phase = (FramePhase)p;
            var list = new List<Action>();
            foreach (var (key, run) in _systems)
            {
                if (key.Phase == phase)
                {
                    list.Add(run);
                }
            }

            _systemsByPhase[p] = list.ToArray();
        }
    }

    private void RunFixedSteps()
    {
        var step = Time.FixedDeltaTime;
        if (step <= 0)
        {
            return;
        }

        // At most a maximum frame delta of game time is worked off per frame, so a high time scale cannot stall.
        _fixedAccumulator = Math.Min(_fixedAccumulator + Time.DeltaTime, Math.Max(Time.MaximumDeltaTime, step));
        while (_fixedAccumulator >= step)
        {
            _fixedAccumulator -= step;
            FixedStepCount++;
            Time.InFixedStep = true;
            try
            {
                _fixedUpdaters.Run<FixedUpdateCall>();
                RunSystems(FramePhase.FixedStep);
                RunRoutines(RoutinePass.FixedStep);
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
    }

    private sealed class Remover(Action remove) : IDisposable
    {
        private Action? _remove = remove;

        public void Dispose() => Interlocked.Exchange(ref _remove, null)?.Invoke();
    }
}
