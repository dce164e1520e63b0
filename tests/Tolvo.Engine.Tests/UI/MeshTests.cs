/*
 * Checks how UI graphics turn into vertices and indices, from the bare MeshBuilder up to the
 * generated geometry of sliced, tiled, filled and pixel-snapped images. Apart from the pure
 * builder test, the methods build a canvas through UiBuilder, change a graphic and then read the
 * result. Meshes are rebuilt during a Step of the engine fixture, so a step has to come between a
 * change and a look at MeshVertices. The nested graphics and effects are probes whose output
 * reveals how often and in what order the engine called them.
 */
using System.Numerics;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Engine.Tests.UI;

public sealed class MeshTests : IDisposable
{
    private readonly EngineFixture _f = new();

    /// <summary>
    /// xUnit creates a new instance of the class for each test and disposes it afterwards, so
    /// worlds and their objects are not carried from one test to the next.
    /// </summary>
    public void Dispose() => _f.Dispose();

    private static UiVertex V(float x, float y) => new(new Vector3(x, y, 0), Color32.White, Vector2.Zero);

    [Fact]
    public void QuadsExpandToTriangleStreamsAndStreamsAddWithTheirOffset()
    {
        var mesh = new MeshBuilder();
        // A stray first vertex pushes the quad to positions 1 to 4. Its two triangles must then
        // read 1, 2, 3 and 3, 4, 1, which would come out as 0, 1, 2 and 2, 3, 0 if the offset were
        // ignored.
        mesh.AddVert(V(9, 9));
        mesh.AddQuad(V(0, 0), V(0, 1), V(1, 1), V(1, 0));
        Assert.Equal([1, 2, 3, 3, 4, 1], mesh.Indices.ToArray());

        var stream = new List<UiVertex>();
        mesh.GetTriangleStream(stream);
        // The stream holds one vertex per index, so the two shared corners appear twice and the
        // unindexed V(9, 9) drops out.
        Assert.Equal([V(0, 0), V(0, 1), V(1, 1), V(1, 1), V(1, 0), V(0, 0)], stream);

        mesh.Clear();
        mesh.AddTriangleStream(stream);
        // Going back, equal corners are not merged: six vertices stay six and are indexed in
        // sequence.
        Assert.Equal(6, mesh.CurrentVertexCount);
        Assert.Equal([0, 1, 2, 3, 4, 5], mesh.Indices.ToArray());

        // Indices passed to AddStream count from the start of the passed vertices. With six
        // already present, 2, 1, 0 become 8, 7, 6.
        mesh.AddStream([V(5, 5), V(6, 6), V(7, 7)], [2, 1, 0]);
        Assert.Equal([8, 7, 6], mesh.Indices[^3..].ToArray());
        // Index 1 does not exist in a stream of one vertex. The refused call must also leave no
        // vertex behind, because the check on GetVert(9) below relies on the count still being 9.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.AddStream([V(0, 0)], [0, 0, 1]));

        var v = mesh.GetVert(7);
        v.Color = new Color32(1, 2, 3, 4);
        mesh.SetVert(v, 7);
        Assert.Equal(new Color32(1, 2, 3, 4), mesh.GetVert(7).Color);
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.GetVert(9));
    }

    /// <summary>
    /// Counts rebuilds, then lets the base class fill the mesh so that the effects have vertices to
    /// change.
    /// </summary>
    private sealed class Counting : MaskableGraphic
    {
        public int Populated;

        protected internal override void PopulateMesh(MeshBuilder mesh)
        {
            Populated++;
            base.PopulateMesh(mesh);
        }
    }

    /// <summary>
    /// Appends its Value as a decimal digit to the red channel, which records the order of the
    /// effects: from red 0, running 1 and then 2 gives 12, while the reverse gives 21. The cast to
    /// byte keeps this readable only for results up to 255.
    /// </summary>
    private sealed class Tag : MeshEffect
    {
        public byte Value;

        public override void ModifyMesh(MeshBuilder mesh)
        {
            for (var i = 0; i < mesh.CurrentVertexCount; i++)
            {
                // The ref local makes the colour change land in the builder's own vertex, with no
                // SetVert call afterwards.
                ref var v = ref mesh.VertRef(i);
                v.Color = v.Color with { R = (byte)((v.Color.R * 10) + Value) };
            }
        }
    }

    [Fact]
    public void GraphicsRebuildOncePerPassThenModifiersRunInComponentOrder()
    {
        var canvas = UiBuilder.Canvas();
        // Red starts at 0 so that the digits written by the Tag effects are not mixed with the
        // graphic's own colour.
        var g = UiBuilder.Graphic<Counting>(canvas, "g", 0, 0, 100, 50, new Color(0, 0, 0, 1));
        var first = UiBuilder.Add<Tag>(g);
        first.Value = 1;
        UiBuilder.Add<Tag>(g).Value = 2;
        _f.Step();
        Assert.Equal(1, g.Populated);
        Assert.Equal(12, g.MeshVertices[0].Color.R);

        // Three reasons to rebuild before one step cost a single PopulateMesh call, and the later
        // step with nothing changed costs none.
        g.Color = Color.Red;
        g.Color = Color.Blue;
        g.SetVerticesDirty();
        _f.Step();
        Assert.Equal(2, g.Populated);
        _f.Step();
        Assert.Equal(2, g.Populated);

        // Switching an effect off also dirties its graphic. Blue has red 0, so the remaining
        // effect gives 0 * 10 + 2 = 2.
        first.Enabled = false;
        _f.Step();
        Assert.Equal(3, g.Populated);
        Assert.Equal(2, g.MeshVertices[0].Color.R);

        // A size change rebuilds; a move does not.
        g.RectTransform.AnchoredPosition = new Vector2(300, 300);
        _f.Step();
        Assert.Equal(3, g.Populated);
        g.RectTransform.SizeDelta = new Vector2(10, 10);
        _f.Step();
        Assert.Equal(4, g.Populated);
    }

    /// <summary>
    /// Emits 20000 quads of four unshared vertices. Clearing first makes the total exactly 80000
    /// whatever the builder held.
    /// </summary>
    private sealed class Huge : MaskableGraphic
    {
        protected internal override void PopulateMesh(MeshBuilder mesh)
        {
            mesh.Clear();
            for (var i = 0; i < 20000; i++)
            {
                mesh.AddQuad(V(0, 0), V(0, 1), V(1, 1), V(1, 0));
            }
        }
    }

    [Fact]
    public void IndicesAreThirtyTwoBitPastSixtyFiveThousandVertices()
    {
        var canvas = UiBuilder.Canvas();
        var g = UiBuilder.Graphic<Huge>(canvas, "huge", 0, 0, 10, 10);
        _f.Step();
        Assert.Equal(80000, g.MeshVertices.Length);
        // The last index shows a narrowing: cut to 16 bits, 79999 would turn into 14463.
        Assert.Equal(79999, g.MeshIndices.ToArray().Max());
        var list = _f.Device.InterfaceDrawList!;
        Assert.Equal(80000, list.Vertices.Length);
        // Two triangles per quad make 40000. The draw list is checked as well as the graphic,
        // since the indices must stay wide on their way to the device.
        Assert.Equal(40000, list.TriangleCount);
        Assert.Equal(79999, list.Indices.ToArray().Max());
    }

    /// <summary>
    /// The 10-pixel borders cut the 30-pixel sprite into thirds, so the inner texture coordinates
    /// fall at 10/30 and 20/30.
    /// </summary>
    private static Sprite BorderedSprite(out Texture2D texture)
    {
        texture = UiBuilder.SolidTexture(30, 30, Color32.White);
        return Sprite.Create(texture, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, 0, SpriteMeshType.FullRect, new Vector4(10, 10, 10, 10));
    }

    /// <summary>
    /// Rounds before removing duplicates, so float noise cannot split one edge into two values, and
    /// sorts, so expected arrays must be written in ascending order.
    /// </summary>
    private static float[] Distinct(IEnumerable<float> values) => values.Select(v => MathF.Round(v, 3)).Distinct().Order().ToArray();

    [Fact]
    public void SlicedImagesKeepTheirCornersAndMapInnerTextureCoordinates()
    {
        var canvas = UiBuilder.Canvas();
        var image = UiBuilder.Image(canvas, "img", 0, 0, 100, 60, sprite: BorderedSprite(out _), type: ImageType.Sliced);
        _f.Step();
        var vs = image.MeshVertices.ToArray();
        // Nine patches with four vertices each; neighbouring patches do not share theirs.
        Assert.Equal(36, vs.Length);
        Assert.Equal([0f, 10f, 90f, 100f], Distinct(vs.Select(v => v.Position.X)));
        Assert.Equal([0f, 10f, 50f, 60f], Distinct(vs.Select(v => v.Position.Y)));
        Assert.Equal([0f, 0.333f, 0.667f, 1f], Distinct(vs.Select(v => v.Uv0.X)));

        image.FillCenter = false;
        _f.Step();
        // Without the centre patch, eight remain: 8 * 4 = 32.
        Assert.Equal(32, image.MeshVertices.Length);

        // Borders wider than the rectangle shrink to fit.
        image.RectTransform.SizeDelta = new Vector2(10, 60);
        _f.Step();
        // Left and right borders want 20 units but have 10, so both are halved to 5 and meet in
        // the middle.
        Assert.Equal([0f, 5f, 10f], Distinct(image.MeshVertices.ToArray().Select(v => v.Position.X)));
    }

    [Fact]
    public void TiledImagesRepeatTheCentreAndClipTheLastTiles()
    {
        var canvas = UiBuilder.Canvas();
        var image = UiBuilder.Image(canvas, "img", 0, 0, 100, 65, sprite: BorderedSprite(out _), type: ImageType.Tiled);
        _f.Step();
        var vs = image.MeshVertices.ToArray();

        // Centre 80 x 45 in 10 x 10 tiles: 8 x 5 (the top row cut to 5); edges 5 + 5 + 8 + 8; corners 4.
        Assert.Equal((40 + 26 + 4) * 4, vs.Length);
        Assert.Equal(0, vs.Min(v => v.Position.X));
        Assert.Equal(100, vs.Max(v => v.Position.X));
        Assert.Equal(65, vs.Max(v => v.Position.Y), 3);
        // Centre rows start at y = 10, so the fifth runs from 50 to 55 and shows half a tile. Its
        // top texture coordinate is therefore 1/3 + 1/6 = 0.5. Bottom vertices of the top border
        // also lie at y = 55 with another coordinate, which is why one match is enough.
        var cutTile = vs.Where(v => MathF.Abs(v.Position.Y - 55) < 1e-3f && v.Position.X is > 10 and < 90).ToArray();
        Assert.Contains(cutTile, v => MathF.Abs(v.Uv0.Y - 0.5f) < 1e-3f);
    }

    [Fact]
    public void PixelPerfectCanvasesSnapGraphicsToWholePixels()
    {
        var canvas = UiBuilder.Canvas();
        canvas.PixelPerfect = true;
        var image = UiBuilder.Image(canvas, "img", 10.3f, 20.6f, 50.2f, 30, Color.White);
        _f.Step();
        var vs = image.MeshVertices.ToArray();
        // Vertices stay relative to the unsnapped rectangle, so snapping shows as an offset: the
        // left edge moves from 10.3 to 10, which is -0.3 locally, and the right edge lands on 60,
        // which is 49.7.
        Assert.Equal([-0.3f, 49.7f], Distinct(vs.Select(v => v.Position.X)));
        // Vertically 20.6 goes up to 21 and 50.6 to 51, giving 0.4 and 30.4.
        Assert.Equal([0.4f, 30.4f], Distinct(vs.Select(v => v.Position.Y)));
    }

    [Fact]
    public void FilledAndAspectPreservingImagesCutTheirQuads()
    {
        var canvas = UiBuilder.Canvas();
        var texture = UiBuilder.SolidTexture(40, 20, Color32.White);
        var sprite = Sprite.Create(texture, new Rect(0, 0, 40, 20), Vector2.Zero);
        var image = UiBuilder.Image(canvas, "img", 0, 0, 100, 100, sprite: sprite, type: ImageType.Filled);
        image.FillMethod = FillMethod.Horizontal;
        // Origin 1 fills from the right, so a quarter of 100 units leaves 75 to 100, and the
        // texture coordinates are cut in the same proportion instead of being squeezed.
        image.FillOrigin = 1;
        image.FillAmount = 0.25f;
        _f.Step();
        var vs = image.MeshVertices.ToArray();
        Assert.Equal([75f, 100f], Distinct(vs.Select(v => v.Position.X)));
        Assert.Equal([0.75f, 1f], Distinct(vs.Select(v => v.Uv0.X)));

        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.5f;
        _f.Step();
        var xs = image.MeshVertices.ToArray().Select(v => v.Position.X).ToArray();
        Assert.True(xs.Max() <= 50.001f && xs.Min() == 0, "half a clockwise radial fill from the bottom covers the left half");

        image.FillAmount = 0;
        _f.Step();
        // A fill of zero yields no vertices at all, not quads of zero area.
        Assert.Equal(0, image.MeshVertices.Length);

        image.Type = ImageType.Simple;
        image.PreserveAspect = true;
        _f.Step();
        // The sprite is twice as wide as high, so a width of 100 allows a height of 50. FillAmount
        // is still 0 here and must not matter to a Simple image.
        Assert.Equal([0f, 50f], Distinct(image.MeshVertices.ToArray().Select(v => v.Position.Y)));
    }

    [Fact]
    public void NativeSizeOverrideSpriteAndPreferredSizes()
    {
        var canvas = UiBuilder.Canvas();
        var texture = UiBuilder.SolidTexture(64, 32, Color32.White);
        var small = Sprite.Create(texture, new Rect(0, 0, 32, 16), Vector2.Zero, 100);
        // At 50 pixels per unit this sprite counts double against one at 100, so its native size
        // is 64 * 2 by 32 * 2, or 128 by 64.
        var big = Sprite.Create(texture, new Rect(0, 0, 64, 32), Vector2.Zero, 50);
        var image = UiBuilder.Image(canvas, "img", 0, 0, 10, 10, sprite: small);

        image.SetNativeSize();
        Assert.Equal(new Vector2(32, 16), image.RectTransform.SizeDelta);
        Assert.Equal(32, LayoutUtility.GetPreferredWidth(image.RectTransform));

        image.OverrideSprite = big;
        Assert.Same(big, image.ActiveSprite);
        image.SetNativeSize();
        Assert.Equal(new Vector2(128, 64), image.RectTransform.SizeDelta);
        Assert.Same(texture, image.MainTexture);

        // Clearing the override brings back the assigned sprite, which was kept underneath it.
        image.OverrideSprite = null;
        Assert.Same(small, image.ActiveSprite);
    }
}
