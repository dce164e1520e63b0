/*
 * Extension methods that build a tweener for one property of a transform, register it with the
 * manager of the object's player and hand it back for chaining. Most pass through Setup, which
 * sets the target and snapping; jumps are wrapped in a sequence by Jump instead. The calls
 * themselves move nothing: the getters, setters or channel given to the tweener are used once it
 * runs, so start values date from the tween's start, not from the call.
 */
using System.Numerics;

namespace Tolvo.Engine.Tweening;

/// <summary>Tweens of transforms and cameras. Each tween targets its transform; <c>snapping</c> rounds the values.</summary>
public static class TransformTweens
{
    /// <summary>
    /// Used both for the tweener's constructor and for registering it, so the tween's Manager,
    /// which Restart goes back to, comes from the same lookup. The component needs a scene object,
    /// as there is no null check.
    /// </summary>
    private static TweenManager M(Component c) => TweenManager.For(c.SceneObject.Player);

    public static Vector3Tweener TweenPosition(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Setup(M(t).Register(new Vector3Tweener(M(t), t, TransformChannel.Position, end, duration)), t, snapping);

    /// <summary>
    /// Each write reads the current position and replaces one component, so tweens of different
    /// axes can run side by side. With axis 1, only Y comes from the tween.
    /// </summary>
    public static FloatTweener TweenPositionAxis(this Transform t, int axis, float end, float duration, bool snapping = false) =>
        Setup(M(t).To(() => Get(t.Position, axis), v => t.Position = Set(t.Position, axis, v), end, duration), t, snapping);

    public static Vector3Tweener TweenLocalPosition(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Setup(M(t).Register(new Vector3Tweener(M(t), t, TransformChannel.LocalPosition, end, duration)), t, snapping);

    public static FloatTweener TweenLocalPositionAxis(this Transform t, int axis, float end, float duration, bool snapping = false) =>
        Setup(M(t).To(() => Get(t.LocalPosition, axis), v => t.LocalPosition = Set(t.LocalPosition, axis, v), end, duration), t, snapping);

    public static Vector3Tweener TweenScale(this Transform t, Vector3 end, float duration) =>
        Setup(M(t).Register(new Vector3Tweener(M(t), t, TransformChannel.LocalScale, end, duration)), t, false);

    /// <summary>
    /// Changes one component of the current scale and leaves the other two to whatever else sets
    /// them.
    /// </summary>
    public static FloatTweener TweenScaleAxis(this Transform t, int axis, float end, float duration) =>
        Setup(M(t).To(() => Get(t.LocalScale, axis), v => t.LocalScale = Set(t.LocalScale, axis, v), end, duration), t, false);

    /// <summary>World rotation to Euler angles, the shortest way.</summary>
    public static EulerTweener TweenRotation(this Transform t, Vector3 endEuler, float duration) =>
        Setup(M(t).Register(new EulerTweener(M(t), () => t.Rotation, q => t.Rotation = q, endEuler, duration)), t, false);

    /// <summary>
    /// Reads and writes the rotation relative to the parent; the end angles are in that space too.
    /// </summary>
    public static EulerTweener TweenLocalRotation(this Transform t, Vector3 endEuler, float duration) =>
        Setup(M(t).Register(new EulerTweener(M(t), () => t.LocalRotation, q => t.LocalRotation = q, endEuler, duration)), t, false);

    /// <summary>A jump to a world position, as a sequence of its own.</summary>
    public static Sequence TweenJump(this Transform t, Vector3 end, float power, int jumps, float duration, bool snapping = false) =>
        Jump(t, () => t.Position, v => t.Position = v, end, power, jumps, duration, snapping);

    public static Sequence TweenLocalJump(this Transform t, Vector3 end, float power, int jumps, float duration, bool snapping = false) =>
        Jump(t, () => t.LocalPosition, v => t.LocalPosition = v, end, power, jumps, duration, snapping);

    /// <summary>World position along a Catmull-Rom path through the points, from the current position.</summary>
    public static PathTweener TweenPath(this Transform t, Vector3[] points, float duration) =>
        Setup(M(t).Register(new PathTweener(M(t), () => t.Position, v => t.Position = v, points, duration)), t, false);

    public static PathTweener TweenLocalPath(this Transform t, Vector3[] points, float duration) =>
        Setup(M(t).Register(new PathTweener(M(t), () => t.LocalPosition, v => t.LocalPosition = v, points, duration)), t, false);

    /// <summary>
    /// A Vector3 cannot have UnitY as a default parameter value, so null stands for it.
    /// </summary>
    public static LookAtTweener TweenLookAt(this Transform t, Vector3 worldPoint, float duration, AxisConstraint constraint = AxisConstraint.None, Vector3? up = null) =>
        Setup(M(t).Register(new LookAtTweener(M(t), t, worldPoint, constraint, up ?? Vector3.UnitY, duration)), t, false);

    /// <summary>Shakes the local rotation with a strength in degrees per axis.</summary>
    public static ShakeTweener TweenShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        // One state object per call, so each shake keeps its own start rotation. The tweener calls
        // Capture as its getter when it starts, then Apply for each value.
        var state = new RotationShake(t);
        return Setup(M(t).Register(new ShakeTweener(M(t), state.Capture, state.Apply, duration, strength, vibrato, randomness, fadeOut)), t, false);
    }

    /// <summary>Shakes a camera's local position; the strength applies to every axis.</summary>
    public static ShakeTweener TweenShakePosition(this Camera camera, float duration, float strength = 3f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        // The tween targets the camera's transform, not the camera, so destroying the transform is
        // what ends it. A strength of 3 becomes (3, 3, 3).
        var t = camera.Transform;
        return Setup(M(camera).Register(new ShakeTweener(M(camera), () => t.LocalPosition, v => t.LocalPosition = v, duration, new Vector3(strength), vibrato, randomness, fadeOut)), t, false);
    }

    /// <summary>Shakes a camera's local rotation; the strength (degrees) applies to every axis.</summary>
    public static ShakeTweener TweenShakeRotation(this Camera camera, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        camera.Transform.TweenShakeRotation(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// Wraps one JumpTweener in a sequence. Callers get the sequence, so an ease or loop count they
    /// chain applies to its timeline and not to the jump inside.
    /// </summary>
    private static Sequence Jump(Transform t, Func<Vector3> get, Action<Vector3> set, Vector3 end, float power, int jumps, float duration, bool snapping)
    {
        var m = M(t);
        var seq = m.Sequence();
        // Both tweens get the target: the sequence checks its own when it advances, and the jump's
        // is checked when the sequence drives it.
        seq.Target = t;
        var jump = m.Register(new JumpTweener(m, get, set, end, power, jumps, duration));
        jump.Target = t;
        // Snapping has to be set on the jump, since the sequence writes no values itself.
        jump.SetEase(Ease.Linear).SetSnapping(snapping);
        // Must happen before the next tween update, because Append refuses a tween that has
        // started.
        seq.Append(jump);
        return seq;
    }

    /// <summary>
    /// Generic so that callers keep the concrete tweener type; SetSnapping alone would return a
    /// plain Tween.
    /// </summary>
    private static T Setup<T>(T tween, Transform target, bool snapping) where T : Tween
    {
        tween.Target = target;
        tween.SetSnapping(snapping);
        return tween;
    }

    /// <summary>
    /// There is no range check: 0 is X, 1 is Y and any other number is Z. Set must keep the same
    /// mapping, or an axis tween would read one component and write another.
    /// </summary>
    private static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 Set(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };

    /// <summary>Keeps the rotation a shake started from; the shake's values are Euler offsets from it.</summary>
    private sealed class RotationShake(Transform t)
    {
        private Quaternion _start;

        public Vector3 Capture()
        {
            // Returning zero makes the tweener shake around zero, so the values handed to Apply
            // are pure offsets.
            _start = t.LocalRotation;
            return Vector3.Zero;
        }

        /// <summary>
        /// Builds on the kept start rotation, not the current one, so offsets do not add up from
        /// update to update. The offset is on the right and so turns about the start rotation's own
        /// axes.
        /// </summary>
        public void Apply(Vector3 offset) => t.LocalRotation = _start * EulerMath.FromEuler(offset);
    }
}
