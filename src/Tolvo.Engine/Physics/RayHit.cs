using System.Numerics;

namespace Tolvo.Engine;

/// <summary>Where a ray met a collider. Only a cast that answered true fills it; the default value has no collider.</summary>
public readonly struct RayHit
{
    internal RayHit(Vector3 point, Vector3 normal, float distance, Collider collider, RigidBody? body)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
        Body = body;
    }

    /// <summary>The world point of the hit.</summary>
    public Vector3 Point { get; }

    /// <summary>The unit world normal of the surface at <see cref="Point"/>, facing the ray's origin side.</summary>
    public Vector3 Normal { get; }

    /// <summary>World units from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; }

    public Collider Collider { get; }

    /// <summary>The collider's <see cref="Collider.AttachedBody"/> at the time of the hit, or null.</summary>
    public RigidBody? Body { get; }

    /// <summary>The transform of the body hit: the rigid body's when the collider belongs to one, else the collider's.</summary>
    public Transform Transform => Body?.Transform ?? Collider.Transform;
}
