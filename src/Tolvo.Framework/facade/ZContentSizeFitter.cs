using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>The scripts' helpers over content-size fitters. Target first; an object without a fitter is missing.</summary>
public static class ZContentSizeFitter
{
    /// <summary>Enables the fitter for 1, disables it for any other value.</summary>
    public static void SetContentSizeFitterEnable(SceneObject? temobj, int _state)
    {
        if (FitterOf(temobj) is { } fitter)
        {
            fitter.Enabled = _state == 1;
        }
    }

    /// <summary>
    /// The horizontal and vertical fit modes: 0 unconstrained, 1 the content's minimum size, 2 its preferred size. An
    /// axis given another number keeps its mode.
    /// </summary>
    public static void SetContentSizeFitterFit(SceneObject? temobj, int hor, int ver)
    {
        if (FitterOf(temobj) is not { } fitter)
        {
            return;
        }

        if (Mode(hor) is { } h)
        {
            fitter.HorizontalFit = h;
        }

        if (Mode(ver) is { } v)
        {
            fitter.VerticalFit = v;
        }
    }

    /// <summary>Applies the horizontal fit, then the vertical fit, at once.</summary>
    public static void RefreshContentSizeFitterFit(SceneObject? temobj) => ZRectTransform.ForceContentSizeFitter(temobj);

    private static FitMode? Mode(int value) => value is >= 0 and <= 2 ? (FitMode)value : null;

    private static ContentSizeFitter? FitterOf(SceneObject? obj) =>
        ZNode.IsValid(obj) && obj!.GetComponent<ContentSizeFitter>() is { IsDestroyed: false } fitter ? fitter : null;
}
