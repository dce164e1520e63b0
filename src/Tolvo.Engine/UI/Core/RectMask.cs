using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>
/// A rectangular clipping mask: maskable graphics below it are clipped to its rectangle (a scissor) and those wholly
/// outside it are not drawn at all. Points outside the rectangle cannot hit anything below it.
/// </summary>
[SingleInstance]
public sealed class RectMask : Behaviour, IRaycastFilter
{
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The clip rectangle in the mask's own space.</summary>
    public Rect ClipRect => RectTransform.Rect;

    public bool AcceptsPoint(Vector2 screenPoint, Camera? eventCamera) =>
        !IsActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    protected internal override void Awake()
    {
        UiSystem.EnsureRectTransform(SceneObject);
    }
}
