namespace Tolvo.Engine.UI;

/// <summary>
/// A control that runs along one axis of its track (a slider, a scrollbar): a handle placed from its value, a
/// direction, and pointer drags that start at once, without the event system's threshold.
/// </summary>
public abstract class TrackControl : Selectable, IInitializePotentialDragHandler
{
    private RectTransform? _handleRect;
    private SliderDirection _direction;
    private float _value;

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

    /// <summary>Raised with the new value when it changes.</summary>
    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>0 for a horizontal direction, 1 for a vertical one.</summary>
    protected int Axis => ControlAxis.Axis(_direction);

    /// <summary>True when the value grows towards the left or the bottom.</summary>
    protected bool Reversed => ControlAxis.Reversed(_direction);

    /// <summary>The value as stored (the subclass's <c>Value</c>).</summary>
    protected float CurrentValue => _value;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected internal override void OnDestroy()
    {
        OnValueChanged.RemoveAll();
        base.OnDestroy();
    }

    protected bool CanDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == PointerButton.Left;

    /// <summary>Stores <paramref name="value"/> as <see cref="Constrain"/> keeps it; a change is laid out and, with <paramref name="notify"/>, raised.</summary>
    protected void Set(float value, bool notify)
    {
        if (!float.IsFinite(value))
        {
            return;
        }

        var v = Constrain(value);
        if (v == _value)
        {
            return;
        }

        _value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>The value that <paramref name="value"/> becomes: in range, rounded or stepped.</summary>
    protected abstract float Constrain(float value);

    /// <summary>Lays the handle (and any fill) out from the value.</summary>
    protected abstract void UpdateVisuals();
}
