/*
 * Resizes its own rectangle to fit its content, each axis on its own. The layout pass calls
 * SetLayoutHorizontal and SetLayoutVertical, which both go through Fit; changes to a mode, to the
 * enabled state or to the rectangle only queue a rebuild through SetDirty. The size is therefore
 * not up to date straight after a setter returns.
 */
namespace Tolvo.Engine.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size of its content, per axis.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController, IRectDimensionsListener
{
    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    [TemplateField]
    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set
        {
            if (_horizontalFit != value)
            {
                _horizontalFit = value;
                SetDirty();
            }
        }
    }

    [TemplateField]
    public FitMode VerticalFit
    {
        get => _verticalFit;
        set
        {
            if (_verticalFit != value)
            {
                _verticalFit = value;
                SetDirty();
            }
        }
    }

    public void SetLayoutHorizontal() => Fit(0);

    public void SetLayoutVertical() => Fit(1);

    protected internal override void Awake()
    {
        UiSystem.EnsureRectTransform(SceneObject);
    }

    protected internal override void OnEnable() => SetDirty();

    /// <summary>
    /// Queues a rebuild on disabling too, so that the surrounding layout is worked out again
    /// without the fitter.
    /// </summary>
    protected internal override void OnDisable() => SetDirty();

    void IRectDimensionsListener.OnRectDimensionsChanged() => SetDirty();

    private void Fit(int axis)
    {
        if (IsDestroyed || Transform is not RectTransform rt)
        {
            return;
        }

        var mode = axis == 0 ? _horizontalFit : _verticalFit;
        // An unconstrained axis is left alone, so its size can be set by hand or by a parent
        // group.
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        // Only MinSize and PreferredSize reach this point, so any mode other than MinSize takes
        // the preferred size.
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast relies on axis 0 being horizontal and 1 vertical, as in the choice of mode
        // above.
        rt.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }

    private void SetDirty()
    {
        if (!IsDestroyed && Transform is RectTransform rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }
}
