using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>Small helpers shared by the controls that run along one axis.</summary>
internal static class ControlAxis
{
    public static int Axis(SliderDirection d) => d is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    public static bool Reversed(SliderDirection d) => d is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    public static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    /// <summary>Sets the anchors of <paramref name="rect"/> along one axis, leaving the other axis at 0..1.</summary>
    public static void SetAnchors(RectTransform rect, int axis, float min, float max)
    {
        rect.AnchorMin = With(Vector2.Zero, axis, min);
        rect.AnchorMax = With(Vector2.One, axis, max);
    }

    /// <summary>
    /// Where a screen point lies along <paramref name="container"/>'s rectangle on one axis, 0 at its low edge and 1 at
    /// its high edge (not clamped); null when the point does not meet the rectangle's plane or the rectangle is empty.
    /// </summary>
    public static float? Fraction(RectTransform container, Vector2 screenPoint, Camera? camera, int axis)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, screenPoint, camera, out var local))
        {
            return null;
        }

        var r = container.Rect;
        var size = Get(r.Size, axis);
        return size > 0f ? (Get(local, axis) - Get(r.Min, axis)) / size : null;
    }
}
