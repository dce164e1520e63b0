namespace Tolvo.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. A destroyed object stays a valid
/// C# object whose <see cref="IsDestroyed"/> is true; engine calls on it do nothing or return defaults.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Unique, increasing in creation order.</summary>
    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    public bool IsDestroyed { get; private set; }

    /// <summary>True once a destroy was asked for (deferred or not); the object may still be alive until then.</summary>
    public bool IsDestroyPending { get; internal set; }

    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys after <paramref name="delaySeconds"/> of game time, or at the end of this frame when 0 or less.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || obj.IsDestroyed)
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
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        obj.IsDestroyPending = true;
        obj.DestroyNow();
    }

    /// <summary>Runs the destroy handlers and releases what the object holds; called once.</summary>
    protected virtual void OnDestroyNow()
    {
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        OnDestroyNow();
        IsDestroyed = true;
    }

    /// <summary>Marks destroyed without running handlers (used for members of a subtree already torn down).</summary>
    internal void MarkDestroyed() => IsDestroyed = true;

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}

/// <summary>An object that lives in one player (scene objects and components).</summary>
internal interface IPlayerOwned
{
    Player? OwnerPlayer { get; }
}
