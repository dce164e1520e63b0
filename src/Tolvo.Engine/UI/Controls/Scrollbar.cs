using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>
/// A handle that covers <see cref="Size"/> of its track and sits at <see cref="Value"/> (0..1, optionally in
/// <see cref="NumberOfSteps"/> steps); dragging the handle sets the value. A scroll view binds its scrollbars to its
/// position both ways.
/// </summary>
public class Scrollbar : TrackControl, IBeginDragHandler, IDragHandler
{
        private float _size = 0.2f;
    private int _numberOfSteps;
    private Vector2 _grabOffset;
    private bool _dragging;

    /// <summary>The handle's share of the track, 0..1.</summary>
    [TemplateField]
    public float Size
    {
        get => _size;
        set
        {
            if (float.IsFinite(value))
            {
                _size = Math.Clamp(value, 0f, 1f);
                UpdateVisuals();
            }
        }
    }

    /// <summary>0 or 1 for a continuous value; otherwise the number of positions the value snaps to (at most 11).</summary>
    [TemplateField]
    public int NumberOfSteps
    {
        get => _numberOfSteps;
        set
        {
            _numberOfSteps = Math.Clamp(value, 0, 11);
            Set(CurrentValue, notify: true);
            UpdateVisuals();
        }
    }

    /// <summary>The position, 0..1; a change from code raises <see cref="OnValueChanged"/> as a drag does.</summary>
    [TemplateField]
    public float Value
    {
        get => CurrentValue;
        set => Set(value, notify: true);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _dragging = false;
        if (!CanDrag(eventData) || HandleRect is not { IsDestroyed: false } handle)
        {
            return;
        }

        _dragging = true;
        _grabOffset = Vector2.Zero;
        if (RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.PressPosition, eventData.PressEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.PressPosition, eventData.PressEventCamera, out var local))
        {
            _grabOffset = local - handle.Rect.Center;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !CanDrag(eventData) || HandleRect is not { IsDestroyed: false } handle || handle.ParentRect is not { } track)
        {
            return;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }

        var axis = Axis;
        var r = track.Rect;
        var length = ControlAxis.Get(r.Size, axis);
        var free = length * (1f - _size);
        if (free <= 0f)
        {
            return;
        }

        // The handle's low edge, from the track's low edge, with the grab point kept under the pointer.
        var centre = ControlAxis.Get(local - _grabOffset - r.Min, axis);
        var low = centre - (length * _size / 2f);
        var f = Math.Clamp(low / free, 0f, 1f);
        Value = Reversed ? 1f - f : f;
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        base.OnDisable();
    }

    protected override float Constrain(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        if (_numberOfSteps > 1)
        {
            var steps = _numberOfSteps - 1;
            v = MathF.Round(v * steps) / steps;
        }

        return v;
    }

    protected override void UpdateVisuals()
    {
        if (IsDestroyed || HandleRect is not { IsDestroyed: false } handle)
        {
            return;
        }

        var axis = Axis;
        var low = CurrentValue * (1f - _size);
        if (Reversed)
        {
            ControlAxis.SetAnchors(handle, axis, 1f - low - _size, 1f - low);
        }
        else
        {
            ControlAxis.SetAnchors(handle, axis, low, low + _size);
        }
    }
}
