using System.Collections.Concurrent;
using System.Reflection;

namespace Tolvo.Engine;

/// <summary>A node of the scene: a name, an active flag, a layer, a transform and components.</summary>
public sealed class SceneObject : EngineObject, IPlayerOwned
{
    private static readonly ConcurrentDictionary<Type, Type?> SingleKindCache = new();
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private int _layer;
    private bool _activeInHierarchy;
    private long _subtreeVersion;

    public SceneObject(string name = "SceneObject")
        : this(name, Player.Current)
    {
    }

    public SceneObject(string name, Player player)
    {
        Player = player ?? throw new ArgumentNullException(nameof(player));
        Name = name;
        Transform = new Transform { SceneObject = this, Awoken = true };
        _components.Add(Transform);
        ActiveInHierarchy = true;
        Player.AddRoot(this);
    }

    /// <summary>Creates an object with the given components added in order.</summary>
    public SceneObject(string name, params Type[] components)
        : this(name)
    {
        foreach (var type in components)
        {
            AddComponent(type);
        }
    }

    public Player Player { get; }

    Player? IPlayerOwned.OwnerPlayer => Player;

    public Transform Transform { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and under active ancestors; false once destroyed.</summary>
    public bool ActiveInHierarchy
    {
        get => _activeInHierarchy && !IsDestroyed;
        private set
        {
            _activeInHierarchy = value;
            TouchSubtree();
        }
    }

    /// <summary>Layer 0..31; see <see cref="Layers"/> for names.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
            }

