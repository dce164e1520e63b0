using Tolvo.Engine;

public static partial class CTool
{
    /// <summary>Makes the depth targets of the <see cref="VXDepth"/> on <paramref name="obj"/> again at its camera's current size; nothing otherwise.</summary>
    public static void ResetVxDepthData(SceneObject? obj)
    {
        if (obj is { IsDestroyed: false } && obj.GetComponent<VXDepth>() is { } depth)
        {
            depth.RefreshRTSize();
        }
    }
}
