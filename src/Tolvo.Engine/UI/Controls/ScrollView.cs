/*
 * Turns drags, wheel clicks, scrollbar values and normalized positions set from code into writes
 * of the content's anchored position, and settles that position once per frame in LateUpdate.
 * UpdateBounds measures the view and the content into shared min/max fields; Offset and the
 * normalized getters and setters compute from them, so the bounds must be refreshed after a move
 * before they are read. Drag and wheel handlers write through MoveContent, which honours the axis
 * switches and records the result as the view's own position. LateUpdate compares the content with
 * that record, runs the spring or the coasting, samples the drag speed, and then reports changes
 * to the scrollbars and listeners.
 */
using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>
/// Moves <see cref="Content"/> inside <see cref="Viewport"/> by drags and the wheel, coasting with inertia and held
/// at the edges by the movement kind. Positions are the content's anchored position; the content's parent is
/// taken to be the viewport or aligned with it. Each frame (late update, unscaled time) the view reads where the
/// content is: when something else moved it (a tween, a list), the view follows, drops its own speed for that
/// frame and does not pull the content back. The drag and scroll handlers are public so that other components
/// can forward events to them.
/// </summary>
public class ScrollView : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IScrollHandler
{
    private RectTransform? _content;
    private RectTransform? _viewport;
    private Scrollbar? _horizontalBar;
    private Scrollbar? _verticalBar;
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Set by a wheel event and cleared at the end of LateUpdate; while it is set the elastic
    /// spring is three times slower.
    /// </summary>
    private bool _scrolling;
    /// <summary>
    /// Both are taken at begin-drag. OnDrag computes from this fixed pair, so clamping or
    /// rubber-banding in one drag event does not add up over the next ones.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;

    // Bounds in the viewport's space: the view, and the content (widened to the view when smaller).
    private Vector2 _viewMin, _viewMax, _contentMin, _contentMax;
    /// <summary>
    /// The state at the last report, compared in LateUpdate to decide whether to report again. The
    /// position also serves as the base for measuring drag speed.
    /// </summary>
    private Vector2 _prevViewMin, _prevViewMax, _prevContentMin, _prevContentMax, _prevPosition;
    private bool _hasPrev;

    // Where this view last put the content; a different position means someone else moved it.
    private Vector2 _ownPosition;
    /// <summary>
    /// While false, LateUpdate cannot mistake the content's position for a move made elsewhere.
    /// </summary>
    private bool _hasOwnPosition;
    /// <summary>
    /// Held in fields because Remove needs a delegate equal to the one added; a lambda written
    /// again at the removal would not match.
    /// </summary>
    private readonly Action<float> _onHorizontalBar;
    private readonly Action<float> _onVerticalBar;

    public ScrollView()
    {
        _onHorizontalBar = v => SetNormalized(0, v);
        _onVerticalBar = v => SetNormalized(1, v);
    }

    /// <summary>The rectangle that moves.</summary>
    [TemplateField]
    public RectTransform? Content
    {
        get => _content;
        set
        {
            // The recorded position belongs to the old content. Keeping it would make the new
            // content look as if something else had moved it; clearing _hasPrev also forces a
            // report in the next LateUpdate.
            _content = value;
            _hasOwnPosition = false;
            _hasPrev = false;
        }
    }

    /// <summary>The visible area; the scroll view's own rectangle when none is set.</summary>
    [TemplateField]
    public RectTransform? Viewport
    {
        get => _viewport;
        set => _viewport = value;
    }

    [TemplateField]
    public bool Horizontal { get; set; } = true;

    [TemplateField]
    public bool Vertical { get; set; } = true;

    [TemplateField]
    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the elastic spring takes to bring content back inside.</summary>
    [TemplateField]
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Whether the content coasts after a drag.</summary>
    [TemplateField]
    public bool Inertia { get; set; } = true;

    /// <summary>The share of the speed kept after one second of coasting.</summary>
    [TemplateField]
    public float Deceleration { get; set; } = 0.135f;

