namespace Tolvo.Engine;

/// <summary>A part of a scene object. Components are created only through <see cref="SceneObject.AddComponent(Type)"/>.</summary>
public abstract class Component : EngineObject, IPlayerOwned
{
    /// <summary>The owning scene object; set before the wake handler runs.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => SceneObject?.Name ?? "";
        set
        {
            if (SceneObject is not null)
            {
                SceneObject.Name = value;
            }
        }
    }

    Player? IPlayerOwned.OwnerPlayer => SceneObject?.Player;

    internal bool Awoken { get; set; }

    internal bool DestroyHandled { get; set; }

    public T? GetComponent<T>() where T : class => IsDestroyed ? null : SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => IsDestroyed ? null : SceneObject.GetComponent(type);

    public T[] GetComponents<T>() where T : class => IsDestroyed ? [] : SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        IsDestroyed ? null : SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        IsDestroyed ? [] : SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        IsDestroyed ? null : SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Runs once when the component first becomes active in the hierarchy (inside add when it is).</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Runs once when a component that woke is destroyed.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Called when the owning object's parent changed.</summary>
    protected internal virtual void OnParentChanged()
    {
    }

    protected override void OnDestroyNow() => SceneObject?.DestroyComponentNow(this);

    private protected override void AfterDestroyed() => SceneObject?.TouchSubtree();
}