            _layer = value;
        }
    }

    public const string Untagged = "Untagged";

    public string Tag { get; set; } = Untagged;

    /// <summary>
    /// Kept across scene loads. A scene load keeps every root whose subtree holds an object with this flag, so the flag
    /// on a child keeps the whole tree it sits in.
    /// </summary>
    public bool KeepAcrossSceneLoads { get; set; }

    /// <summary>True when this object or one of its descendants is kept across scene loads.</summary>
    internal bool KeepsTree()
    {
        if (KeepAcrossSceneLoads)
        {
            return true;
        }

        foreach (var child in Transform.ChildList)
        {
            if (child.SceneObject.KeepsTree())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Moves whenever a subtree search from this object can give another result: a component added or destroyed, a
    /// child added, removed, reordered or destroyed, or a change of activity in the hierarchy, anywhere in the subtree
    /// (this object included), and when this object is destroyed. Moving a transform or enabling a behaviour leaves it.
    /// A result kept together with the value it was searched at is current while the value is unchanged.
    /// </summary>
    public long SubtreeVersion => _subtreeVersion;

    /// <summary>Moves the subtree version of this object and of each ancestor.</summary>
    internal void TouchSubtree()
    {
        for (var o = this; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            o._subtreeVersion++;
        }
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public IReadOnlyList<Component> Components => IsDestroyed ? [] : _components;

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    // ---- components -------------------------------------------------------------------------------------------

    public T? AddComponent<T>() where T : Component => AddComponent(typeof(T)) as T;

    /// <summary>
    /// Adds a component; its wake (and enable) runs inside this call when the object is active. Returns null for a
    /// destroyed object or for a second instance of a single-instance kind.
    /// </summary>
    public Component? AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        }

        if (IsDestroyed)
        {
            return null;
        }

        if (typeof(Transform).IsAssignableFrom(type))
        {
            return ReplaceTransform(type);
        }

        var single = SingleKind(type);
        if (single is not null && _components.Any(c => !c.IsDestroyed && single.IsInstanceOfType(c)))
        {
            return null;
        }

        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.SceneObject = this;
        _components.Add(component);
        TouchSubtree();
        if (ActiveInHierarchy)
        {
            Player.WakeComponent(component);
        }

        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        if (IsDestroyed)
        {
            return null;
        }

        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        if (IsDestroyed)
        {
            return null;
        }

        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        if (IsDestroyed)
        {
            return [];
        }

        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        return list.ToArray();
    }

    /// <summary>Appends the live components of type <typeparamref name="T"/> to <paramref name="into"/> (no allocation).</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        if (IsDestroyed)
        {
            return;
        }

        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>Pre-order search of this object and its subtree.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
        {
            return;
        }

        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }

        foreach (var child in Transform.ChildList)
        {
            child.SceneObject.CollectInChildren(into, includeInactive);
        }
    }

    /// <summary>This object, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            if (!includeInactive && !o.ActiveInHierarchy)
            {
                continue;
            }

            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    // ---- lookups across the scene -----------------------------------------------------------------------------

    /// <summary>The first active object with this name, in pre-order over the roots; null when none.</summary>
    public static SceneObject? Find(string name) => Player.Current.FindObject(name);

    /// <summary>A live instance of a component type, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in Player.Current.Roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in Player.Current.Roots)
        {
            root.CollectInChildren(list, includeInactive);
        }

        return list.ToArray();
    }

    /// <summary>Calls the method <paramref name="method"/> (no parameter or one) on every component of this object.</summary>
    public bool SendMessage(string method, object? argument = null)
    {
        if (IsDestroyed)
        {
            return false;
        }

        var received = false;
        foreach (var c in _components.ToArray())
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var m = MessageMethods.For(c.GetType(), method).ForArgument(argument);
            if (m is null)
            {
                continue;
            }

            received = true;
            try
            {
                m.Invoke(c, argument);
            }
            catch (Exception e)
            {
                Log.Exception(e is TargetInvocationException { InnerException: { } inner } ? inner : e, $"{c.GetType().Name}.{method}");
            }
        }

        if (!received)
        {
            Log.Error($"SendMessage {method} has no receiver on '{Name}'");
        }

        return received;
    }

    // ---- internals ----------------------------------------------------------------------------------------------

    internal List<Component> ComponentList => _components;

    internal void RefreshActiveInHierarchy()
    {
        var parentActive = Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy;
        var now = _activeSelf && parentActive && !IsDestroyed;
        if (now == _activeInHierarchy)
        {
            return;
        }

        if (!now)
        {
            ActiveInHierarchy = false;
            Player.RefreshRunnable(this);
            Player.OnActiveChanged(this, false);
            foreach (var child in Transform.ChildList.ToArray())
            {
                child.SceneObject.RefreshActiveInHierarchy();
            }

            return;
        }

        // The whole subtree counts as active before any of it wakes, so a component waking on a parent finds the
        // children it searches for; then wakes and enables run parent first. An object that a handler turned off
        // again before its turn was already handled by that change.
        var turned = new List<SceneObject>();
        MarkActive(turned);
        foreach (var obj in turned)
        {
            if (obj.ActiveInHierarchy)
            {
                obj.Player.RefreshRunnable(obj);
                obj.Player.OnActiveChanged(obj, true);
            }
        }
    }

    private void MarkActive(List<SceneObject> turned)
    {
        ActiveInHierarchy = true;
        turned.Add(this);
        foreach (var child in Transform.ChildList)
        {
            var o = child.SceneObject;
            if (o._activeSelf && !o.IsDestroyed && !o._activeInHierarchy)
            {
                o.MarkActive(turned);
            }
        }
    }

    private Component? ReplaceTransform(Type type)
    {
        var old = Transform;
        if (old.GetType() != typeof(Transform) || type == typeof(Transform))
        {
            return null;
        }

        var replacement = (Transform)Activator.CreateInstance(type, nonPublic: true)!;
        replacement.SceneObject = this;
        replacement.TakeOver(old);
        _components[0] = replacement;
        Transform = replacement;
        old.MarkDestroyed();
        replacement.Awoken = true;
        return replacement;
    }

    private static Type? SingleKind(Type type) => SingleKindCache.GetOrAdd(type, static t =>
    {
        for (var k = t; k is not null && k != typeof(Component); k = k.BaseType)
        {
            if (k.IsDefined(typeof(SingleInstanceAttribute), inherit: false))
            {
                return k;
            }
        }

        return null;
    });

    internal void DestroyComponentNow(Component component)
    {
        Player.TearDownComponent(component);
        _components.Remove(component);
        TouchSubtree();
    }

    protected override void OnDestroyNow() => Player.TearDownObject(this);

    private protected override void AfterDestroyed() => TouchSubtree();
}
