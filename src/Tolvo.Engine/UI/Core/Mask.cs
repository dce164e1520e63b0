using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>
/// A stencil mask: clips the maskable graphics below it to the shape of the graphic on its own object, which is drawn
/// only when <see cref="ShowMaskGraphic"/> is on. Points outside its rectangle cannot hit anything below it.
/// </summary>
[SingleInstance]
public sealed class Mask : Behaviour, IRaycastFilter
{
    [TemplateField]
    public bool ShowMaskGraphic { get; set; } = true;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The graphic whose shape clips; the mask does nothing while it is missing or disabled.</summary>
    public Graphic? Graphic => GetComponent<Graphic>();

    /// <summary>True when the mask clips: enabled, with an enabled graphic on its object.</summary>
    public bool MaskEnabled => IsActiveAndEnabled && Graphic is { IsActiveAndEnabled: true };

    public bool AcceptsPoint(Vector2 screenPoint, Camera? eventCamera) =>
        !IsActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    protected internal override void Awake()
    {
        UiSystem.EnsureRectTransform(SceneObject);
    }
}
