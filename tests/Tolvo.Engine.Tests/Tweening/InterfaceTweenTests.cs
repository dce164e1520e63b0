/*
 * Checks the tween extension methods for rectangles, graphics, sprites, materials and text. A test
 * creates its objects, starts one-second tweens on them, runs to the halfway point and compares
 * the properties with the midpoint between start and end. Apart from the typed text, the tweens
 * are set to linear easing so that the midpoint is plain arithmetic.
 */
using System.Numerics;
using Tolvo.Engine.Tweening;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Engine.Tests.Tweening;

public sealed class InterfaceTweenTests : IDisposable
{
    private readonly EngineFixture _f = new();

    /// <summary>
    /// Raises the frame time limit so that the long steps used here count in full.
    /// </summary>
    public InterfaceTweenTests() => _f.Player.Time.MaximumDeltaTime = 10f;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The first step only starts the tweens; the second advances them, so Run(0.5f) ends at
    /// exactly half of a one-second tween.
    /// </summary>
    private void Run(float seconds)
    {
        _f.Step(0.1f);
        _f.Step(seconds);
    }

    [Fact]
    public void RectanglesMoveAndResize()
    {
        var canvas = UiBuilder.Canvas();
        var rect = UiBuilder.Rect(canvas, "r", 0, 0, 10, 10);
        // Read back rather than assumed, so the check holds however the builder places the
        // rectangle.
        var start = rect.AnchoredPosition;
        rect.TweenAnchoredPosition(start + new Vector2(100, 50), 1).SetEase(Ease.Linear);
        rect.TweenSizeDelta(new Vector2(30, 40), 1).SetEase(Ease.Linear);
        Run(0.5f);
        Assert.Equal(start + new Vector2(50, 25), rect.AnchoredPosition);
        Assert.Equal(new Vector2(20, 25), rect.SizeDelta);
    }

    [Fact]
    public void FadesChangeOnlyAlpha()
    {
        var canvas = UiBuilder.Canvas();
        var image = UiBuilder.Image(canvas, "i", 0, 0, 10, 10, new Color(0.2f, 0.4f, 0.6f, 1f));
        // The group sits on the image's own object, which shows that the two fades write to
        // separate alphas: 0.5 for the image, 0.75 for the group.
        var group = UiBuilder.Add<CanvasGroup>(image);
        var text = UiBuilder.Graphic<Text>(canvas, "t", 0, 0, 10, 10, Color.Red);
        image.TweenFade(0f, 1).SetEase(Ease.Linear);
        group.TweenFade(0.5f, 1).SetEase(Ease.Linear);
        text.TweenFade(0.5f, 1).SetEase(Ease.Linear);
        var sprite = new SceneObject("s").AddComponent<SpriteRenderer>()!;
        sprite.Color = new Color(0.1f, 0.2f, 0.3f, 0f);
        sprite.TweenFade(1f, 1).SetEase(Ease.Linear);
        image.FillAmount = 1f;
        image.TweenFillAmount(0f, 1).SetEase(Ease.Linear);
        Run(0.5f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), image.Color);
        Assert.Equal(0.75f, group.Alpha, 4);
        Assert.Equal(new Color(1, 0, 0, 0.75f), text.Color);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f), sprite.Color);
        Assert.Equal(0.5f, image.FillAmount, 4);
    }

    [Fact]
    public void MaterialValuesByPropertyName()
    {
        var m = new Material((Shader?)null);
        m.SetColor("_TintColor", new Color(1, 1, 1, 1));
        m.TweenFade("_TintColor", 0f, 1).SetEase(Ease.Linear);
        m.TweenTextureOffset("_MainTex", new Vector2(1, 2), 1).SetEase(Ease.Linear);
        // No value was set before, and halfway to 1 reads 0.5, so the tween starts from 0.
        m.TweenFloat("_Cutoff", 1f, 1).SetEase(Ease.Linear);
        Run(0.5f);
        Assert.Equal(new Color(1, 1, 1, 0.5f), m.GetColor("_TintColor"));
        Assert.Equal(new Vector2(0.5f, 1f), m.GetTextureOffset("_MainTex"));
        Assert.Equal(0.5f, m.GetFloat("_Cutoff"), 4);
    }

    [Fact]
    public void TextTypesOutAndADestroyedTextEndsTheTween()
    {
        var canvas = UiBuilder.Canvas();
        var text = UiBuilder.Graphic<Text>(canvas, "t", 0, 0, 100, 100);
        // Tags take no typing time: half of the four visible letters is "ab", shown with its
        // closing tag.
        var t = text.TweenText("<b>ab</b>cd", 1);
        Run(0.5f);
        Assert.Equal("<b>ab</b>", text.text);
        EngineObject.DestroyImmediate(text.SceneObject);
        _f.Step(0.5f);
        Assert.False(t.IsActive);
    }
}
