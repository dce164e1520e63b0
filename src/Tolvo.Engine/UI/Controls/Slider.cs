namespace Tolvo.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (whole numbers optionally) shown by a fill and a
/// handle laid out from it; a press or a drag over the slider sets the value at the pointer. The value is kept in
/// range, also when the range changes, and <see cref="OnValueChanged"/> is raised when it changes.
/// </summary>
public class Slider : TrackControl, IDragHandler
{
    private RectTransform? _fillRect;
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    
    /// <summary>The fill: stretched from the low end to the value (an image of the filled type gets a fill amount instead).</summary>
    [TemplateField]
    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    [TemplateField]
    public float MinValue
    {
        get => _minValue;
        set
        {
            if (float.IsFinite(value) && value != _minValue)
            {
                _minValue = value;
                Set(CurrentValue, notify: true);
                UpdateVisuals();
            }
        }
    }

    [TemplateField]
    public float MaxValue
    {
        get => _maxValue;
        set
        {
            if (float.IsFinite(value) && value != _maxValue)
            {
                _maxValue = value;
                Set(CurrentValue, notify: true);
                UpdateVisuals();
            }
        }
    }

    [TemplateField]
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            if (value != _wholeNumbers)
            {
                _wholeNumbers = value;
                Set(CurrentValue, notify: true);
                UpdateVisuals();
            }
        }
    }

    /// <summary>The value, kept in range; a change from code raises <see cref="OnValueChanged"/> as a drag does.</summary>
    [TemplateField]
    public float Value
    {
        get => CurrentValue;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range (0 for an empty range).</summary>
    public float NormalizedValue
    {
        get
        {
            var span = _maxValue - _minValue;
            return span == 0f ? 0f : Math.Clamp((CurrentValue - _minValue) / span, 0f, 1f);
        }
        set => Value = _minValue + ((_maxValue - _minValue) * Math.Clamp(value, 0f, 1f));
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (CanDrag(eventData))
        {
            DragTo(eventData);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (CanDrag(eventData))
        {
            DragTo(eventData);
        }
    }

    protected internal override void OnEnable()
    {
        Set(CurrentValue, notify: false);
        base.OnEnable();
    }

    private void DragTo(PointerEventData e)
    {
        var container = (HandleRect?.ParentRect ?? _fillRect?.ParentRect) ?? (RectTransform)Transform;
        if (ControlAxis.Fraction(container, e.Position, e.PressEventCamera, Axis) is { } f)
        {
            f = Math.Clamp(f, 0f, 1f);
            NormalizedValue = Reversed ? 1f - f : f;
        }
    }

    protected override float Constrain(float v)
    {
        var lo = Math.Min(_minValue, _maxValue);
        var hi = Math.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    protected override void UpdateVisuals()
    {
        if (IsDestroyed)
        {
            return;
        }

        var n = NormalizedValue;
        var axis = Axis;
        var reversed = Reversed;
        if (_fillRect is { IsDestroyed: false } fill)
        {
            if (fill.SceneObject.GetComponent<Image>() is { Type: ImageType.Filled } image)
            {
                ControlAxis.SetAnchors(fill, axis, 0f, 1f);
                image.FillAmount = n;
            }
            else if (reversed)
            {
                ControlAxis.SetAnchors(fill, axis, 1f - n, 1f);
            }
            else
            {
                ControlAxis.SetAnchors(fill, axis, 0f, n);
            }
        }

        if (HandleRect is { IsDestroyed: false } handle)
        {
            var at = reversed ? 1f - n : n;
            ControlAxis.SetAnchors(handle, axis, at, at);
        }
    }
}
