using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

namespace Tolvo.TestKit.UI;

/// <summary>Guide masks as the guide template lays them out: a full-screen mask with its ring and effect elements.</summary>
public static class GuideBuilder
{
    /// <summary>
    /// A guide mask filling <paramref name="parent"/>, drawn last, with a ring and an effect element: empty
    /// rectangles anchored at the mask's centre with centred pivots.
    /// </summary>
    public static HollowOutMask Mask(Component parent, Color color)
    {
        var rt = UiBuilder.Stretch(parent, "guide");
        rt.Pivot = new Vector2(0.5f, 0.5f);
        var mask = UiBuilder.Add<HollowOutMask>(rt);
        mask.Color = color;
        mask.RingElement = Centred(rt, "ring", 0, 0, 100, 100);
        mask.EffectElement = Centred(rt, "effect", 0, 0, 100, 100);
        foreach (var element in new[] { mask.RingElement, mask.EffectElement })
        {
            element.AnchorMin = element.AnchorMax = new Vector2(0.5f, 0.5f);
        }

        return mask;
    }

    /// <summary>A rectangle of the given size whose centre (and pivot) sits at (x, y) in the parent's lower-left space.</summary>
    public static RectTransform Centred(Component parent, string name, float x, float y, float width, float height)
    {
        var rt = UiBuilder.Rect(parent, name, 0, 0, width, height);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }
}
