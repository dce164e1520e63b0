using Tolvo.Engine;

/// <summary>The scripts' way to a skeleton's <see cref="SpineTool"/>; a missing object, or one without it, does nothing.</summary>
public static class USpineController
{
    /// <summary>Plays the group from its first entry.</summary>
    public static void PlaySpineAnims(SceneObject? temobj, string? groupName) => Tool(temobj)?.PlaySelectAnimGroup(groupName, 0);

    /// <summary>Hides the slot for the life of the skeleton.</summary>
    public static void HideSpineSlot(SceneObject? temobj, string? name) => Tool(temobj)?.HideSelectSlot(name);

    private static SpineTool? Tool(SceneObject? temobj) =>
        ZNode.IsValid(temobj) && temobj!.GetComponent<SpineTool>() is { IsDestroyed: false } tool ? tool : null;
}
