using Tolvo.Engine;

/// <summary>
/// The scripts' set-up of a <see cref="DragRotate"/> that a template carries. Each member needs a live object with
/// the component and otherwise does nothing.
/// </summary>
public static class UDragRotate
{
    /// <summary>
    /// Appends every element of <paramref name="objs"/> to the turning list, in order, duplicates and empty entries
    /// included: calling it again with the same objects lists them twice, which doubles their turn.
    /// </summary>
    public static void SetObjects(SceneObject? temobj, SceneObject?[]? objs)
    {
        if (objs is not null && Find(temobj) is { } rotate)
        {
            (rotate.rotateObjs ??= []).AddRange(objs);
        }
    }

    public static void ResetDragRotation(SceneObject? temobj) => Find(temobj)?.ResetRotation();

    /// <summary>Picks through the camera of <paramref name="cam"/>, when it is alive and has one.</summary>
    public static void SetCamera(SceneObject? temobj, SceneObject? cam)
    {
        if (Find(temobj) is { } rotate && ZNode.IsValid(cam) && cam!.GetComponent<Camera>() is { } camera)
        {
            rotate.mCamera = camera;
        }
    }

    private static DragRotate? Find(SceneObject? temobj) => ZNode.IsValid(temobj) ? temobj!.GetComponent<DragRotate>() : null;
}
