namespace Tolvo.Engine.UI;

/// <summary>
/// A control that runs along one axis of its track (a slider, a scrollbar): a handle placed from its value, a
/// direction, and pointer drags that start at once, without the event system's threshold.
/// </summary>
public abstract class TrackControl : Selectable, IInitializePotentialDragHandler
{
    private RectTransform? _handleRect;
    private SliderDirection _direction;

    [TemplateField]
    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    [TemplateField]
    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>0 for a horizontal direction, 1 for a vertical one.</summary>
    protected int Axis => ControlAxis.Axis(_direction);

    /// <summary>True when the value grows towards the left or the bottom.</summary>
    protected bool Reversed => ControlAxis.Reversed(_direction);

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected bool CanDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == PointerButton.Left;

    /// <summary>Lays the handle (and any fill) out from the value.</summary>
    protected abstract void UpdateVisuals();
}
