using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tolvo.Engine;

/// <summary>A component that can be enabled and receives the frame handlers.</summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, Handlers> HandlerCache = new();
    private bool _enabled = true;
    private List<Routine>? _routines;

    [Flags]
    internal enum Handlers
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        FixedUpdate = 4,
        Gui = 8,
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed)
            {
                return;
            }

            _enabled = value;
            SceneObject.Player.RefreshRunnable(this);
            SceneObject.Player.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled, woken and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && Awoken && SceneObject.ActiveInHierarchy;

    /// <summary>Update order: lower first, then creation order.</summary>
    public virtual int ExecutionOrder => GetType().GetCustomAttribute<ExecutionOrderAttribute>()?.Order ?? 0;

    internal bool EnableCalled { get; set; }

    internal bool Started { get; set; }

    internal bool Registered { get; set; }

    /// <summary>Woken, started, enabled, on an active object and no destroy asked for: the frame handlers run.</summary>
    internal bool Runnable;

    /// <summary>The handler lists this behaviour is entered in (runnable or waiting to be dropped).</summary>
    internal Handlers Listed;

    internal Handlers OverriddenHandlers => HandlerCache.GetOrAdd(GetType(), FindHandlers);

    internal int OrderKey { get; set; }

    /// <summary>The frame handlers this type overrides, fixed when it wakes.</summary>
    internal Handlers HandlerMask { get; set; }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>The immediate-mode drawing pass (labels), once per rendered frame.</summary>
    protected internal virtual void OnGui()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>
    /// Starts a routine whose body runs at once up to its first wait. Returns null (and logs) when the behaviour is
    /// destroyed or its object is inactive.
    /// </summary>
    public Routine? StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Routine '{body.GetType().Name}' couldn't be started because the object '{Name}' is inactive or destroyed");
            return null;
        }

        var routine = new Routine(this, body);
        (_routines ??= []).Add(routine);
        SceneObject.Player.StartRoutine(routine);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || !ReferenceEquals(routine.Owner, this))
        {
            return;
        }

        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines is null)
        {
            return;
        }

        var copy = _routines.ToArray();
        _routines.Clear();
        foreach (var r in copy)
        {
            r.Stop();
        }
    }

    internal void ForgetRoutine(Routine routine) => _routines?.Remove(routine);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void InvokeLater(string methodName, float delay) => InvokeRepeating(methodName, delay, 0f);

    /// <summary>Calls the method after <paramref name="delay"/> seconds, then every <paramref name="rate"/> seconds (0: once).</summary>
    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        if (IsDestroyed)
        {
            return;
        }

        var method = FindParameterless(GetType(), methodName);
        if (method is null)
        {
            Log.Error($"Trying to invoke method {GetType().Name}.{methodName} couldn't be called.");
            return;
        }

        Action call = method.ReturnType == typeof(void)
            ? method.CreateDelegate<Action>(this)
            : () =>
            {
                try
                {
                    method.Invoke(this, null);
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                }
            };
        SceneObject.Player.AddDelayedCall(this, methodName, call, delay, rate);
    }

    /// <summary>Cancels the pending delayed calls of one method name, or every one when null.</summary>
    public void CancelInvoke(string? methodName = null)
    {
        if (!IsDestroyed)
        {
            SceneObject.Player.CancelDelayedCalls(this, methodName);
        }
    }

    public bool IsInvoking(string? methodName = null) =>
        !IsDestroyed && SceneObject.Player.HasDelayedCall(this, methodName);

    private static MethodInfo? FindParameterless(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null)
            {
                return m;
            }
        }

        return null;
    }

    private static Handlers FindHandlers(Type type)
    {
        var h = Handlers.None;
        if (Overrides(type, nameof(Update)))
        {
            h |= Handlers.Update;
        }

        if (Overrides(type, nameof(LateUpdate)))
        {
            h |= Handlers.LateUpdate;
        }

        if (Overrides(type, nameof(FixedUpdate)))
        {
            h |= Handlers.FixedUpdate;
        }

        if (Overrides(type, nameof(OnGui)))
        {
            h |= Handlers.Gui;
        }

        return h;
    }

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.GetBaseDefinition() is { } baseDef
        && type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour)
        && baseDef.DeclaringType == typeof(Behaviour);
}
