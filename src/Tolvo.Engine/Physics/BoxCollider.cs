using System.Numerics;

namespace Tolvo.Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> in its object's space (negative sizes count as positive).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    private Matrix4x4 _worldToLocal;
    private Vector3 _min;
    private Vector3 _max;

    [TemplateField]
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override Vector3 NormalAt(in Ray ray, float distance, int feature)
    {
        // Covariant normal: the entered face's axis through the transpose of the world-to-local matrix.
        var m = _worldToLocal;
        var axis = feature & 3;
        var n = axis switch
        {
            0 => new Vector3(m.M11, m.M21, m.M31),
            1 => new Vector3(m.M12, m.M22, m.M32),
            _ => new Vector3(m.M13, m.M23, m.M33),
        };
        n = Vector3.Normalize(n);
        return (feature & 4) != 0 ? -n : n;
    }

    private protected override bool Derive(in Matrix4x4 localToWorld)
    {
        var half = Vector3.Abs(_size) * 0.5f;
        _min = Center - half;
        _max = Center + half;
        return Matrix4x4.Invert(localToWorld, out _worldToLocal) && IsFinite(_min) && IsFinite(_max);
    }

    private protected override bool IntersectDerived(in Ray ray, out float distance, out int feature)
    {
        // In the object's space the direction is not normalised, so the ray parameter stays a world distance.
        var o = Vector3.Transform(ray.Origin, _worldToLocal);
        var d = Vector3.TransformNormal(ray.Direction, _worldToLocal);
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        feature = 0;
        distance = 0;
        if (!Slab(o.X, d.X, _min.X, _max.X, 0, ref enter, ref exit, ref feature)
            || !Slab(o.Y, d.Y, _min.Y, _max.Y, 1, ref enter, ref exit, ref feature)
            || !Slab(o.Z, d.Z, _min.Z, _max.Z, 2, ref enter, ref exit, ref feature))
        {
            return false;
        }

        // A negative entry means the origin is inside (or the box behind it).
        if (!(enter >= 0) || enter > exit || !float.IsFinite(enter))
        {
            return false;
        }

        distance = enter;
        return true;
    }

    private protected override Bounds ComputeBounds(in Matrix4x4 localToWorld) => new Bounds(Center, _size).Transform(localToWorld);

    // Feature: the axis of the face entered last, plus 4 when it is the face on the negative side.
    private static bool Slab(float origin, float direction, float min, float max, int axis, ref float enter, ref float exit, ref int feature)
    {
        if (direction == 0)
        {
            return origin >= min && origin <= max;
        }

        var inv = 1f / direction;
        float t0, t1;
        int face;
        if (inv > 0)
        {
            t0 = (min - origin) * inv;
            t1 = (max - origin) * inv;
            face = axis | 4;
        }
        else
        {
            t0 = (max - origin) * inv;
            t1 = (min - origin) * inv;
            face = axis;
        }

        if (t0 > enter)
        {
            enter = t0;
            feature = face;
        }

        exit = MathF.Min(exit, t1);
        return enter <= exit;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
