using System.Numerics;
using Tolvo.Engine.UI;

namespace Tolvo.Engine.Tweening;

/// <summary>
/// Tweens of interface rectangles, graphics, canvas groups, controls and material values. Alpha fades change only
/// the alpha channel. A tween of a control has the control as its target, so destroying the control kills it quietly.
/// </summary>
public static class InterfaceTweens
{
    private static TweenManager M(Component c) => TweenManager.For(c.SceneObject.Player);

    public static Vector2Tweener TweenAnchoredPosition(this RectTransform rect, Vector2 end, float duration, bool snapping = false)
    {
        var t = M(rect).To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration);
        t.Target = rect;
        t.SetSnapping(snapping);
        return t;
    }

    public static Vector2Tweener TweenSizeDelta(this RectTransform rect, Vector2 end, float duration)
    {
        var t = M(rect).To(() => rect.SizeDelta, v => rect.SizeDelta = v, end, duration);
        t.Target = rect;
        return t;
    }

    /// <summary>Fades a graphic's colour alpha (images, raw images, texts).</summary>
    public static FloatTweener TweenFade(this Graphic graphic, float alpha, float duration) =>
        Fade(M(graphic), graphic, () => graphic.Color, c => graphic.Color = c, alpha, duration);

    /// <summary>Fades a sprite renderer's colour alpha.</summary>
    public static FloatTweener TweenFade(this SpriteRenderer sprite, float alpha, float duration) =>
        Fade(M(sprite), sprite, () => sprite.Color, c => sprite.Color = c, alpha, duration);

    public static FloatTweener TweenFade(this CanvasGroup group, float alpha, float duration)
    {
        var t = M(group).To(() => group.Alpha, v => group.Alpha = v, alpha, duration);
        t.Target = group;
        return t;
    }

    public static FloatTweener TweenFillAmount(this Image image, float amount, float duration)
    {
        var t = M(image).To(() => image.FillAmount, v => image.FillAmount = v, Math.Clamp(amount, 0f, 1f), duration);
        t.Target = image;
        return t;
    }

    /// <summary>Moves a slider's value (kept in its range; each step raises the slider's change event).</summary>
    public static FloatTweener TweenValue(this Slider slider, float end, float duration)
    {
        var t = M(slider).To(() => slider.Value, v => slider.Value = v, end, duration);
        t.Target = slider;
        return t;
    }

    /// <summary>Moves a scroll view's normalized position (x from the left, y from the bottom).</summary>
    public static Vector2Tweener TweenNormalizedPosition(this ScrollView view, Vector2 end, float duration)
    {
        var t = M(view).To(() => view.NormalizedPosition, v => view.NormalizedPosition = v, end, duration);
        t.Target = view;
        return t;
    }

    /// <summary>Fades the alpha of a colour property of a material.</summary>
    public static FloatTweener TweenFade(this Material material, string property, float alpha, float duration) =>
        Fade(Tweens.Manager, material, () => material.GetColor(property), c => material.SetColor(property, c), alpha, duration);

    public static Vector2Tweener TweenTextureOffset(this Material material, string property, Vector2 end, float duration)
    {
        var t = Tweens.To(() => material.GetTextureOffset(property), v => material.SetTextureOffset(property, v), end, duration);
        t.Target = material;
        return t;
    }

    public static FloatTweener TweenFloat(this Material material, string property, float end, float duration)
    {
        var t = Tweens.To(() => material.GetFloat(property), v => material.SetFloat(property, v), end, duration);
        t.Target = material;
        return t;
    }

    /// <summary>Types a text out towards <paramref name="endText"/>, rich text honoured when the text supports it.</summary>
    public static TextTweener TweenText(this Text text, string endText, float duration)
    {
        var m = M(text);
        var t = m.Register(new TextTweener(m, s => text.text = s, endText, text.SupportRichText, duration));
        t.Target = text;
        return t;
    }

    /// <summary>Fades the alpha of any colour reached through a getter and a setter (other channels kept).</summary>
    public static FloatTweener Fade(TweenManager manager, object target, Func<Color> getter, Action<Color> setter, float alpha, float duration)
    {
        var t = manager.To(() => getter().A, a => setter(getter() with { A = a }), alpha, duration);
        t.Target = target;
        return t;
    }
}
