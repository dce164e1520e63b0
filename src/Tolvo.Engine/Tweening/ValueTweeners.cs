/*
 * Supplies the arithmetic for tweening floats, integers, vectors and Euler rotations. Startup
 * captures the start value and the change once; each later update computes start + change × k and
 * writes the result, so changes made elsewhere to the value meanwhile are overwritten. The
 * ValueTweener subclasses provide only the sums and, for transforms, direct access, while the
 * Euler tweener does its own startup and writing because its differences must be wrapped.
 */
using System.Numerics;

namespace Tolvo.Engine.Tweening;

public sealed class FloatTweener(TweenManager manager, Func<float> getter, Action<float> setter, float end, float duration)
    : ValueTweener<float>(manager, getter, setter, end, duration)
{
    protected override float Add(float a, float b) => a + b;

    protected override float Subtract(float a, float b) => a - b;

    /// <summary>
    /// k is eased time plus whole increments, so it can pass 1: start 2, change 3 and k 1.5 give
    /// 6.5, or 7 with snapping.
    /// </summary>
    protected override float Evaluate(float start, float change, float k)
    {
        var v = start + (change * k);
        return Snapping ? Snap(v) : v;
    }
}

/// <summary>Integer tween: the value is start + change × eased time rounded to the nearest integer (halves away from zero).</summary>
public sealed class IntTweener(TweenManager manager, Func<int> getter, Action<int> setter, int end, float duration)
    : ValueTweener<int>(manager, getter, setter, end, duration)
{
    protected override int Add(int a, int b) => a + b;

    protected override int Subtract(int a, int b) => a - b;

    /// <summary>
    /// Working in double keeps large integers exact where float would lose digits. Start 0, change
    /// 5 and k 0.5 give 2.5, written as 3.
    /// </summary>
    protected override int Evaluate(int start, int change, float k) =>
        (int)Math.Round(start + ((double)change * k), MidpointRounding.AwayFromZero);
}

public sealed class Vector2Tweener(TweenManager manager, Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    : ValueTweener<Vector2>(manager, getter, setter, end, duration)
{
    protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;

    protected override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;

    protected override Vector2 Evaluate(Vector2 start, Vector2 change, float k)
    {
        var v = start + (change * k);
        // Snapping rounds the finished value, not the change, so rounding errors don't build up
        // between updates.
        return Snapping ? new Vector2(Snap(v.X), Snap(v.Y)) : v;
    }
}

public sealed class Vector3Tweener : ValueTweener<Vector3>
{
    /// <summary>
    /// Null when the tween was made with a getter and a setter. When it is set, the base holds no
    /// delegates, so Read and Write must both branch on it before calling the base.
    /// </summary>
    private readonly Transform? _transform;
    /// <summary>
    /// Read only when a transform is set; otherwise it just holds its default.
    /// </summary>
    private readonly TransformChannel _channel;

    public Vector3Tweener(TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        : base(manager, getter, setter, end, duration)
    {
    }

    /// <summary>A tween of one of a transform's vectors, read and written directly.</summary>
    internal Vector3Tweener(TweenManager manager, Transform transform, TransformChannel channel, Vector3 end, float duration)
        : base(manager, end, duration)
    {
        _transform = transform;
        _channel = channel;
    }

    /// <summary>
    /// The last arm takes every channel not named, here LocalScale; a new channel needs its own
    /// case both here and in Write, or it would animate the scale.
    /// </summary>
    private protected override Vector3 Read() => _transform is not { } t
        ? base.Read()
        : _channel switch
        {
            TransformChannel.Position => t.Position,
            TransformChannel.LocalPosition => t.LocalPosition,
            _ => t.LocalScale,
        };

    private protected override void Write(Vector3 value)
    {
        if (_transform is not { } t)
        {
            base.Write(value);
            return;
        }

        switch (_channel)
        {
            case TransformChannel.Position:
                t.Position = value;
                break;
            case TransformChannel.LocalPosition:
                t.LocalPosition = value;
                break;
            default:
                t.LocalScale = value;
                break;
        }
    }

    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;

    protected override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;

    protected override Vector3 Evaluate(Vector3 start, Vector3 change, float k)
    {
        var v = start + (change * k);
        return Snapping ? new Vector3(Snap(v.X), Snap(v.Y), Snap(v.Z)) : v;
    }
}

/// <summary>The vector of a transform that a <see cref="Vector3Tweener"/> animates.</summary>
internal enum TransformChannel
{
    Position,
    LocalPosition,
    LocalScale,
}

/// <summary>
/// Rotation to Euler angles the shortest way: each axis difference from the start angles is wrapped to at most
/// 180 degrees.
/// </summary>
public sealed class EulerTweener(TweenManager manager, Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration)
    : Tweener(manager, duration)
{
    private Vector3 _from;
    private Vector3 _change;

    protected override void Startup()
    {
        _from = EulerMath.ToEuler(getter());
        var end = IsRelative ? _from + endEuler : endEuler;
        // For an absolute end of 10 from a start of 350, the difference -340 wraps to 20, so the
        // angle runs on to 370 instead of turning back.
        _change = new Vector3(Shortest(end.X - _from.X), Shortest(end.Y - _from.Y), Shortest(end.Z - _from.Z));
        if (IsRelative)
        {
            // Relative rotations keep the full turn asked for.
            _change = endEuler;
        }
    }

    protected override void ApplyEased(float eased, int increments)
    {
        // Angles are blended per axis before conversion to a quaternion, which lets a change of
        // 720 make two full turns.
        var v = _from + (_change * (eased + increments));
        if (Snapping)
        {
            v = new Vector3(Snap(v.X), Snap(v.Y), Snap(v.Z));
        }

        setter(EulerMath.FromEuler(v));
    }

    /// <summary>
    /// The remainder keeps the sign of d, so one correction is enough to land in -180..180; both
    /// ends stay as they are, and 540 gives 180.
    /// </summary>
    internal static float Shortest(float d)
    {
        d %= 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d < -180f)
        {
            d += 360f;
        }

        return d;
    }
}
