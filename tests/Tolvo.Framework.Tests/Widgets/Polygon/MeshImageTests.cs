/*
 * Checks that an image with a mesh effect draws the outline of a mask instead of its own
 * rectangle, and that a mesh button takes clicks only within that outline. A mask component
 * supplies points and triangles; the effect maps the points into the image's space, derives
 * texture coordinates from the sprite or the UV rectangle, and a probe behind it keeps the
 * resulting mesh. Stepping a frame triggers the rebuild. The mask is added last in each setup
 * because it wires itself to the active images below it when it wakes.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Widgets.Polygon;

public sealed class MeshImageTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The right half of a 100 x 50 atlas: outer texture coordinates (0.5, 0) to (1, 1).</summary>
    private static Sprite AtlasSprite() =>
        Sprite.Create(UiBuilder.SolidTexture(100, 50, Color32.White), new Rect(50, 0, 50, 50), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// A mask rectangle of 100 x 100 with an image of the same size centred in it, its pivot in the middle: a mask
    /// point (x, y) is the image point (x - 50, y - 50).
    /// </summary>
    private (MeshMask Mask, Image Image, MeshImage Effect, MeshProbe Probe) Build(List<Vector2> outline, bool clip)
    {
        var canvas = UiBuilder.Canvas();
        var maskRect = UiBuilder.Rect(canvas, "mask", 100, 100, 100, 100);
        var image = UiBuilder.Image(maskRect, "image", 0, 0, 100, 100, sprite: AtlasSprite());
        image.RectTransform.Pivot = V(0.5f, 0.5f);
        image.RectTransform.AnchoredPosition = V(50, 50);
        var effect = UiBuilder.Add<MeshImage>(image);
        effect.isRebuildMeshMask = clip;
        // Modifiers run in the order they were added, so the probe has to follow the effect to see
        // its output.
        var probe = UiBuilder.Add<MeshProbe>(image);
        // Added after the effect, which is how the effect gets its mask: a waking mask looks for
        // effects below it, and nothing sets it here by hand.
        var mask = maskRect.SceneObject.AddComponent<MeshMask>()!;
        mask.vertices = outline;
        mask.triangles = [0, 1, 2, 0, 2, 3];
        return (mask, image, effect, probe);
    }

    /// <summary>
    /// Counterclockwise from the lower-left corner, so the triangles 0, 1, 2 and 0, 2, 3 split the
    /// square along its diagonal.
    /// </summary>
    private static List<Vector2> MaskSquare(float min, float max) => [V(min, min), V(max, min), V(max, max), V(min, max)];

    /// <summary>
    /// Corners in image space are the mask values less 50: -50 and 150 become -100 and 100, then
    /// -50 and 50 when clipped. An outline wholly outside the rectangle is kept as it is, even with
    /// clipping on: 200 and 300 become 150 and 250.
    /// </summary>
    public static TheoryData<string, float, float, bool, float[]> Outlines => new()
    {
        // name, outline min and max in the mask, clipping, expected corner coordinate (image space) on each axis
        { "larger than the rectangle, clipped", -50, 150, true, [-50, 50] },
        { "larger than the rectangle, not clipped", -50, 150, false, [-100, 100] },
        { "outside the rectangle, clipped", 200, 300, true, [150, 250] },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void TheOutlineIsDrawnTexturedSoTheRectangleEdgesMeetTheSpriteEdges(string name, float min, float max, bool clip, float[] corner)
    {
        var (_, image, _, probe) = Build(MaskSquare(min, max), clip);
        _f.Step();

        Assert.True(probe.Vertices.Length == 4, $"{name}: {probe.Vertices.Length} vertices");
        // Sorted because the order of the points is not under test, only that the four corners are
        // there.
        var positions = probe.Vertices.Select(v => (v.Position.X, v.Position.Y)).OrderBy(p => p).ToArray();
        Assert.Equal([(corner[0], corner[0]), (corner[0], corner[1]), (corner[1], corner[0]), (corner[1], corner[1])], positions);
        Assert.Equal(2, probe.Triangles.Length);
        Assert.All(probe.Triangles, t => Assert.Equal(3, new[] { t.Item1, t.Item2, t.Item3 }.Distinct().Count()));

        // The rectangle (-50..50) spans the sprite's box: its left edge is u 0.5, its right edge u 1.
        var uv = image.ActiveSprite!.OuterUV;
        foreach (var v in probe.Vertices)
        {
            // Points beyond the rectangle continue the same scale: at x = 100 this is 0.5 + 150 /
            // 100 * 0.5 = 1.25, so the texture is not squeezed into the outline.
            Assert.Equal(uv.X + ((v.Position.X + 50) / 100 * (uv.Z - uv.X)), v.Uv0.X, 4);
            Assert.Equal(uv.Y + ((v.Position.Y + 50) / 100 * (uv.W - uv.Y)), v.Uv0.Y, 4);
            Assert.Equal(image.Color.ToColor32(), v.Color);
        }

        Assert.Empty(_f.Logs.Lines);
    }

    [Fact]
    public void AConcaveOutlineKeepsTheEditorTrianglesWithoutClipping()
    {
        // An arrow head: the editor triangles stay as given, the points follow the mask.
        var (mask, _, _, probe) = Build([V(50, 100), V(0, 0), V(50, 30), V(100, 0)], clip: false);
        // Only four points exist, so the triangle 7, 8, 9 refers to none of them and has to be
        // dropped, while the other two stay in their order.
        mask.triangles = [0, 1, 2, 0, 2, 3, 7, 8, 9];
        _f.Step();
        // Every point moves by -50 on both axes, from the mask's corner to the image's central
        // pivot: (50, 30) becomes (0, -20).
        Assert.Equal([V(0, 50), V(-50, -50), V(0, -20), V(50, -50)], probe.Vertices.Select(v => new Vector2(v.Position.X, v.Position.Y)));
        Assert.Equal([(0, 1, 2), (0, 2, 3)], probe.Triangles);
    }

    [Fact]
    public void WithoutAMaskOrSpriteTheImageStaysSilent()
    {
        var (mask, image, effect, probe) = Build(MaskSquare(0, 100), clip: true);
        // Without a mask the effect leaves an empty mesh; it does not fall back to the plain
        // rectangle.
        effect.mask = null;
        _f.Step();
        Assert.Empty(probe.Vertices);

        effect.mask = mask;
        image.Sprite = null;
        _f.Step();
        // A missing sprite still gives the outline. Only the texture coordinates have nothing to
        // refer to and become zero.
        Assert.Equal(4, probe.Vertices.Length);
        Assert.All(probe.Vertices, v => Assert.Equal(Vector2.Zero, v.Uv0));

        // The colour change forces one more rebuild without a sprite, which must not log anything
        // either.
        image.Color = Color.Red;
        _f.Step();
        Assert.Empty(_f.Logs.Lines);
    }

    [Fact]
    public void AnImageScaledToNothingOnOneAxisStillTakesTheOutline()
    {
        var (_, image, _, probe) = Build(MaskSquare(0, 100), clip: false);
        // A scale of 0 cannot be inverted, so x collapses to 0 for all points while y is mapped as
        // usual; infinite or undefined positions would fail the comparison.
        image.RectTransform.LocalScale = new Vector3(0, 1, 1);
        _f.Step();
        Assert.Equal([V(0, -50), V(0, -50), V(0, 50), V(0, 50)], probe.Vertices.Select(v => new Vector2(v.Position.X, v.Position.Y)));
        Assert.Empty(_f.Logs.Lines);
    }

    /// <summary>
    /// The flag says whether the position of the image relative to the mask changes. Moving the
    /// mask or the canvas carries the image along, so the mapping stays the same and no rebuild is
    /// due.
    /// </summary>
    public static TheoryData<string, bool> Moves => new()
    {
        { "the image", true },
        { "an object between the mask and the image", true },
        { "the mask with the image below it", false },
        { "the canvas", false },
        { "nothing", false },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void TheOutlineIsRebuiltInTheSameFrameWhenTheMaskToImageMappingChanges(string what, bool rebuilds)
    {
        var canvas = UiBuilder.Canvas();
        var maskRect = UiBuilder.Rect(canvas, "mask", 100, 100, 100, 100);
        var between = UiBuilder.Rect(maskRect, "between", 0, 0, 100, 100);
        var image = UiBuilder.Image(between, "image", 0, 0, 100, 100, sprite: AtlasSprite());
        UiBuilder.Add<MeshImage>(image);
        var probe = UiBuilder.Add<MeshProbe>(image);
        var mask = maskRect.SceneObject.AddComponent<MeshMask>()!;
        mask.vertices = MaskSquare(0, 100);
        mask.triangles = [0, 1, 2, 0, 2, 3];
        // Lets the first build finish, so the count taken next holds only the setup's rebuilds.
        _f.StepFrames(2);
        var builds = probe.Builds;

        var moved = what switch
        {
            "the image" => image.RectTransform,
            "an object between the mask and the image" => between,
            "the mask with the image below it" => maskRect,
            "the canvas" => canvas.RectTransform,
            _ => null,
        };
        if (moved is not null)
        {
            moved.LocalPosition += new Vector3(7, 3, 0);
        }

        _f.Step();
        Assert.Equal(builds + (rebuilds ? 1 : 0), probe.Builds);
        var lowerLeft = probe.Vertices[0].Position;
        // The outline stays with the mask, so in the space of an image moved by (7, 3) it shifts
        // by (-7, -3).
        var expected = rebuilds ? new Vector3(-7, -3, 0) : Vector3.Zero;
        Assert.Equal(expected, lowerLeft);
        // A further frame without movement must not rebuild again, so the new mapping has to be
        // remembered after the first rebuild.
        _f.Step();
        Assert.Equal(builds + (rebuilds ? 1 : 0), probe.Builds);
    }

    [Fact]
    public void AMaskBesideTheImageRebuildsItWhenEitherMoves()
    {
        var canvas = UiBuilder.Canvas();
        var maskRect = UiBuilder.Rect(canvas, "mask", 0, 0, 100, 100);
        var image = UiBuilder.Image(canvas, "image", 0, 0, 100, 100, sprite: AtlasSprite());
        var effect = UiBuilder.Add<MeshImage>(image);
        var probe = UiBuilder.Add<MeshProbe>(image);
        var mask = maskRect.SceneObject.AddComponent<MeshMask>()!;
        mask.vertices = MaskSquare(0, 100);
        mask.triangles = [0, 1, 2, 0, 2, 3];
        // The image is a sibling of the mask and not below it, so the waking mask does not find it
        // and the link is set by hand.
        effect.mask = mask;
        _f.StepFrames(2);
        var builds = probe.Builds;

        maskRect.LocalPosition += new Vector3(10, 0, 0);
        _f.Step();
        Assert.Equal(builds + 1, probe.Builds);
        // Here the mask moves and the image stays, so the outline shifts in the same direction as
        // the mask.
        Assert.Equal(new Vector3(10, 0, 0), probe.Vertices[0].Position);
    }

    [Fact]
    public void ARawImageTakesItsTextureCoordinatesFromItsUvRectangle()
    {
        var canvas = UiBuilder.Canvas();
        var maskRect = UiBuilder.Rect(canvas, "mask", 0, 0, 100, 100);
        var raw = UiBuilder.RawImage(maskRect, "raw", 0, 0, 100, 100, UiBuilder.SolidTexture(4, 4, Color32.White));
        raw.UvRect = new Rect(0.25f, 0, 0.5f, 1);
        UiBuilder.Add<MeshRawImage>(raw);
        var probe = UiBuilder.Add<MeshProbe>(raw);
        var mask = maskRect.SceneObject.AddComponent<MeshMask>()!;
        mask.vertices = [V(0, 0), V(100, 0), V(50, 100)];
        mask.triangles = [0, 1, 2];
        _f.Step();
        // The rectangle starts at u 0.25 and is 0.5 wide, so x = 0, 100 and 50 give 0.25, 0.75 and
        // 0.5; v covers the full 0 to 1.
        Assert.Equal([V(0.25f, 0), V(0.75f, 0), V(0.5f, 1)], probe.Vertices.Select(v => v.Uv0));

        raw.Texture = null;
        _f.Step();
        Assert.All(probe.Vertices, v => Assert.Equal(Vector2.Zero, v.Uv0));
    }

    [Fact]
    public void AWakingMaskWiresTheActiveImagesBelowIt()
    {
        var canvas = UiBuilder.Canvas();
        var maskRect = UiBuilder.Rect(canvas, "mask", 0, 0, 100, 100);
        var own = UiBuilder.Add<Image>(maskRect);
        var ownEffect = UiBuilder.Add<MeshImage>(own);
        var child = UiBuilder.Image(maskRect, "child", 0, 0, 10, 10);
        var childEffect = UiBuilder.Add<MeshImage>(child);
        var childButton = UiBuilder.Add<MeshButton>(child);
        var grandchild = UiBuilder.Image(child, "grandchild", 0, 0, 10, 10);
        var grandchildEffect = UiBuilder.Add<MeshImage>(grandchild);
        var raw = UiBuilder.RawImage(maskRect, "raw", 0, 0, 10, 10);
        var rawEffect = UiBuilder.Add<MeshRawImage>(raw);
        var hidden = UiBuilder.Image(maskRect, "hidden", 0, 0, 10, 10);
        var hiddenEffect = UiBuilder.Add<MeshImage>(hidden);
        // Hidden before the mask is added, since the search happens only once on waking and passes
        // over inactive objects.
        hidden.SceneObject.SetActive(false);

        var mask = maskRect.SceneObject.AddComponent<MeshMask>()!;

        Assert.Same(mask, childEffect.mask);
        Assert.Same(mask, childButton.mask);
        Assert.Same(mask, grandchildEffect.mask);
        Assert.Same(mask, rawEffect.mask);
        // The mask's own object is left out of the wiring, though its image is the one the mask
        // reports as its own.
        Assert.Null(ownEffect.mask);
        Assert.Null(hiddenEffect.mask);
        Assert.Same(own, mask.image);
    }

    [Fact]
    public void AButtonTakesClicksOnlyInsideTheOutline()
    {
        var canvas = UiBuilder.Canvas();
        var maskRect = UiBuilder.Rect(canvas, "mask", 100, 100, 100, 100);
        var image = UiBuilder.Image(maskRect, "button", 0, 0, 100, 100, sprite: AtlasSprite());
        var button = UiBuilder.Add<MeshButton>(image);
        var mask = maskRect.SceneObject.AddComponent<MeshMask>()!;

        // The lower-left half of the rectangle.
        mask.vertices = [V(0, 0), V(100, 0), V(0, 100)];
        _f.Step();

        Assert.True(image.Raycast(V(120, 120), null));
        Assert.False(image.Raycast(V(180, 180), null));

        // With no sprite the outline is not consulted, and the point refused a moment ago is
        // accepted.
        image.Sprite = null;
        Assert.True(image.Raycast(V(180, 180), null));
        // The sprite is put back so that the next result comes from the missing points and not
        // from the missing sprite.
        image.Sprite = AtlasSprite();
        mask.vertices = null!;
        Assert.True(image.Raycast(V(180, 180), null));
        button.mask = null;
        Assert.True(image.Raycast(V(180, 180), null));
    }
}
