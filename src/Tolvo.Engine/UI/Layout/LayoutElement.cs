/*
 * Holds layout sizes entered by hand and offers them to the layout system as they are. Each setter
 * goes through Set, which stores a changed value and queues a rebuild through MarkDirty, so
 * several changes in a row need no explicit refresh.
 */
namespace Tolvo.Engine.UI;

/// <summary>Sizes set by hand for the layout; -1 leaves a value to other elements.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    private bool _ignoreLayout;
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    /// <summary>
    /// Ranks above the 0 that LayoutGroup returns by default. On an object with both, a MinWidth of
    /// 50 here beats the group's, while a PreferredWidth left at -1 lets the group's through.
    /// </summary>
    private int _priority = 1;

    [TemplateField]
    public bool IgnoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }

    [TemplateField]
    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }

    [TemplateField]
    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }

    [TemplateField]
    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }

    [TemplateField]
    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }

    [TemplateField]
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }

    [TemplateField]
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }

    [TemplateField]
    public int LayoutPriority { get => _priority; set => Set(ref _priority, value); }

    /// <summary>
    /// Empty because the sizes are stored, not computed from children.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected internal override void OnEnable() => MarkDirty();

    /// <summary>
    /// Disabling withdraws the sizes and also ends IgnoreLayout, which LayoutGroup honours only on
    /// enabled components, so the layout has to run again.
    /// </summary>
    protected internal override void OnDisable() => MarkDirty();

    private void Set<T>(ref T field, T value)
    {
        // Skips equal values, so writing the same size repeatedly costs no rebuild.
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            MarkDirty();
        }
    }

    private void MarkDirty()
    {
        // Without a RectTransform there is no rectangle to lay out, so the change is only stored.
        if (!IsDestroyed && Transform is RectTransform rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }
}
