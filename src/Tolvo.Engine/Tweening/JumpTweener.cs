using System.Numerics;

namespace Tolvo.Engine.Tweening;

/// <summary>
/// Moves to an end position while hopping: <c>jumps</c> arcs of height <c>power</c> above the straight line
/// (a parabola per arc). Made through <see cref="TransformTweens.TweenJump"/>, which wraps it in a sequence.
/// </summary>
public sealed class JumpTweener(TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float power, int jumps, float duration)
    : Tweener(manager, duration)
{
    private readonly int _jumps = Math.Max(1, jumps);
    private Vector3 _from;
    private Vector3 _to;

    protected override void Startup()
    {
        _from = getter();
        _to = IsRelative ? _from + end : end;
    }

    protected override void ApplyEased(float eased, int increments)
    {
        var p = Vector3.Lerp(_from, _to, eased) + ((_to - _from) * increments);
        var u = Math.Clamp(eased, 0f, 1f) * _jumps;
        var f = u - MathF.Floor(u);
        if (eased >= 1f)
        {
            f = 0f;
        }

        p.Y += 4f * f * (1f - f) * power;
        setter(Snapping ? new Vector3(Snap(p.X), Snap(p.Y), Snap(p.Z)) : p);
    }
}
