/*
 * Checks that widget components keep their settings and references when a scene object is captured
 * as a template, written as JSON and instantiated again. Each test builds widgets, captures them,
 * inspects the JSON text and then compares the copy with the source. Sprites are assets outside
 * the captured tree, so the first test installs a resolver that turns them into a bundle and path
 * and back. References between captured objects must instead lead to the copy's own objects. No
 * frame is stepped, so the values are captured just as they were set.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Widgets.Templates;

public sealed class WidgetTemplateTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Stands in for an asset store by using a sprite's array index as its path: frames[1] is
    /// written as bundle "ui", path "1", and read back as the same object. Both directions must
    /// agree on this scheme.
    /// </summary>
    private sealed class Sprites(Sprite[] frames) : IAssetReferenceResolver
    {
        /// <summary>
        /// Another bundle, a path that is not a number or an index outside the array gives null
        /// rather than an exception. The requested type is not consulted.
        /// </summary>
        public EngineObject? Resolve(string bundle, string path, Type type) =>
            bundle == "ui" && int.TryParse(path, out var i) && i >= 0 && i < frames.Length ? frames[i] : null;

        public bool TryGetReference(EngineObject asset, out string bundle, out string path)
        {
            bundle = "ui";
            path = Array.IndexOf(frames, asset).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // IndexOf gives -1 for an unknown asset, so the text "-1" means there is no reference,
            // even though both out values have been set by then.
            return path != "-1";
        }
    }

    /// <summary>
    /// Single makes the lookup fail when the tree holds no component of that type or more than one,
    /// so a test may use each looked-up type once. Objects whose "type" is absent or not a string
    /// are passed over.
    /// </summary>
    private static JsonObject Component(JsonNode tree, string type) => Objects(tree).Single(o => o["type"] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out var t) && t == type);

    /// <summary>
    /// Walks the tree depth first and yields an object before its descendants. A JSON null arrives
    /// as a null node and, like plain values, ends the branch through the last arm.
    /// </summary>
    private static IEnumerable<JsonObject> Objects(JsonNode? node) => node switch
    {
        JsonObject o => o.SelectMany(p => Objects(p.Value)).Prepend(o),
        JsonArray a => a.SelectMany(Objects),
        _ => [],
    };

    [Fact]
    public void TemplatesCarryTheWidgetsWithTheirEditorFields()
    {
        var frames = Enumerable.Range(0, 3).Select(_ => Sprite.FromTexture(UiBuilder.SolidTexture(4, 4, Color32.White))).ToArray();
        // Must be in place before the capture, which writes sprite references, and stay in place
        // for the instantiation, which reads them.
        _f.Player.AssetReferences = new Sprites(frames);

        var canvas = UiBuilder.Canvas();
        var maskRect = UiBuilder.Rect(canvas, "mask", 0, 0, 100, 100);
        var image = UiBuilder.Image(maskRect, "image", 0, 0, 100, 100);
        UiBuilder.Add<MeshImage>(image).isRebuildMeshMask = true;
        UiBuilder.Add<MeshButton>(image);
        // The mask is added to the parent after the image and button, and neither is handed a
        // reference to it. The copy is checked below for having found its own mask.
        var mask = maskRect.SceneObject.AddComponent<MeshMask>()!;
        mask.vertices = [new(0, 0), new(100, 0), new(50, 80)];
        mask.triangles = [0, 1, 2];

        var radar = UiBuilder.Graphic<RadarMap>(canvas, "radar", 0, 0, 50, 50);
        radar.SetPropsVlaue([1, 2, 3]);
        radar._MaxValue = 5;
        var custom = UiBuilder.Graphic<CustomIamge>(canvas, "custom", 0, 0, 50, 50);
        custom.m_imageType = CImageType.circle;
        custom.vertnum = 12;
        custom.vertices = [new(1, 2), new(3, 4), new(5, 6)];
        var animation = UiBuilder.Graphic<ImageAnimation>(canvas, "animation", 0, 0, 50, 50);
        animation.Sprites = frames;
        // The current sprite is frame 1 while index is set to 2, so the two settings cannot pass
        // for each other after the round trip.
        animation.sprite = frames[1];
        animation.Framerate = -12;
        animation.IsLoop = false;
        animation.index = 2;
        animation.PreserveAspect = true;
        animation.eventAlphaThreshold = 0.25f;

        var json = Template.Capture(canvas.SceneObject).ToJson();
        var tree = JsonNode.Parse(json)!;
        Assert.Equal("[0,1,2]", Component(tree, "MeshMask")["triangles"]!.ToJsonString());
        Assert.Equal(3, Component(tree, "MeshMask")["vertices"]!.AsArray().Count);
        Assert.Equal(3, Component(tree, "ImageAnimation")["sprites"]!.AsArray().Count);
        // The negative rate must keep its sign.
        Assert.Equal(-12, Component(tree, "ImageAnimation")["framerate"]!.GetValue<int>());
        // Enum values are written by name, not by number.
        Assert.Equal("circle", Component(tree, "CustomIamge")["m_imageType"]!.GetValue<string>());

        var copy = Template.Parse(json).Instantiate()!;
        var copyMask = copy.Transform.Find("mask")!.SceneObject.GetComponent<MeshMask>()!;
        Assert.Equal(mask.vertices, copyMask.vertices);
        Assert.Equal(mask.triangles, copyMask.triangles);
        var copyImage = copy.Transform.Find("mask/image")!.SceneObject;
        // Same against the copy's mask proves that the reference does not lead back to the
        // source's mask. The button is held to the same rule below.
        Assert.Same(copyMask, copyImage.GetComponent<MeshImage>()!.mask);
        Assert.True(copyImage.GetComponent<MeshImage>()!.isRebuildMeshMask);
        Assert.Same(copyMask, copyImage.GetComponent<MeshButton>()!.mask);

        var copyRadar = copy.Transform.Find("radar")!.SceneObject.GetComponent<RadarMap>()!;
        Assert.Equal([1f, 2f, 3f], copyRadar._PropsValue);
        Assert.Equal(5, copyRadar._MaxValue);
        var copyCustom = copy.Transform.Find("custom")!.SceneObject.GetComponent<CustomIamge>()!;
        Assert.Equal((CImageType.circle, 12), (copyCustom.m_imageType, copyCustom.vertnum));
        Assert.Equal(custom.vertices, copyCustom.vertices);

        var copyAnimation = copy.Transform.Find("animation")!.SceneObject.GetComponent<ImageAnimation>()!;
        Assert.Equal(frames, copyAnimation.Sprites!);
        // The copy shares the very sprite object, because path "1" resolves to frames[1]; assets
        // are referenced, not duplicated.
        Assert.Same(frames[1], copyAnimation.sprite);
        Assert.Equal((-12, false, true, 0.25f), (copyAnimation.Framerate, copyAnimation.IsLoop, copyAnimation.PreserveAspect, copyAnimation.eventAlphaThreshold));
        // The index is checked in the text, where it is stored under the name mIndex. The space
        // after the colon is part of the match, so this depends on how ToJson formats its output.
        Assert.Contains("\"mIndex\": 2", json, StringComparison.Ordinal);
        Assert.Empty(_f.Logs.Lines);
    }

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

        // Only the panel is captured, not the canvas above it, so the copy needs a parent of its
        // own when it is instantiated.
        var json = Template.Capture(root.SceneObject).ToJson();
        foreach (var name in new[] { "ButtonEx", "HollowOutMask", "InputLimit", "ImageFitterText" })
        {
            // The quotes on both sides demand the exact name, so a longer name that merely
            // contains it does not count.
            Assert.Contains($"\"{name}\"", json, StringComparison.Ordinal);
        }

        var copy = EngineObject.Instantiate(Template.Parse(json), canvas.Transform)!;
        var copiedMask = copy.GetComponentInChildren<HollowOutMask>()!;
        // The ring and effect references must point at children of the copied mask. Had they kept
        // pointing at the source's children, Same would fail.
        Assert.Same(copiedMask.Transform.Find("ring"), copiedMask.RingElement);
        Assert.Same(copiedMask.Transform.Find("effect"), copiedMask.EffectElement);
        Assert.False(copy.GetComponentInChildren<ButtonEx>()!.bAnim);
        Assert.Equal(20, copy.GetComponentInChildren<InputLimit>()!.MaxLimit);
        Assert.Equal(new Vector2(7, 8), copy.GetComponentInChildren<ImageFitterText>()!.sizeOffset);
    }
}