    /// <summary>Units the content moves per wheel click.</summary>
    [TemplateField]
    public float WheelStep { get; set; } = 20f;

    [TemplateField]
    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalBar;
        set => Bind(ref _horizontalBar, value, _onHorizontalBar);
    }

    [TemplateField]
    public Scrollbar? VerticalScrollbar
    {
        get => _verticalBar;
        set => Bind(ref _verticalBar, value, _onVerticalBar);
    }

    /// <summary>Units per second the content coasts at.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        // One NaN or infinite component zeroes both axes, so a bad value cannot spread into the
        // content's position.
        set => _velocity = float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : Vector2.Zero;
    }

    /// <summary>True between a begin-drag and its end-drag.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Raised with the normalized position in the frame after the content or the bounds changed.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>0..1 per axis: x from the left edge, y from the bottom edge; 0 on an axis where the content fits.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>The viewport in use.</summary>
    public RectTransform ViewRect => _viewport is { IsDestroyed: false } v ? v : (RectTransform)Transform;

    /// <summary>Stops the coasting.</summary>
    public void Stop() => _velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsActiveAndEnabled)
        {
            // The press itself halts coasting content, whether or not a drag follows.
            _velocity = Vector2.Zero;
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !HasContent(out var content))
        {
            return;
        }

        UpdateBounds();
        // When the pointer cannot be mapped into the view's rectangle, this returns before a drag
        // is marked as begun.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStart))
        {
            return;
        }

        _contentStart = content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !HasContent(out var content))
        {
            return;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var cursor))
        {
            return;
        }

        UpdateBounds();
        // Works from the drag's start: content that began at 40 with the pointer at 100 goes to 70
        // once the pointer is at 130. Offset takes the difference from the current position
        // because the bounds were measured there.
        var position = _contentStart + (cursor - _pointerStart);
        var offset = Offset(position - content.AnchoredPosition);
        // Puts the content exactly on the edge it would pass. Clamped leaves it there; Elastic
        // then gives back a damped part of the overshoot in the outward direction.
        position += offset;
        if (Movement == ScrollMovement.Elastic)
        {
            var viewSize = _viewMax - _viewMin;
            if (offset.X != 0)
            {
                position.X -= RubberDelta(offset.X, viewSize.X);
            }

            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, viewSize.Y);
            }
        }

        MoveContent(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            // The velocity is left alone: it holds the speed sampled during the drag, which
            // LateUpdate goes on to coast with.
            _dragging = false;
        }
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !HasContent(out var content))
        {
            return;
        }

        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // A positive wheel Y therefore lowers the content's anchored Y.
        delta.Y = -delta.Y;
        if (Vertical && !Horizontal)
        {
            // With one axis enabled, the stronger wheel direction drives it, so a sideways wheel
            // still scrolls a vertical list: a delta of (3, 1) becomes (0, 3).
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }

            delta.X = 0;
        }

        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }

            delta.Y = 0;
        }

        // OnDrag places the content from its start position, so a wheel step taken now would be
        // overwritten by the next drag event.
        if (_dragging)
        {
            return;
        }

        var position = content.AnchoredPosition + (delta * WheelStep);
        if (Movement == ScrollMovement.Clamped)
        {
            // Only Clamped stops at the edge here. Elastic content may step past it and is brought
            // back by the spring in LateUpdate.
            position += Offset(position - content.AnchoredPosition);
        }

        MoveContent(position);
        _scrolling = true;
    }

    protected internal override void OnEnable()
    {
        // Forgets what was recorded before, so a move made while the view was disabled is not
        // taken for someone else's, and the first LateUpdate with content reports the position.
        _dragging = false;
        _hasPrev = false;
        _hasOwnPosition = false;
    }

    protected internal override void OnDisable()
    {
        // Ends a drag cut short by disabling and drops the speed, so the view is at rest when
        // enabled again.
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void OnDestroy()
    {
        OnValueChanged.RemoveAll();
        _horizontalBar?.OnValueChanged.Remove(_onHorizontalBar);
        _verticalBar?.OnValueChanged.Remove(_onVerticalBar);
    }

    protected internal override void LateUpdate()
    {
        if (!HasContent(out var content))
        {
            return;
        }

        UpdateBounds();
        var dt = SceneObject.Player.Time.UnscaledDeltaTime;
        // With no extra movement, this is how far the content lies outside the edges now. It is
        // measured before this frame's move, and UpdateScrollbars later receives this same value.
        var offset = Offset(Vector2.Zero);
        var position = content.AnchoredPosition;
        var movedElsewhere = _hasOwnPosition && position != _ownPosition;
        if (movedElsewhere)
        {
            // Something else moves the content: follow it.
            _velocity = Vector2.Zero;
        }
        else if (dt > 0f && !_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            // The axes are handled separately: one can spring back while the other coasts.
            for (var axis = 0; axis < 2; axis++)
            {
                var speed = ControlAxis.Get(_velocity, axis);
                var at = ControlAxis.Get(position, axis);
                var off = ControlAxis.Get(offset, axis);
                if (Movement == ScrollMovement.Elastic && off != 0)
                {
                    // The lower limit keeps SmoothDamp from dividing by zero when Elasticity is 0.
                    // In a frame with a wheel step, 0.1 becomes 0.3 seconds, so the spring works
                    // less hard against the wheel.
                    var smooth = Math.Max(Elasticity, 1e-4f) * (_scrolling ? 3f : 1f);
                    at = SmoothDamp(at, at + off, ref speed, smooth, dt);
                    // Below one unit per second the speed becomes exactly zero, so the motion
                    // comes to an end instead of fading for ever.
                    if (MathF.Abs(speed) < 1f)
                    {
                        speed = 0f;
                    }
                }
                else if (Inertia)
                {
                    // The power of dt makes the slowdown independent of frame rate: at 0.135, a
                    // speed of 1000 is about 367 after half a second and 135 after a full one,
                    // however many frames that took.
                    speed *= MathF.Pow(Math.Clamp(Deceleration, 0f, 1f), dt);
                    if (MathF.Abs(speed) < 1f)
                    {
                        speed = 0f;
                    }

                    at += speed * dt;
                }
                else
                {
                    speed = 0f;
                }

                _velocity = ControlAxis.With(_velocity, axis, speed);
                position = ControlAxis.With(position, axis, at);
            }

            if (Movement == ScrollMovement.Clamped)
            {
                // The content has not been written yet, so the bounds still match its current
                // position and the difference is the planned step.
                position += Offset(position - content.AnchoredPosition);
            }

            MoveContent(position);
        }

        if (_dragging && Inertia && dt > 0f)
        {
            // Must run before _prevPosition is refreshed below, or the movement would read as
            // zero. The blend smooths jitter between frames: at 0.016 s the new speed weighs 0.16,
            // and from 0.1 s upwards it replaces the old one.
            var now = (content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, now, Math.Min(dt * 10f, 1f));
        }

        // Accepts the position whoever set it, so an outside move suspends the spring only for
        // frames in which it happens.
        _ownPosition = content.AnchoredPosition;
        _hasOwnPosition = true;
        if (!_hasPrev || _viewMin != _prevViewMin || _viewMax != _prevViewMax || _contentMin != _prevContentMin
            || _contentMax != _prevContentMax || content.AnchoredPosition != _prevPosition)
        {
            // The bars are brought up to date before listeners run. The previous values are stored
            // after them, so a move a listener makes through NormalizedPosition counts as already
            // reported.
            UpdateScrollbars(offset);
            OnValueChanged.Invoke(NormalizedPosition);
            _prevViewMin = _viewMin;
            _prevViewMax = _viewMax;
            _prevContentMin = _contentMin;
            _prevContentMax = _contentMax;
            _prevPosition = content.AnchoredPosition;
            _hasPrev = true;
        }

        _scrolling = false;
    }

    /// <summary>
    /// False for content that is null or destroyed; the out value may then be null and must not be
    /// used.
    /// </summary>
    private bool HasContent(out RectTransform content)
    {
        content = _content!;
        return _content is { IsDestroyed: false };
    }

    private void Bind(ref Scrollbar? field, Scrollbar? value, Action<float> listener)
    {
        if (ReferenceEquals(field, value))
        {
            return;
        }

        // The old bar is released before the new one is attached, so a replaced bar no longer
        // moves the content. A null value only detaches.
        field?.OnValueChanged.Remove(listener);
        field = value;
        value?.OnValueChanged.Add(listener);
    }

    private void MoveContent(Vector2 position)
    {
        if (!HasContent(out var content))
        {
            return;
        }

        var current = content.AnchoredPosition;
        // A disabled axis keeps its current coordinate, whatever the caller computed for it.
        if (!Horizontal)
        {
            position.X = current.X;
        }

        if (!Vertical)
        {
            position.Y = current.Y;
        }

        // Non-finite positions are dropped. After a write the bounds are measured again, so code
        // that runs next sees the moved content.
        if (position != current && float.IsFinite(position.X) && float.IsFinite(position.Y))
        {
            content.AnchoredPosition = position;
            UpdateBounds();
        }

        _ownPosition = content.AnchoredPosition;
        _hasOwnPosition = true;
    }

    private float GetNormalized(int axis)
    {
        if (!HasContent(out _))
        {
            return 0f;
        }

        UpdateBounds();
        // The length of content that does not fit in the view. With content 500 and view 200 it is
        // 300; a content low edge 150 below the view's gives 0.5.
        var hidden = ControlAxis.Get(_contentMax - _contentMin, axis) - ControlAxis.Get(_viewMax - _viewMin, axis);
        // Written as a negation so that NaN also ends here, as does content that fits, which
        // avoids dividing by zero.
        if (!(hidden > 0.001f))
        {
            return 0f;
        }

        return (ControlAxis.Get(_viewMin, axis) - ControlAxis.Get(_contentMin, axis)) / hidden;
    }

    /// <summary>
    /// The inverse of GetNormalized: for 0.25 with 300 hidden, the content's low edge goes 75 below
    /// the view's. The value is not limited to 0..1, and the Horizontal and Vertical switches are
    /// not consulted.
    /// </summary>
    private void SetNormalized(int axis, float value)
    {
        if (!float.IsFinite(value) || !HasContent(out var content))
        {
            return;
        }

        UpdateBounds();
        var hidden = ControlAxis.Get(_contentMax - _contentMin, axis) - ControlAxis.Get(_viewMax - _viewMin, axis);
        if (!(hidden > 0.001f))
        {
            return;
        }

        var wantedMin = ControlAxis.Get(_viewMin, axis) - (value * hidden);
        var position = content.AnchoredPosition;
        var moved = ControlAxis.Get(position, axis) + wantedMin - ControlAxis.Get(_contentMin, axis);
        // Differences up to 0.01 are ignored, so setting the position it already has does not stop
        // the coasting. A real move stops it on this axis only.
        if (MathF.Abs(moved - ControlAxis.Get(position, axis)) > 0.01f)
        {
            content.AnchoredPosition = ControlAxis.With(position, axis, moved);
            _velocity = ControlAxis.With(_velocity, axis, 0f);
            UpdateBounds();
        }

        // Marks the move as the view's own; otherwise LateUpdate would treat it as made elsewhere
        // and clear the speed on both axes.
        _ownPosition = content.AnchoredPosition;
        _hasOwnPosition = true;
    }

    private void UpdateBounds()
    {
        var view = ViewRect;
        var vr = view.Rect;
        _viewMin = vr.Min;
        _viewMax = vr.Max;
        if (!HasContent(out var content))
        {
            _contentMin = _contentMax = Vector2.Zero;
            return;
        }

        // Takes the box around all four corners in the view's space, so scaled or rotated content
        // is measured by its full extent.
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(corners[i]);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        // Content smaller than the view counts as the view's size, placed by its pivot.
        var viewSize = _viewMax - _viewMin;
        var size = max - min;
        var centre = (min + max) / 2f;
        var pivot = content.Pivot;
        for (var axis = 0; axis < 2; axis++)
        {
            var excess = ControlAxis.Get(viewSize, axis) - ControlAxis.Get(size, axis);
            if (excess > 0f)
            {
                // Shifts the centre so that the pivot's side stays put. With view -100..100,
                // content 20..100 and pivot 1, the excess is 120, the centre moves from 60 to 0
                // and the bounds equal the view, so no correction results.
                centre = ControlAxis.With(centre, axis, ControlAxis.Get(centre, axis) - (excess * (ControlAxis.Get(pivot, axis) - 0.5f)));
                size = ControlAxis.With(size, axis, ControlAxis.Get(viewSize, axis));
            }
        }

        _contentMin = centre - (size / 2f);
        _contentMax = centre + (size / 2f);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to stay inside the view's edges.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (Movement == ScrollMovement.Free)
        {
            return offset;
        }

        // Relies on the bounds from the last UpdateBounds. As the content is at least as large as
        // the view, a gap can open at one end of an axis only, apart from rounding, which the
        // 0.001 tolerance absorbs.
        var min = _contentMin + delta;
        var max = _contentMax + delta;
        if (Horizontal)
        {
            // Negative when there is a gap on the left: view 0..200 with content at 30..530 gives
            // -30, the move that closes it.
            var minOffset = _viewMin.X - min.X;
            var maxOffset = _viewMax.X - max.X;
            if (minOffset < -0.001f)
            {
                offset.X = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.X = maxOffset;
            }
        }

        if (Vertical)
        {
            var minOffset = _viewMin.Y - min.Y;
            var maxOffset = _viewMax.Y - max.Y;
            if (maxOffset > 0.001f)
            {
                offset.Y = maxOffset;
            }
            else if (minOffset < -0.001f)
            {
                offset.Y = minOffset;
            }
        }

        return offset;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        var contentSize = _contentMax - _contentMin;
        var viewSize = _viewMax - _viewMin;
        if (_horizontalBar is { IsDestroyed: false } h)
        {
            // The handle shrinks while content is pulled past an edge: view 200 and content 500
            // give 0.4, but 0.3 when 50 past.
            h.Size = contentSize.X > 0 ? Math.Clamp((viewSize.X - MathF.Abs(offset.X)) / contentSize.X, 0f, 1f) : 1f;
            // Notifying would call SetNormalized through the bar's listener, which could move the
            // content and stop its coasting.
            h.SetValueWithoutNotify(GetNormalized(0));
        }

        if (_verticalBar is { IsDestroyed: false } v)
        {
            v.Size = contentSize.Y > 0 ? Math.Clamp((viewSize.Y - MathF.Abs(offset.Y)) / contentSize.Y, 0f, 1f) : 1f;
            v.SetValueWithoutNotify(GetNormalized(1));
        }
    }

    /// <summary>
    /// Resistance grows with the pull and the result stays below the view's size: 100 past the edge
    /// of a view of 200 shows as about 43. An empty view gives 0 rather than a division by zero.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring from <paramref name="current"/> towards <paramref name="target"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Needs dt and smoothTime above zero, which LateUpdate ensures. The polynomial stands in
        // for e to the power -x. From rest, 10 units away, with 0.1 s smoothing and a 0.016 s
        // frame, about 9.6 units remain.
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);
        // True when the step went past the target from either side; the value then lands on the
        // target with zero speed, so the spring does not swing around the edge.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = (output - target) / dt;
        }

        return output;
    }
}
