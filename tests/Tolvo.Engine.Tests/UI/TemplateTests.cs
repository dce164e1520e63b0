/*
 * Captures a UI tree as a template, sends it through JSON text and instantiates it under a parent
 * of another size, then checks that layout, components and nested children came through.
 * Properties are set to values unlike one another so that a lost or swapped one shows up in the
 * assertions. A direct clone of a live image is checked at the end, because there the material
 * reference must be the same object.
 */
using System.Numerics;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Engine.Tests.UI;

public sealed class TemplateTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void InterfaceTreesSurviveATemplateRoundTripUnderANewParent()
    {
        var canvas = UiBuilder.Canvas();
        var small = UiBuilder.Rect(canvas, "small", 0, 0, 300, 200);
        var panel = UiBuilder.Rect(small, "panel");
        // Anchored to the parent's upper right corner, so the correct local position depends on
        // the parent's size and a copied one would be wrong under the new parent.
        panel.AnchorMin = panel.AnchorMax = Vector2.One;
        panel.Pivot = Vector2.One;
        panel.SizeDelta = new Vector2(200, 100);
        panel.AnchoredPosition = new Vector2(-10, -20);
        var group = UiBuilder.Add<VerticalLayoutGroup>(panel);
        group.Padding = new RectOffset(1, 2, 3, 4);
        group.Spacing = 7;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        UiBuilder.Add<CanvasGroup>(panel).Alpha = 0.25f;
        var image = UiBuilder.Image(panel, "fill", 0, 0, 50, 50, Color.Red, type: ImageType.Filled);
        image.FillAmount = 0.5f;
        image.Material = UiShaders.GreyMaterial;
        UiBuilder.Add<LayoutElement>(image).PreferredHeight = 30;
        var stretch = UiBuilder.Stretch(image, "stretch");
        stretch.OffsetMin = new Vector2(5, 6);

        // Going through text and back makes sure that nothing survives merely because an object in
        // memory was shared.
        var template = Template.Parse(Template.Capture(panel.SceneObject).ToJson());
        var big = UiBuilder.Rect(canvas, "big", 0, 0, 800, 600);
        var copy = (RectTransform)template.Instantiate(big)!.Transform;
        _f.Step();

        Assert.Equal(new Vector2(-10, -20), copy.AnchoredPosition);
        // The offset is kept and resolved against the new parent: 800 - 10 = 790 and 600 - 20 =
        // 580. Under the old one it was (290, 180).
        Assert.Equal(new Vector3(790, 580, 0), copy.LocalPosition);
        Assert.Equal(new Vector2(200, 100), copy.Rect.Size);
        var copyGroup = copy.SceneObject.GetComponent<VerticalLayoutGroup>()!;
        Assert.Equal(new RectOffset(1, 2, 3, 4), copyGroup.Padding);
        Assert.Equal(7, copyGroup.Spacing);
        Assert.Equal(TextAnchor.MiddleCenter, copyGroup.ChildAlignment);
        Assert.Equal(0.25f, copy.SceneObject.GetComponent<CanvasGroup>()!.Alpha);
        var copyImage = copy.Find("fill")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal(Color.Red, copyImage.Color);
        Assert.Equal(ImageType.Filled, copyImage.Type);
        Assert.Equal(0.5f, copyImage.FillAmount);
        Assert.Equal(30, copyImage.GetComponent<LayoutElement>()!.PreferredHeight);
        // Two levels below the captured root, so nested rectangles are covered too.
        Assert.Equal(new Vector2(5, 6), ((RectTransform)copy.Find("fill/stretch")!).OffsetMin);

        // A live copy keeps the material it points at.
        var live = EngineObject.Instantiate(image, big)!;
        Assert.Same(UiShaders.GreyMaterial, live.Material);
    }
}
