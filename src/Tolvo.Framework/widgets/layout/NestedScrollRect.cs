using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// On a scroll view inside another (a horizontal list in a vertical page): passes each drag to the outer view too
/// and, at the first movement of a drag, decides which of the two follows it by switching the other one off until
/// the drag ends. Without an outer view only its own view is switched; without a view of its own it does nothing.
/// </summary>
public class NestedScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The outer view: set in the scene, or the next scroll view above this object.</summary>
    public ScrollView? anotherScrollRect;

    /// <summary>The inner view (this object's) scrolls vertically.</summary>
    public bool thisIsUpAndDown = true;

    /// <summary>The scroll view on this object.</summary>
    [NonSerialized]
    public ScrollView? thisScrollRect;

    /// <summary>0 no direction decided yet, 1 horizontal drag, 2 vertical drag.</summary>
    [NonSerialized]
    public int moveState;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Own() is not null)
        {
            Outer()?.OnBeginDrag(eventData);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Own() is not { } own)
        {
            return;
        }

        var outer = Outer();
        outer?.OnDrag(eventData);
        if (moveState != 0)
        {
            return;
        }

        if (IsHorizontal(eventData.Delta))
        {
            own.Enabled = !thisIsUpAndDown;
            if (outer is not null)
            {
                outer.Enabled = thisIsUpAndDown;
            }

            moveState = 1;
        }
        else
        {
            if (outer is not null)
            {
                outer.Enabled = !thisIsUpAndDown;
            }

            own.Enabled = thisIsUpAndDown;
            moveState = 2;
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (Own() is not { } own)
        {
            return;
        }

        var outer = Outer();
        outer?.OnEndDrag(eventData);
        if (outer is not null)
        {
            outer.Enabled = true;
        }

        own.Enabled = true;
        moveState = 0;
    }

    /// <summary>
    /// Whether a movement's angle from the up direction lies strictly between 45 and 135 degrees: its horizontal
    /// part is the larger (exact at the boundaries; no movement counts as vertical).
    /// </summary>
    internal static bool IsHorizontal(System.Numerics.Vector2 delta) => delta.Y * delta.Y < delta.X * delta.X;

    protected override void Awake()
    {
        thisScrollRect = GetComponent<ScrollView>();
        if (thisScrollRect is null)
        {
            Log.Warning($"NestedScrollRect on '{Name}' has no scroll view on its object and does nothing");
            return;
        }

        if (anotherScrollRect is null)
        {
            anotherScrollRect = Transform.Parent?.SceneObject.GetComponentInParent<ScrollView>();
        }

        if (anotherScrollRect is null)
        {
            Log.Warning($"NestedScrollRect on '{Name}' finds no outer scroll view; only its own view follows the drags");
        }
    }

    private ScrollView? Own() => thisScrollRect is { IsDestroyed: false } v ? v : null;

    private ScrollView? Outer() => anotherScrollRect is { IsDestroyed: false } v ? v : null;
}
