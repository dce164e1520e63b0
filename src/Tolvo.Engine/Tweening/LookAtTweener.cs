using System.Numerics;

namespace Tolvo.Engine.Tweening;

/// <summary>
/// Turns a transform to look at a world point. With an axis constraint only that Euler angle changes
/// (<see cref="AxisConstraint.W"/> and none: all of them).
/// </summary>
public sealed class LookAtTweener(TweenManager manager, Transform transform, Vector3 point, AxisConstraint constraint, Vector3 up, float duration)
    : Tweener(manager, duration)
{
    private Quaternion _from;
    private Quaternion _to;

    protected override void Startup()
    {
        _from = transform.Rotation;
        var dir = point - transform.Position;
        if (dir.LengthSquared() < 1e-12f)
        {
            _to = _from;
            return;
        }

        _to = EulerMath.LookRotation(dir, up == Vector3.Zero ? Vector3.UnitY : up);
        var c = constraint & ~AxisConstraint.W;
        if (c != AxisConstraint.None)
        {
            var f = EulerMath.ToEuler(_from);
            var t = EulerMath.ToEuler(_to);
            var e = new Vector3(
                c.HasFlag(AxisConstraint.X) ? t.X : f.X,
                c.HasFlag(AxisConstraint.Y) ? t.Y : f.Y,
                c.HasFlag(AxisConstraint.Z) ? t.Z : f.Z);
            _to = EulerMath.FromEuler(e);
        }
    }

    protected override void ApplyEased(float eased, int increments) =>
        transform.Rotation = Quaternion.Slerp(_from, _to, Math.Clamp(eased, 0f, 1f));
}
