/*
 * Drives interface input frame by frame. Process first serves the selected object, then feeds
 * either touch 0 or the mouse to ProcessPointer, which raycasts, derives press and release from
 * the previous down state and sends the resulting events through ExecuteEvents. Each pointer has
 * one PointerEventData that lives across frames: Press fills it, ProcessDrag may strip the press
 * from it and Release clears it, so their order matters. Disabling ends open presses and hovers
 * before the system leaves the UiSystem's list.
 */
using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>
/// Turns touch 0 and the mouse into pointer events on interface objects, once per frame in the pointer-event phase,
/// and keeps the selected object: it gets an update each frame, then submit on Enter and cancel on Escape unless
/// the update used the event. A press deselects unless it lands on the selected object. The last enabled event
/// system of a world is the current one.
/// </summary>
[SingleInstance]
public sealed class EventSystem : Behaviour
{
    /// <summary>
    /// Longest gap between two presses on the same object that still raises the click count, in
    /// unscaled seconds.
    /// </summary>
    private const float DoubleClickSeconds = 0.3f;

    private readonly List<RaycastResult> _results = [];
    private PointerEventData? _touch;
    private PointerEventData? _mouse;
    /// <summary>
    /// Whether the touch was down when last processed. Compared with the current state it yields
    /// the press and release edges; _mouseDown does the same for the mouse.
    /// </summary>
    private bool _touchDown;
    private bool _mouseDown;
    private EnginePointerInput? _engineInput;
    private SceneObject? _selected;
    private bool _selecting;
    private BaseEventData? _selectionData;

    /// <summary>The current event system of the running world; null when none is enabled.</summary>
    public static EventSystem? Current
    {
        get
        {
            var player = Player.CurrentOrNull;
            return player is null ? null : UiSystem.For(player).CurrentEventSystem;
        }
    }

    /// <summary>How far in pixels a pressed pointer moves before a drag begins.</summary>
    [TemplateField]
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>The pointer source; the world's input when not set.</summary>
    public IPointerInput? PointerInput { get; set; }

    /// <summary>The selected object; null when none is or it was destroyed.</summary>
    public SceneObject? CurrentSelectedGameObject => _selected is { IsDestroyed: false } s ? s : null;

    /// <summary>
    /// Makes <paramref name="selected"/> the selected object: the old one gets deselect, then the new one select.
    /// A selection asked for from a select or deselect handler is refused and logged.
    /// </summary>
    public void SetSelectedGameObject(SceneObject? selected)
    {
        // Select and deselect handlers run inside this method, so a nested call would change
        // _selected halfway through and mix up the order of events.
        if (_selecting)
        {
            Log.Error($"selecting '{selected?.Name}' while a selection change is running");
            return;
        }

        // A destroyed selection reads as null here, so it gets no deselect event.
        var old = CurrentSelectedGameObject;
        if (ReferenceEquals(old, selected))
        {
            return;
        }

        _selecting = true;
        try
        {
            var data = SelectionData();
            // Deselect is sent while the old object is still the current selection; select is sent
            // when the new one already is.
            ExecuteEvents.Execute(old, data, ExecuteEvents.Deselect);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.Select);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>
    /// All interface hits at the event's position, topmost first: every enabled raycaster's hits, ordered by
    /// drawing order across canvases.
    /// </summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        var raycasters = UiSystem.For(SceneObject.Player).Raycasters;
        for (var i = 0; i < raycasters.Count; i++)
        {
            var r = raycasters[i];
            if (r.IsActiveAndEnabled)
            {
                r.Raycast(eventData, results);
            }
        }

        // Raycasters append their hits in list order, so only this sort puts the topmost hit
        // first, which FirstValid relies on.
        SmallSort.Sort(results, UiSystem.TopmostFirst.Instance);
    }

    /// <summary>True when the mouse or touch 0 is over an interface object.</summary>
    public bool IsPointerOverGameObject() =>
        (_touch?.PointerEnter is { IsDestroyed: false }) || (_mouse?.PointerEnter is { IsDestroyed: false });

    protected internal override void OnEnable() => UiSystem.For(SceneObject.Player).EventSystems.Add(this);

    protected internal override void OnDisable()
    {
        if (_touch is not null)
        {
            // Without a target the pressed object gets its pointer up, and a running drag its end,
            // but no click can follow.
            Release(_touch, null);
            ExitAll(_touch);
        }

        if (_mouse is not null)
        {
            Release(_mouse, null);
            ExitAll(_mouse);
        }

        // With the flags cleared, a pointer still held when the system is enabled again counts as
        // a new press.
        _touchDown = _mouseDown = false;
        UiSystem.For(SceneObject.Player).EventSystems.Remove(this);
    }

