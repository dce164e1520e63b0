using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// A sphere around <see cref="Center"/> in its object's space. It stays a sphere in the world: its radius is
/// <see cref="Radius"/> (a negative one counts as positive) times the largest axis of the object's world scale.
/// </summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private Vector3 _worldCenter;
    private float _worldRadius;

    [TemplateField]
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    internal override Vector3 NormalAt(in Ray ray, float distance, int feature)
    {
        var n = ray.GetPoint(distance) - _worldCenter;
        var length = n.Length();
        return length > 0 ? n / length : -ray.Direction;
    }

    private protected override bool Derive(in Matrix4x4 localToWorld)
    {
        _worldCenter = Vector3.Transform(Center, localToWorld);
        _worldRadius = MathF.Abs(_radius) * LargestAxis(localToWorld);
        return float.IsFinite(_worldRadius) && float.IsFinite(_worldCenter.X) && float.IsFinite(_worldCenter.Y) && float.IsFinite(_worldCenter.Z);
    }

    private protected override bool IntersectDerived(in Ray ray, out float distance, out int feature)
    {
        feature = 0;
        distance = 0;
        var toCenter = _worldCenter - ray.Origin;
        var along = Vector3.Dot(toCenter, ray.Direction);
        var outside = toCenter.LengthSquared() - (_worldRadius * _worldRadius);
        if (outside < 0 || along < 0)
        {
            // Inside, or moving away from a sphere it is not in.
            return false;
        }

        var disc = (along * along) - outside;
        if (!(disc >= 0))
        {
            return false;
        }

        var t = along - MathF.Sqrt(disc);
        if (!(t >= 0) || !float.IsFinite(t))
        {
            return false;
        }

        distance = t;
        return true;
    }

    private protected override Bounds ComputeBounds(in Matrix4x4 localToWorld) =>
        new(Vector3.Transform(Center, localToWorld), new Vector3(2f * MathF.Abs(_radius) * LargestAxis(localToWorld)));

    // The rows of the matrix are the object's axes in the world; their lengths are its world scale.
    private static float LargestAxis(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }
}
