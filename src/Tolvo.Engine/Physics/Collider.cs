using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// A 3D shape that ray casts can hit, in its object's space. Every query uses the object's current world transform
/// (rotation and non-uniform scale of every parent); the derived world data is kept until the transform's matrix
/// version changes. A ray that starts inside a collider does not hit it.
/// </summary>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private Vector3 _center;
    private Transform? _derivedFrom;
    private int _derivedVersion;
    private bool _usable;

    private protected Collider()
    {
    }

    /// <summary>Disabled colliders are not hit.</summary>
    [TemplateField]
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (!IsDestroyed)
            {
                _enabled = value;
            }
        }
    }

    /// <summary>The middle of the shape in its object's space.</summary>
    [TemplateField]
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>Triggers are hit only when a cast asks for them (see <see cref="Physics.RaysHitTriggers"/>).</summary>
    [TemplateField]
    public bool IsTrigger { get; set; }

    /// <summary>The nearest rigid body on this object or up its parents, or null.</summary>
    public RigidBody? AttachedBody
    {
        get
        {
            if (IsDestroyed)
            {
                return null;
            }

            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<RigidBody>() is { } body)
                {
                    return body;
                }
            }

            return null;
        }
    }

    /// <summary>The axis-aligned world box around the collider.</summary>
    public Bounds Bounds => IsDestroyed ? default : ComputeBounds(Transform.LocalToWorldMatrix);

    /// <summary>Set while the collider is listed by its world.</summary>
    internal PhysicsWorld? World { get; set; }

    internal int WorldIndex { get; set; } = -1;

    protected internal sealed override void Awake() => PhysicsWorld.For(SceneObject.Player).Add(this);

    protected internal sealed override void OnDestroy() => World?.Remove(this);

    /// <summary>
    /// Whether the ray enters the shape at a finite <paramref name="distance"/> of at least 0 (world units);
    /// <paramref name="feature"/> tells <see cref="NormalAt"/> which surface was entered.
    /// </summary>
    internal bool Intersect(in Ray ray, out float distance, out int feature)
    {
        var t = SceneObject.Transform;
        var version = t.MatrixVersion;
        if (!ReferenceEquals(t, _derivedFrom) || version != _derivedVersion)
        {
            _usable = Derive(t.LocalToWorldMatrix);
            _derivedFrom = t;
            _derivedVersion = version;
        }

        if (!_usable)
        {
            distance = 0;
            feature = 0;
            return false;
        }

        return IntersectDerived(ray, out distance, out feature);
    }

    /// <summary>The unit world normal where the ray entered at <paramref name="distance"/>.</summary>
    internal abstract Vector3 NormalAt(in Ray ray, float distance, int feature);

    /// <summary>Derives the world data from the object's matrix; false when the shape cannot be hit (degenerate).</summary>
    private protected abstract bool Derive(in Matrix4x4 localToWorld);

    private protected abstract bool IntersectDerived(in Ray ray, out float distance, out int feature);

    private protected abstract Bounds ComputeBounds(in Matrix4x4 localToWorld);

    /// <summary>Drops the derived world data after a change of the shape's own values.</summary>
    private protected void ShapeChanged() => _derivedFrom = null;
}
