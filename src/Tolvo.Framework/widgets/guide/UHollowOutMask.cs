using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>The scripts' helpers for the guide mask; a missing object or component does nothing.</summary>
public static class UHollowOutMask
{
    /// <summary>Lays the mask's effect element and ring over the target's rectangle; the hole moves at the next refresh.</summary>
    public static void ShowHollowTarget(SceneObject? mask, SceneObject? target)
    {
        if (Mask(mask) is { } m && EngineObject.IsAlive(target) && target!.Transform is RectTransform rect)
        {
            m.SetTargetObj(rect);
        }
    }

    public static void RefreshHollowView(SceneObject? mask) => Mask(mask)?.RefreshView();

    /// <summary>Enables or disables the object's stencil mask, or its rectangular clipping mask when it has none.</summary>
    public static void SetMaskEnable(SceneObject? obj, bool enable)
    {
        if (!EngineObject.IsAlive(obj))
        {
            return;
        }

        if (obj!.GetComponent<Mask>() is { } stencil)
        {
            stencil.Enabled = enable;
        }
        else if (obj.GetComponent<RectMask>() is { } clip)
        {
            clip.Enabled = enable;
        }
    }

    public static void SetHollowStrike(SceneObject? mask, bool strike) => Mask(mask)?.SetStrike(strike);

    private static HollowOutMask? Mask(SceneObject? obj) =>
        EngineObject.IsAlive(obj) && obj!.GetComponent<HollowOutMask>() is { IsDestroyed: false } m ? m : null;
}
