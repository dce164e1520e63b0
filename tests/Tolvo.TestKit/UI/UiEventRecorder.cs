/*
 * Turns pointer callbacks into text lines that a test can compare in order. Each handler appends
 * the object's Name and a fixed event word to Log, and the drag recorder inherits that same list,
 * so its drag lines fall between the pointer lines in call order.
 */
using Tolvo.Engine;
using Tolvo.Engine.UI;

namespace Tolvo.TestKit.UI;

/// <summary>Records the pointer events its object receives as "name:event" lines into a shared list.</summary>
public class UiEventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler
{
    /// <summary>
    /// Starts as a private list. Give several recorders the same list before events arrive to get
    /// one sequence; lines already logged stay in the old one.
    /// </summary>
    public List<string> Log { get; set; } = [];

    public void OnPointerEnter(PointerEventData eventData) => Log.Add($"{Name}:enter");

    public void OnPointerExit(PointerEventData eventData) => Log.Add($"{Name}:exit");

    public void OnPointerDown(PointerEventData eventData) => Log.Add($"{Name}:down");

    public void OnPointerUp(PointerEventData eventData) => Log.Add($"{Name}:up");

    public void OnPointerClick(PointerEventData eventData) => Log.Add($"{Name}:click");
}

/// <summary>A recorder that also takes drags, as a scroll view does.</summary>
public class UiDragRecorder : UiEventRecorder, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnInitializePotentialDrag(PointerEventData eventData) => Log.Add($"{Name}:init-drag");

    public void OnBeginDrag(PointerEventData eventData) => Log.Add($"{Name}:begin-drag");

    public void OnDrag(PointerEventData eventData) => Log.Add($"{Name}:drag");

    public void OnEndDrag(PointerEventData eventData) => Log.Add($"{Name}:end-drag");
}
