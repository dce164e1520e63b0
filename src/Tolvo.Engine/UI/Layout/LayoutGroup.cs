namespace Tolvo.Engine.UI;

/// <summary>
/// Base of the groups that place their active children (those not ignoring layout) inside their rectangle minus the
/// padding. A group is also a layout element whose sizes come from its children.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup, IRectDimensionsListener
{
    private readonly List<RectTransform> _children = [];
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private float _totalMinWidth, _totalPreferredWidth, _totalFlexibleWidth;
    private float _totalMinHeight, _totalPreferredHeight, _totalFlexibleHeight;

    [TemplateField]
    public RectOffset Padding { get => _padding; set => Set(ref _padding, value); }

    [TemplateField]
    public TextAnchor ChildAlignment { get => _childAlignment; set => Set(ref _childAlignment, value); }

    public float MinWidth => _totalMinWidth;

    public float PreferredWidth => _totalPreferredWidth;

    public float FlexibleWidth => _totalFlexibleWidth;

    public float MinHeight => _totalMinHeight;

    public float PreferredHeight => _totalPreferredHeight;

    public float FlexibleHeight => _totalFlexibleHeight;

    public virtual int LayoutPriority => 0;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The children placed by the last layout input.</summary>
    protected List<RectTransform> RectChildren => _children;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _children.Clear();
        var list = RectTransform.ChildList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not RectTransform child || child.IsDestroyed || !child.SceneObject.ActiveInHierarchy || Ignores(child))
            {
                continue;
            }

            _children.Add(child);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMinWidth : _totalMinHeight;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferredWidth : _totalPreferredHeight;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexibleWidth : _totalFlexibleHeight;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            _totalMinWidth = totalMin;
            _totalPreferredWidth = totalPreferred;
            _totalFlexibleWidth = totalFlexible;
        }
        else
        {
            _totalMinHeight = totalMin;
            _totalPreferredHeight = totalPreferred;
            _totalFlexibleHeight = totalFlexible;
        }
    }

    /// <summary>0, 0.5 or 1: where the alignment puts content along an axis (x from the left, y from the top).</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>The offset from the left (or top) edge at which content of the given size starts.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        var available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        var surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + (surplus * GetAlignmentOnAxis(axis));
    }

    /// <summary>Anchors a child to the left (or top) edge at <paramref name="position"/>, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, position, axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y);

    /// <summary>Anchors a child to the left (or top) edge at <paramref name="position"/> with <paramref name="size"/>.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, position, size);

    protected void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }

    /// <summary>Queues this group's layout for the next interface pass.</summary>
    protected void SetDirty()
    {
        if (!IsDestroyed && Transform is RectTransform rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    protected internal override void Awake()
    {
        UiSystem.EnsureRectTransform(SceneObject);
    }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable()
    {
        if (!IsDestroyed && Transform is RectTransform rt)
        {
            // Re-runs the enclosing layout, which no longer includes this group.
            LayoutRebuilder.MarkLayoutForRebuild(rt);
            if (rt.Parent is RectTransform parent)
            {
                LayoutRebuilder.MarkLayoutForRebuild(parent);
            }
        }
    }

    void IRectDimensionsListener.OnRectDimensionsChanged() => SetDirty();

    private static bool Ignores(RectTransform child)
    {
        var components = child.SceneObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutIgnorer ig && LayoutUtility.IsEnabled(components[i]) && ig.IgnoreLayout)
            {
                return true;
            }
        }

        return false;
    }
}
