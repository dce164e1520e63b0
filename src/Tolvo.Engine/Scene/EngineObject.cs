namespace Tolvo.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. A destroyed object stays a valid
/// C# object whose <see cref="IsDestroyed"/> is true; engine calls on it do nothing or return defaults.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;
    private bool _tearingDown;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Unique, increasing in creation order.</summary>
    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    /// <summary>Hidden and never-saved flags (scene objects and render targets use them).</summary>
    public SceneFlags Flags { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>True once a destroy was asked for (deferred or not); the object may still be alive until then.</summary>
    public bool IsDestroyPending { get; internal set; }

    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys after <paramref name="delaySeconds"/> of game time, or at the end of this frame when 0 or less.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || obj.IsDestroyed || RefusedTransform(obj))
        {
            return;
        }

        if (obj is IPlayerOwned owned && owned.OwnerPlayer is { } player)
        {
            player.ScheduleDestroy(obj, delaySeconds);
        }
        else
        {
            DestroyImmediate(obj);
        }
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || RefusedTransform(obj))
        {
            return;
        }

        obj.IsDestroyPending = true;
        obj.DestroyNow();
    }

    private static bool RefusedTransform(EngineObject obj)
    {
        if (obj is not Transform t)
        {
            return false;
        }

        // A transform goes only with its object.
        if (t.SceneObject is { IsDestroyPending: false })
        {
            Log.Error($"Destroying the transform component is not permitted. Destroy the scene object '{t.Name}' instead.");
        }

        return true;
    }

    /// <summary>Suffix given to the name of an instantiated copy's root.</summary>
    public const string CloneSuffix = "(Clone)";

    /// <summary>
    /// Copies a scene object with its subtree, or the object of a component (giving the copy's component), under
    /// <paramref name="parent"/> (null: a scene root), keeping local values. References inside the copied tree point
    /// at the copy's own objects and components; references outside it are kept. A template given as original is
    /// instantiated (the result is its new root). Null for a destroyed original or parent, or another kind of object.
    /// </summary>
    public static T? Instantiate<T>(T? original, Transform? parent = null) where T : EngineObject
    {
        if (original is null || original.IsDestroyed || (parent is not null && parent.IsDestroyed))
        {
            return null;
        }

        switch (original)
        {
            case Template template:
                return Instantiate(template, parent) as T;
            case SceneObject obj:
                return Copy(obj, obj, parent) as T;
            case Component component when component.SceneObject is { IsDestroyed: false } owner:
                return Copy(owner, component, parent) as T;
            default:
                Log.Error($"{original.GetType().Name} '{original.Name}' cannot be instantiated");
                return null;
        }
    }

    /// <summary>Builds a copy of a template under <paramref name="parent"/>; see <see cref="Template.Instantiate(Transform?)"/>.</summary>
    public static SceneObject? Instantiate(Template? template, Transform? parent = null)
    {
        var copy = template?.Instantiate(parent);
        if (copy is not null)
        {
            copy.Name += CloneSuffix;
        }

        return copy;
    }

    private static EngineObject? Copy(SceneObject root, EngineObject wanted, Transform? parent)
    {
        var template = Template.Capture(root, out var writeIds);
        var copy = template.Instantiate(parent ?? null, out var readIds);
        if (copy is null)
        {
            return null;
        }

        copy.Name = root.Name + CloneSuffix;
        return writeIds.Ids.TryGetValue(wanted, out var id) && readIds.Ids.TryGetValue(id, out var result) ? result : null;
    }

    /// <summary>Runs the destroy handlers and releases what the object holds; called once.</summary>
    protected virtual void OnDestroyNow()
    {
    }

    internal void DestroyNow()
    {
        if (IsDestroyed || _tearingDown)
        {
            return;
        }

        _tearingDown = true;
        try
        {
            OnDestroyNow();
        }
        finally
        {
            IsDestroyed = true;
            _tearingDown = false;
            AfterDestroyed();
        }
    }

    /// <summary>Marks destroyed without running handlers (used for members of a subtree already torn down).</summary>
    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        AfterDestroyed();
    }

    /// <summary>Runs once the object counts as destroyed (by either path).</summary>
    private protected virtual void AfterDestroyed()
    {
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}

/// <summary>An object that lives in one player (scene objects and components).</summary>
internal interface IPlayerOwned
{
    Player? OwnerPlayer { get; }
}
