using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// The scripts' helpers over scroll views and scrollbars: content, normalized position (0..1 per axis, x from the
/// left edge, y from the bottom edge) and its value-change callbacks, the position that centres an item, drag axes,
/// and the nearest scroll view above an object. Target first; a nil or destroyed object, or one without the
/// component a member needs, is missing (<see cref="GetScrollbarValue"/> then gives -1).
/// </summary>
public static class ZScrollView
{
    /// <summary>The object of the first scroll view on the object or its ancestors (the object itself first); nil when none.</summary>
    public static SceneObject? GetHasScrollRectParent(SceneObject? temobj) =>
        ZNode.IsValid(temobj) && temobj!.GetComponentInParent<ScrollView>() is { IsDestroyed: false } view ? view.SceneObject : null;

    /// <summary>The value of the object's scrollbar, 0..1; -1 when it has none.</summary>
    public static float GetScrollbarValue(SceneObject? temobj) => ScrollbarOf(temobj)?.Value ?? -1f;

    public static void SetScrollbarValue(SceneObject? temobj, float value)
    {
        if (ScrollbarOf(temobj) is { } bar)
        {
            bar.Value = value;
        }
    }

    /// <summary>Makes the rectangle of <paramref name="targetobj"/> the content that the scroll view moves.</summary>
    public static void SetScrollrectContent(SceneObject? temobj, SceneObject? targetobj)
    {
        if (ViewOf(temobj) is { } view && RectOf(targetobj) is { } content)
        {
            view.Content = content;
        }
    }

    public static void SetNormalizedPosition(SceneObject? tsobj, float x, float y)
    {
        if (ViewOf(tsobj) is { } view)
        {
            view.NormalizedPosition = new Vector2(x, y);
        }
    }

    public static void GetNormalizedPosition(SceneObject? tsobj, ref float x, ref float y)
    {
        if (ViewOf(tsobj) is { } view)
        {
            var p = view.NormalizedPosition;
            x = p.X;
            y = p.Y;
        }
    }

    /// <summary>
    /// Adds a listener that calls <paramref name="callback"/> with the normalized position (x, then y) whenever it
    /// changes; earlier listeners stay. Nothing for nil. The callbacks go when the scroll view's object is destroyed.
    /// </summary>
    public static void SetOnValueChanged(SceneObject? obj, Action<float, float>? callback)
    {
        if (callback is null)
        {
            return;
        }

        if (ViewOf(obj) is { } view)
        {
            ControlListeners.Add(view, view.OnValueChanged, p => callback(p.X, p.Y), callback);
        }
        else
        {
            ScriptCallbacks.Release(callback);
        }
    }

    /// <summary>
    /// Gives the normalized position at which the item <paramref name="tempobj"/> of the content <paramref name="list"/>
    /// sits in the middle of <paramref name="view"/>, each axis clamped to 0..1; the scroll view is not moved. On an
    /// axis where the content and the view have the same size the current position stays (clamped).
    /// </summary>
    public static void MoveToCenter(SceneObject? scroll, SceneObject? tempobj, SceneObject? list, SceneObject? view, ref float x, ref float y)
    {
        if (!ZNode.IsValid(tempobj) || !ZNode.IsValid(list) || !ZNode.IsValid(view) || ViewOf(scroll) is not { } scrollView)
        {
            return;
        }

        var scrollRect = RectOf(scroll);
        var contentRect = RectOf(list);
        var viewRect = RectOf(view);
        var item = GetWorldPointInWidget(scrollRect, GetWidgetWorldPoint(RectOf(tempobj)));
        var middle = GetWorldPointInWidget(scrollRect, GetWidgetWorldPoint(viewRect));
        var d = middle - item;
        var current = scrollView.NormalizedPosition;
        x = Centred(current.X, d.X, Size(contentRect).X - Size(viewRect).X);
        y = Centred(current.Y, d.Y, Size(contentRect).Y - Size(viewRect).Y);
    }

    /// <summary>With <paramref name="type"/> 1 turns horizontal dragging on or off, with any other the vertical.</summary>
    public static void SetScrollDragDir(SceneObject? temobj, int type, bool bl)
    {
        if (ViewOf(temobj) is not { } view)
        {
            return;
        }

        if (type == 1)
        {
            view.Horizontal = bl;
        }
        else
        {
            view.Vertical = bl;
        }
    }

    public static void ActiveScrollRect(SceneObject? temobj, bool bactive)
    {
        if (ViewOf(temobj) is { } view)
        {
            view.Enabled = bactive;
        }
    }

    /// <summary>The world centre of a rectangle: its local position moved to the middle by its pivot, carried into world space by its parent; zero without a rectangle.</summary>
    internal static Vector3 GetWidgetWorldPoint(RectTransform? rect)
    {
        if (rect is null)
        {
            return Vector3.Zero;
        }

        var r = rect.Rect;
        var offset = new Vector3((0.5f - rect.Pivot.X) * r.Width, (0.5f - rect.Pivot.Y) * r.Height, 0f);
        var local = rect.LocalPosition + offset;
        return rect.Parent is { } parent ? parent.TransformPoint(local) : local;
    }

    /// <summary>A world point in the rectangle's own space; zero without a rectangle.</summary>
    internal static Vector3 GetWorldPointInWidget(RectTransform? rect, Vector3 world) =>
        rect is null ? Vector3.Zero : rect.InverseTransformPoint(world);

    // One axis: the current position less the share of the hidden length by which the item lies off the middle. A
    // span of 0 (content as large as the view) steps nothing; the script never gets a NaN.
    private static float Centred(float current, float offset, float span)
    {
        var step = span != 0f ? offset / span : 0f;
        var result = current - (float.IsFinite(step) ? step : 0f);
        return float.IsNaN(result) ? 0f : Math.Clamp(result, 0f, 1f);
    }

    private static Vector2 Size(RectTransform? rect) => rect is null ? Vector2.Zero : rect.Rect.Size;

    private static ScrollView? ViewOf(SceneObject? obj) =>
        ZNode.IsValid(obj) && obj!.GetComponent<ScrollView>() is { IsDestroyed: false } view ? view : null;

    private static Scrollbar? ScrollbarOf(SceneObject? obj) =>
        ZNode.IsValid(obj) && obj!.GetComponent<Scrollbar>() is { IsDestroyed: false } bar ? bar : null;

    private static RectTransform? RectOf(SceneObject? obj) => obj is { IsDestroyed: false, Transform: RectTransform r } ? r : null;
}
