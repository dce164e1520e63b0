using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// The scripts' helpers over the rectangle of an interface element. A target without a rectangle transform
/// counts as missing: setters do nothing and by-reference results come back as passed.
/// </summary>
public static class ZRectTransform
{
    public static void GetAnchoredPos(SceneObject? temobj, ref float x, ref float y, ref float z)
    {
        if (Rect(temobj) is { } r)
        {
            var p = r.AnchoredPosition3D;
            x = p.X;
            y = p.Y;
            z = p.Z;
        }
    }

    public static void SetAnchoredPos(SceneObject? temobj, float x, float y)
    {
        if (Rect(temobj) is { } r)
        {
            r.AnchoredPosition = new Vector2(x, y);
        }
    }

    public static void SetAnchoredPos3D(SceneObject? temobj, float x, float y, float z)
    {
        if (Rect(temobj) is { } r)
        {
            r.AnchoredPosition3D = new Vector3(x, y, z);
        }
    }

    public static void SetPivot(SceneObject? temobj, float x, float y)
    {
        if (Rect(temobj) is { } r)
        {
            r.Pivot = new Vector2(x, y);
        }
    }

    public static void SetAnchorMin(SceneObject? temobj, float x, float y)
    {
        if (Rect(temobj) is { } r)
        {
            r.AnchorMin = new Vector2(x, y);
        }
    }

    public static void SetAnchorMax(SceneObject? temobj, float x, float y)
    {
        if (Rect(temobj) is { } r)
        {
            r.AnchorMax = new Vector2(x, y);
        }
    }

    public static void SetSizeDelta(SceneObject? temobj, float x, float y)
    {
        if (Rect(temobj) is { } r)
        {
            r.SizeDelta = new Vector2(x, y);
        }
    }

    public static void GetSizeDelta(SceneObject? temobj, ref float x, ref float y)
    {
        if (Rect(temobj) is { } r)
        {
            x = r.SizeDelta.X;
            y = r.SizeDelta.Y;
        }
    }

    /// <summary>The rectangle in the element's own space: lower-left corner relative to the pivot, width, height.</summary>
    public static void GetXYWH(SceneObject? temobj, ref float x, ref float y, ref float w, ref float h)
    {
        if (Rect(temobj) is { } r)
        {
            var rect = r.Rect;
            x = rect.X;
            y = rect.Y;
            w = rect.Width;
            h = rect.Height;
        }
    }

    public static void SetWH(SceneObject? temobj, float w, float h) => SetSizeDelta(temobj, w, h);

    /// <summary>Lays out the element and its children now instead of at the next layout pass.</summary>
    public static void ForceRebuildLayoutImmediate(SceneObject? temobj)
    {
        if (Rect(temobj) is { } r)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(r);
        }
    }

    /// <summary>Applies the element's content-size fitter now, horizontally then vertically.</summary>
    public static void ForceContentSizeFitter(SceneObject? temobj)
    {
        if (Rect(temobj) is not null && temobj!.GetComponent<ContentSizeFitter>() is { IsDestroyed: false } fitter)
        {
            fitter.SetLayoutHorizontal();
            fitter.SetLayoutVertical();
        }
    }

    /// <summary>Lays the children of the element's layout group out now, horizontally then vertically.</summary>
    public static void ForceLayout(SceneObject? temobj)
    {
        if (Rect(temobj) is not null && temobj!.GetComponent<LayoutGroup>() is { IsDestroyed: false } group)
        {
            group.CalculateLayoutInputHorizontal();
            group.SetLayoutHorizontal();
            group.CalculateLayoutInputVertical();
            group.SetLayoutVertical();
        }
    }

    private static RectTransform? Rect(SceneObject? obj) => obj is { IsDestroyed: false, Transform: RectTransform r } ? r : null;
}
