using Tolvo.Engine;
using Tolvo.Engine.Tweening;

/// <summary>
/// The scripts' entry to tween slots: starts a slot on a scene object and returns its <see cref="DOTweenEx"/> for
/// chaining, stops one slot or all slots of an object, and sets the tween engine's capacity. A nil or destroyed
/// target is replaced by a throwaway object "[Invalid Dotween]" that goes after 1 s of game time, so a chain on
/// it animates nothing that matters; while the game's time is paused these objects stay and pile up.
/// </summary>
public static class UDotween
{
    /// <summary>The name of the throwaway object that stands in for a missing target.</summary>
    public const string InvalidName = "[Invalid Dotween]";

    /// <summary>Starts slot <paramref name="key"/> on the object (adding its component when needed) and returns the component.</summary>
    public static DOTweenEx? Excute(SceneObject? temobj, int key)
    {
        var target = temobj;
        if (!ZNode.IsValid(target))
        {
            target = ZNode.CreateEmpty(InvalidName);
            ZNode.DestroyDelay(target, 1f);
        }

        var tweens = target!.GetComponent<DOTweenEx>() ?? target.AddComponent<DOTweenEx>();
        return tweens?.Play(key);
    }

    /// <summary>Stops slot <paramref name="key"/> of a live object that has the component; otherwise nothing.</summary>
    public static void StopOne(SceneObject? temobj, int key)
    {
        if (ZNode.IsValid(temobj) && temobj!.GetComponent<DOTweenEx>() is { } tweens)
        {
            tweens.Stop(key);
        }
    }

    /// <summary>Stops and removes every slot of a live object that has the component; tweens running on their own stay.</summary>
    public static void StopAll(SceneObject? temobj)
    {
        if (ZNode.IsValid(temobj) && temobj!.GetComponent<DOTweenEx>() is { } tweens)
        {
            tweens.StopAll();
        }
    }

    /// <summary>Capacity of the tween engine: <paramref name="cap1"/> tweens and <paramref name="cap2"/> sequences.</summary>
    public static void SetCapacity(int cap1, int cap2) => Tweens.SetCapacity(cap1, cap2);
}
