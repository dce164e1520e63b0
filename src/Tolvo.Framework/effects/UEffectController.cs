using Tolvo.Engine;

/// <summary>The scripts' way to an effect's <see cref="EffectController"/>; a missing object does nothing.</summary>
public static class UEffectController
{
    /// <summary>Adds a controller to an object that has none; one that has one keeps it.</summary>
    public static void AddEffectController(SceneObject? temobj)
    {
        if (ZNode.IsValid(temobj) && Controller(temobj) is null)
        {
            temobj!.AddComponent<EffectController>();
        }
    }

    /// <summary>True runs the object's effect on real time, false on game time; nothing without a controller.</summary>
    public static void SetIgnore(SceneObject? temobj, bool bl) => Controller(temobj)?.SetIgnore(bl);

    private static EffectController? Controller(SceneObject? temobj) =>
        ZNode.IsValid(temobj) && temobj!.GetComponent<EffectController>() is { IsDestroyed: false } controller ? controller : null;
}
