using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Widgets.Templates;

public sealed class WidgetTemplateTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void WidgetsCrossTemplateTextUnderTheirOwnNamesWithTheirSettingsAndInnerReferences()
    {
        var canvas = UiBuilder.Canvas();
        var root = UiBuilder.Rect(canvas, "panel", 0, 0, 1280, 720);
        var mask = GuideBuilder.Mask(root, Color.Black);
        var button = ControlBuilder.Selectable<ButtonEx>(root, "button", 10, 10, 50, 50);
        button.bAnim = false;
        var field = ControlBuilder.InputField(root, "field", 100, 10, 200, 40);
        UiBuilder.Add<InputLimit>(field).MaxLimit = 20;
        var fitter = UiBuilder.Add<ImageFitterText>(UiBuilder.Image(root, "bubble", 300, 10, 50, 50));
        fitter.sizeOffset = new Vector2(7, 8);

        var json = Template.Capture(root.SceneObject).ToJson();
        foreach (var name in new[] { "ButtonEx", "HollowOutMask", "InputLimit", "ImageFitterText" })
        {
            Assert.Contains($"\"{name}\"", json, StringComparison.Ordinal);
        }

        var copy = EngineObject.Instantiate(Template.Parse(json), canvas.Transform)!;
        var copiedMask = copy.GetComponentInChildren<HollowOutMask>()!;
        Assert.Same(copiedMask.Transform.Find("ring"), copiedMask.RingElement);
        Assert.Same(copiedMask.Transform.Find("effect"), copiedMask.EffectElement);
        Assert.False(copy.GetComponentInChildren<ButtonEx>()!.bAnim);
        Assert.Equal(20, copy.GetComponentInChildren<InputLimit>()!.MaxLimit);
        Assert.Equal(new Vector2(7, 8), copy.GetComponentInChildren<ImageFitterText>()!.sizeOffset);
    }
}
