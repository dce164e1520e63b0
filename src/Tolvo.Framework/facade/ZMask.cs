using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>The scripts' helper over masks. Target first; an object with neither mask is missing.</summary>
public static class ZMask
{
    /// <summary>Enables or disables the object's mask (clipping to its graphic), or without one its rectangle mask.</summary>
    public static void SetEnable(SceneObject? temobj, bool benable)
    {
        if (!ZNode.IsValid(temobj))
        {
            return;
        }

        if (temobj!.GetComponent<Mask>() is { IsDestroyed: false } mask)
        {
            mask.Enabled = benable;
        }
        else if (temobj.GetComponent<RectMask>() is { IsDestroyed: false } rectMask)
        {
            rectMask.Enabled = benable;
        }
    }
}