    private BaseEventData SelectionData()
    {
        // One instance serves all selection events, with Used cleared on each request, so a
        // handler should not keep it for later.
        var data = _selectionData ??= new BaseEventData(this);
        data.ResetUsed();
        return data;
    }

    private void ProcessSelected()
    {
        var selected = CurrentSelectedGameObject;
        if (selected is null)
        {
            return;
        }

        var data = SelectionData();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelected);
        // The selection is read again because the update handler may have moved or cleared it;
        // submit then goes to the object selected now.
        if (data.Used || CurrentSelectedGameObject is not { } still)
        {
            return;
        }

        var keys = SceneObject.Player.InputState;
        if (keys.GetKeyDown(KeyCode.Return))
        {
            ExecuteEvents.Execute(still, SelectionData(), ExecuteEvents.Submit);
        }

        // Read once more, since the submit handler may have changed the selection too.
        if (keys.GetKeyDown(KeyCode.Escape) && CurrentSelectedGameObject is { } current)
        {
            ExecuteEvents.Execute(current, SelectionData(), ExecuteEvents.Cancel);
        }
    }

    /// <summary>One frame of pointer processing.</summary>
    internal void Process()
    {
        ProcessSelected();
        var input = PointerInput ?? (_engineInput ??= new EnginePointerInput(SceneObject.Player));
        if (input is null)
        {
            return;
        }

        var touching = input.TryGetTouch(out var touchPosition);
        // A touch that was down last frame is processed once more after it lifts, so that its
        // release is sent. While the touch is handled the mouse is left out, and its state stays
        // as it was.
        if (touching || _touchDown)
        {
            var pressed = touching;
            // A touch that vanished from the input has no position and comes back as zero. The
            // last known one is used instead, or the release would be raycast at the screen
            // corner.
            if (!touching && touchPosition == Vector2.Zero && _touch is not null)
            {
                touchPosition = _touch.Position;
            }

            _touch ??= new PointerEventData(this) { PointerId = 0 };
            ProcessPointer(_touch, touchPosition, pressed, ref _touchDown, Vector2.Zero, isTouch: true);
            return;
        }

        if (input.MousePresent)
        {
            _mouse ??= new PointerEventData(this) { PointerId = -1 };
            ProcessPointer(_mouse, input.MousePosition, input.GetMouseButton(PointerButton.Left), ref _mouseDown, input.ScrollDelta, isTouch: false);
        }
    }

    private void ProcessPointer(PointerEventData data, Vector2 position, bool pressed, ref bool wasDown, Vector2 scroll, bool isTouch)
    {
        var pressedNow = pressed && !wasDown;
        var releasedNow = !pressed && wasDown;
        if (isTouch && !pressed && !wasDown)
        {
            return;
        }

        data.ResetUsed();
        // A new touch may land far from where the previous one lifted, and that distance is not
        // movement. The delta must be taken before Position is overwritten.
        data.Delta = pressedNow && isTouch ? Vector2.Zero : position - data.Position;
        data.Position = position;
        data.ScrollDelta = scroll;
        data.Button = PointerButton.Left;

        RaycastAll(data, _results);
        data.PointerCurrentRaycast = FirstValid(_results);
        // Emptied right after use so the reused list does not keep scene objects alive between
        // frames.
        _results.Clear();
        var target = data.PointerCurrentRaycast.SceneObject;

        if (pressedNow)
        {
            Press(data, target);
        }

        if (releasedNow)
        {
            Release(data, target);
            if (isTouch)
            {
                // A lifted finger hovers over nothing, so everything entered is exited. The early
                // return below keeps HandleEnterExit from entering the target again.
                ExitAll(data);
            }
        }

        wasDown = pressed;
        if (isTouch && releasedNow)
        {
            return;
        }

        HandleEnterExit(data, target);
        if (pressed)
        {
            ProcessDrag(data);
        }

        if (scroll != Vector2.Zero)
        {
            ExecuteEvents.ExecuteHierarchy(target, data, ExecuteEvents.Scroll);
        }
    }

    private void Press(PointerEventData data, SceneObject? target)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;
        // Enter is sent before pointer down, so a touched object is hovered by the time it is
        // pressed.
        HandleEnterExit(data, target);
        // Compares the nearest select handler under the pointer with the selection, so pressing a
        // child of the selected object keeps it. This comes before pointer down, so a selection
        // made by a pointer-down handler is not undone.
        if (!ReferenceEquals(ExecuteEvents.GetEventHandler<ISelectHandler>(target), CurrentSelectedGameObject))
        {
            SetSelectedGameObject(null);
        }

        // The press belongs to the first object upwards that takes pointer down or, when none
        // does, to the one that would take the click.
        var pressed = ExecuteEvents.ExecuteHierarchy(target, data, ExecuteEvents.PointerDown)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        var now = (float)SceneObject.Player.Time.UnscaledTime;
        // ClickTime is the time of the previous press. Presses on one object at 1.00, 1.25 and
        // 1.50 s count 1, 2, 3; another at 1.90 s starts again at 1, because 0.40 is not below
        // 0.3.
        if (pressed is not null && ReferenceEquals(pressed, data.LastPress) && now - data.ClickTime < DoubleClickSeconds)
        {
            data.ClickCount++;
        }
        else
        {
            data.ClickCount = 1;
        }

        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = target;
        // The drag handler is fixed at the press and stays the same wherever the pointer moves,
        // until Release clears it.
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        if (data.PointerDrag is not null)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
        }
    }

    private static void Release(PointerEventData data, SceneObject? target)
    {
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
        var upHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        // A click needs the same handler at press and release. Pressing a button's label and
        // releasing on its icon still clicks, since both lead up to the button; releasing
        // elsewhere does not.
        if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, upHandler) && data.EligibleForClick)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClick);
        }

        data.EligibleForClick = false;
        // Kept for the click count of the next press. It is null when a drag took the press away,
        // so the count then starts at 1.
        data.LastPress = data.PointerPress;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag is not null && data.Dragging)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
        }

        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null || data.PointerDrag.IsDestroyed || !data.IsPointerMoving)
        {
            return;
        }

        if (!data.Dragging)
        {
            var threshold = (float)PixelDragThreshold;
            // Squared lengths avoid a root. With a threshold of 10, a move of (6, 7) gives 85 <
            // 100 and waits, while (6, 8) gives 100 and begins the drag.
            if (data.UseDragThreshold && Vector2.DistanceSquared(data.PressPosition, data.Position) < threshold * threshold)
            {
                return;
            }

            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDrag);
            data.Dragging = true;
        }

        if (data.PointerPress is not null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            // A drag taken by another handler ends the press: no click follows.
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }

        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.Drag);
    }

    private static void HandleEnterExit(PointerEventData data, SceneObject? newEnter)
    {
        // With no new target, or an old one that is gone, there is no path to compare, so every
        // object still listed as hovered is exited.
        if (newEnter is null || data.PointerEnter is null || data.PointerEnter.IsDestroyed)
        {
            ExitAll(data);
            if (newEnter is null)
            {
                return;
            }
        }

        if (ReferenceEquals(data.PointerEnter, newEnter))
        {
            return;
        }

        // Only the part of the hierarchy that differs gets events. Moving from child B to its
        // sibling C under panel A exits B and enters C, while A stays hovered and hears nothing.
        var common = CommonRoot(data.PointerEnter, newEnter);
        for (var t = data.PointerEnter?.Transform; t is not null; t = t.Parent)
        {
            if (common is not null && ReferenceEquals(common, t.SceneObject))
            {
                break;
            }

            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExit);
            data.Hovered.Remove(t.SceneObject);
        }

        data.PointerEnter = newEnter;
        // Ancestors count as hovered too: enter goes from the target upwards and stops below the
        // common object. Without a common object it runs to the root.
        for (var t = newEnter.Transform; t is not null && !ReferenceEquals(t.SceneObject, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnter);
            data.Hovered.Add(t.SceneObject);
        }
    }

    private static void ExitAll(PointerEventData data)
    {
        // Objects destroyed since they were entered are skipped by Execute, so they need no check
        // here.
        for (var i = 0; i < data.Hovered.Count; i++)
        {
            ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExit);
        }

        data.Hovered.Clear();
        data.PointerEnter = null;
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }

        // Walks up from a and tests each step against b and its ancestors, so the first match is
        // the deepest shared object. It can be a or b itself, when one contains the other.
        for (var ta = a.Transform; ta is not null; ta = ta.Parent)
        {
            for (var tb = b.Transform; tb is not null; tb = tb.Parent)
            {
                if (ReferenceEquals(ta, tb))
                {
                    return ta.SceneObject;
                }
            }
        }

        return null;
    }

    private static RaycastResult FirstValid(List<RaycastResult> results)
    {
        for (var i = 0; i < results.Count; i++)
        {
            if (results[i].IsValid)
            {
                return results[i];
            }
        }

        return default;
    }
}
