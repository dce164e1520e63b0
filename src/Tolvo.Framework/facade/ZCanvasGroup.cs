using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// The scripts' helpers over canvas groups. Both members give a live target a canvas group first when it has none,
/// so only a nil or destroyed object is missing.
/// </summary>
public static class ZCanvasGroup
{
    /// <summary>The group's alpha, which multiplies the alpha of everything under the object.</summary>
    public static void SetAlpha(SceneObject? temobj, float alphavalue)
    {
        if (GroupOf(temobj) is { } group)
        {
            group.Alpha = alphavalue;
        }
    }

    /// <summary>Whether the controls under the object accept input.</summary>
    public static void SetInteractable(SceneObject? temobj, bool bl)
    {
        if (GroupOf(temobj) is { } group)
        {
            group.Interactable = bl;
        }
    }

    private static CanvasGroup? GroupOf(SceneObject? obj)
    {
        if (!ZNode.IsValid(obj))
        {
            return null;
        }

        return obj!.GetComponent<CanvasGroup>() is { IsDestroyed: false } group ? group : obj.AddComponent<CanvasGroup>();
    }
}
