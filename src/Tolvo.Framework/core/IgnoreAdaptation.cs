using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>On a child of an adapted canvas: reaches past an inset parent panel by the inset on each side.</summary>
public class IgnoreAdaptation : Behaviour
{
    public void ResetCanvas()
    {
        if (SceneObject.GetComponentInParent<ScreenAdaptation>() is not null && Transform is RectTransform rect)
        {
            rect.OffsetMin = ScreenAdaptation.childOffsetMin;
            rect.OffsetMax = ScreenAdaptation.childOffsetMax;
        }
    }

    protected override void Start() => ResetCanvas();
}
