/*
 * Passes each call on to the TweenManager of whichever player is current at that moment and keeps
 * no state of its own. Two calls made under different current players therefore reach different
 * managers, and a tween stays with the manager that made it.
 */
using System.Numerics;

namespace Tolvo.Engine.Tweening;

/// <summary>Static front of the current player's tweens.</summary>
public static class Tweens
{
    /// <summary>
    /// Looked up on every access; the first one for a player makes its manager, whose constructor
    /// adds the update to that player's tween phase.
    /// </summary>
    public static TweenManager Manager => TweenManager.For(Player.Current);

    public static Sequence Sequence() => Manager.Sequence();

    public static FloatTweener To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Manager.To(getter, setter, end, duration);

    /// <summary>Integer tween through a getter and a setter; the setter is called on every update (loops included).</summary>
    public static IntTweener To(Func<int> getter, Action<int> setter, int end, float duration) =>
        Manager.To(getter, setter, end, duration);

    public static Vector2Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Manager.To(getter, setter, end, duration);

    public static Vector3Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Manager.To(getter, setter, end, duration);

    public static void SetCapacity(int tweens, int sequences) => Manager.SetCapacity(tweens, sequences);

    public static int CompleteTarget(object target, bool withCallbacks = false) => Manager.CompleteTarget(target, withCallbacks);

    public static int KillTarget(object target) => Manager.KillTarget(target);
}
