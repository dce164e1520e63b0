using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>Conversions between screen points and interface rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The world point on the rectangle's plane under a screen point, seen by <paramref name="camera"/> (none for
    /// overlay canvases). False when the ray misses the plane.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = Vector3.Zero;
        if (!EngineObject.IsAlive(rect))
        {
            return false;
        }

        UiCameraMath.ScreenPointToRay(camera, screenPoint, out var origin, out var direction);
        var normal = rect.Forward;
        var denom = Vector3.Dot(direction, normal);
        if (MathF.Abs(denom) < 1e-8f)
        {
            return false;
        }

        var t = Vector3.Dot(rect.Position - origin, normal) / denom;
        if (t < 0 && camera is not null)
        {
            return false;
        }

        worldPoint = origin + (direction * t);
        return true;
    }

    /// <summary>The point in the rectangle's own space under a screen point. False when the ray misses the plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            return false;
        }

        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>True when the screen point lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>Screen pixels of a world point; without a camera the world point's x and y.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        var p = UiCameraMath.WorldToScreen(camera, worldPoint);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A point of an element's space snapped so that it falls on a whole screen pixel.</summary>
    public static Vector2 PixelAdjustPoint(Vector2 point, Transform element, Canvas canvas)
    {
        var cam = canvas.EventCamera;
        var world = element.TransformPoint(new Vector3(point, 0));
        var screen = UiCameraMath.WorldToScreen(cam, world);
        var snapped = new Vector2(MathF.Round(screen.X), MathF.Round(screen.Y));
        if (element is RectTransform rt && ScreenPointToLocalPointInRectangle(rt, snapped, cam, out var local))
        {
            return local;
        }

        return point;
    }

    /// <summary>The rectangle with its corners snapped to whole screen pixels.</summary>
    public static Rect PixelAdjustRect(RectTransform rect, Canvas canvas)
    {
        var r = rect.Rect;
        var min = PixelAdjustPoint(r.Min, rect, canvas);
        var max = PixelAdjustPoint(r.Max, rect, canvas);
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>
    /// The bounds, in <paramref name="root"/>'s space, of the rectangles of <paramref name="child"/> and its active
    /// descendants. False (and zero bounds) when none has a rectangle.
    /// </summary>
    public static bool CalculateRelativeBounds(Transform root, Transform child, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        if (!EngineObject.IsAlive(root) || !EngineObject.IsAlive(child))
        {
            min = max = Vector3.Zero;
            return false;
        }

        Matrix4x4.Invert(root.LocalToWorldMatrix, out var toRoot);
        var found = false;
        Accumulate(child, toRoot, ref min, ref max, ref found);
        if (!found)
        {
            min = max = Vector3.Zero;
        }

        return found;
    }

    private static void Accumulate(Transform t, Matrix4x4 toRoot, ref Vector3 min, ref Vector3 max, ref bool found)
    {
        if (!t.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (t is RectTransform rt)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            rt.GetWorldCorners(corners);
            foreach (var c in corners)
            {
                var p = Vector3.Transform(c, toRoot);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            found = true;
        }

        foreach (var c in t.ChildList)
        {
            Accumulate(c, toRoot, ref min, ref max, ref found);
        }
    }
}
