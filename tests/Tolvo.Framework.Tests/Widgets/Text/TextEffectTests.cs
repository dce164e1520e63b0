/*
 * Builds small texts, adds TextEffect or TextVirtical to them and compares the resulting mesh with
 * positions and colours worked out by hand. Label makes the text, Style makes the effect settings,
 * and Triangles or Centres rebuild or read the mesh in a form that is easy to compare. Most
 * expectations start from the mesh of the same text without the effect, so that mesh has to be
 * read before the component is added. The last test goes through Lua and real packed materials
 * instead, and needs the shader manager, the bundle and the material set up in that order.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.Framework.Tests.Facade;
using Tolvo.Pack;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;
using UiText = Tolvo.Engine.UI.Text;

namespace Tolvo.Framework.Tests.Widgets.RichText;

/// <summary>Gradient, outline, shadow and vertical layout on texts in the fixed-metrics face at size 20.</summary>
public sealed class TextEffectTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);
    private static readonly Color32 Yellow = new(255, 255, 0, 255);

    private readonly FacadeWorld _w = new();

    public void Dispose()
    {
        // The manager is reached through a static field and so can outlive a test. It is launched
        // again while the world still exists, and skipped when there is no instance.
        ShaderManager.mIns?.Launch();
        _w.Dispose();
    }

    /// <summary>
    /// The default pivot of zero puts the local origin at the lower-left corner. The column tests
    /// pass (0.5, 0.5) instead, so a 100 by 100 rect runs from -50 to 50 on both axes.
    /// </summary>
    private UiText Label(string content, float width = 200, float height = 40, Vector2? pivot = null, Color? color = null)
    {
        var text = UiBuilder.Graphic<UiText>(_w.Canvas, "label", 0, 0, width, height, color);
        text.Font = Font.CreateFixedMetrics("label");
        text.FontSize = 20;
        text.RectTransform.Pivot = pivot ?? Vector2.Zero;
        text.text = content;
        return text;
    }

    /// <summary>The text's mesh as triangles, three vertices each.</summary>
    private static UiVertex[] Triangles(UiText text)
    {
        // Rebuilding first makes the mesh reflect an effect set just before. Resolving the indices
        // lets a mesh that shares vertices between triangles be compared with one that does not.
        text.Rebuild();
        var v = text.BuiltVertices();
        return text.BuiltIndices().Select(i => v[i]).ToArray();
    }

    private static EffectStyle Style(bool outline = false, bool shadow = false, bool gradient = false)
    {
        // Starting from none leaves the fields not named here at its values, among them
        // outlineUseGraphicAlpha, which the alpha test expects to be on.
        var s = EffectStyle.none;
        (s.outline, s.outlineColor) = (outline, Black);
        (s.shadow, s.shadowColor, s.shadowDistance) = (shadow, Yellow, new Vector2(3, -2));
        (s.gradient, s.topColor, s.bottomColor) = (gradient, Red, Blue);
        return s;
    }

    [Fact]
    public void NoSettingsLeaveTheMeshAsItWas()
    {
        var plain = Label("Ab 1");
        plain.Rebuild();
        var withEffect = Label("Ab 1");
        UiBuilder.Add<TextEffect>(withEffect);
        withEffect.Rebuild();
        Assert.Equal(plain.BuiltVertices(), withEffect.BuiltVertices());
        Assert.Equal(plain.BuiltIndices(), withEffect.BuiltIndices());
    }

    public static TheoryData<bool, bool> Copies => new() { { true, false }, { false, true }, { true, true } };

    [Theory]
    [MemberData(nameof(Copies))]
    public void OutlineAndShadowDrawMovedCopiesUnderTheGlyphsInOffsetOrder(bool outline, bool shadow)
    {
        var text = Label("Ab");
        // Taken before the effect is added, these triangles are the reference for each block.
        var glyphs = Triangles(text);
        UiBuilder.Add<TextEffect>(text).Effect = Style(outline, shadow);
        var drawn = Triangles(text);

        // Blocks in drawing order: the outline's four copies, then the glyphs; with a shadow, all of that once more
        // moved by the shadow distance in the shadow colour, drawn first.
        var blocks = new List<(Vector2 Move, Color32? Colour)>();
        if (outline)
        {
            blocks.AddRange(new[] { new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, -1), new Vector2(-1, 1) }.Select(m => (m, (Color32?)Black)));
        }

        blocks.Add((Vector2.Zero, null));
        if (shadow)
        {
            // The shadow doubles whatever is there: the glyphs alone become 2 blocks, and the
            // outline's 5 become 10. With both on, the first block is moved by (1, -1) + (3, -2) =
            // (4, -3).
            blocks = [.. blocks.Select(b => (b.Move + new Vector2(3, -2), (Color32?)Yellow)), .. blocks];
        }

        Assert.Equal(blocks.Count * glyphs.Length, drawn.Length);
        for (var b = 0; b < blocks.Count; b++)
        {
            for (var i = 0; i < glyphs.Length; i++)
            {
                // Blocks follow each other whole, so vertex i of block b lies b glyph lengths
                // further on.
                var got = drawn[b * glyphs.Length + i];
                var want = glyphs[i];
                Assert.Equal(want.Position + new Vector3(blocks[b].Move, 0), got.Position);
                Assert.Equal(blocks[b].Colour ?? want.Color, got.Color);
                Assert.Equal(want.Uv0, got.Uv0);
            }
        }
    }

    [Fact]
    public void OutlineAlphaFollowsTheGlyphAlpha()
    {
        var text = Label("A", color: new Color(1, 1, 1, 128 / 255f));
        var style = Style(outline: true);
        style.outlineColor = new Color32(10, 20, 30, 255);
        UiBuilder.Add<TextEffect>(text).Effect = style;
        var drawn = Triangles(text);
        // The first drawn vertex belongs to an outline copy, as those come before the glyphs. Its
        // alpha of 255 is scaled by the glyph's 128, giving 128, and its RGB stays as set.
        Assert.Equal(new Color32(10, 20, 30, 128), drawn[0].Color);

        style.outlineUseGraphicAlpha = false;
        text.GetComponent<TextEffect>()!.Effect = style;
        // With the flag off the outline keeps its own alpha of 255 although the glyph's is still
        // 128.
        Assert.Equal(255, Triangles(text)[0].Color.A);
    }

    [Fact]
    public void AGradientRunsFromTheBottomColourToTheOpaqueTopColour()
    {
        // The second line gives the mesh vertices between its top and bottom edges. The
        // half-transparent text colour shows that the gradient replaces the alpha, since opaque
        // colours are expected below.
        var text = Label("Ab\nc", height: 60, color: new Color(1, 1, 1, 0.5f));
        UiBuilder.Add<TextEffect>(text).Effect = Style(gradient: true);
        var drawn = Triangles(text);

        var top = drawn.Max(v => v.Position.Y);
        var bottom = drawn.Min(v => v.Position.Y);
        Assert.All(drawn.Where(v => v.Position.Y == top), v => Assert.Equal(Red, v.Color));
        Assert.All(drawn.Where(v => v.Position.Y == bottom), v => Assert.Equal(Blue, v.Color));
        var middle = drawn.First(v => v.Position.Y > bottom && v.Position.Y < top);
        var t = (middle.Position.Y - bottom) / (top - bottom);
        // Channels are truncated, not rounded: at t = 0.25, red is 63.75 and becomes 63, and blue
        // is 191.25 and becomes 191.
        Assert.Equal(new Color32((byte)(255 * t), 0, (byte)(255 - 255 * t), 255), middle.Color);
    }

    [Fact]
    public void AGradientOverAFlatMeshGivesTheTopColour()
    {
        // Spaces give vertices without height, so top minus bottom is zero and no fraction can be
        // computed from it.
        var text = Label("   ");
        UiBuilder.Add<TextEffect>(text).Effect = Style(gradient: true);
        var drawn = Triangles(text);
        // Without this check an empty mesh would pass the colour check below.
        Assert.NotEmpty(drawn);
        Assert.All(drawn, v => Assert.Equal(Red, v.Color));
    }

    [Fact]
    public void TheEffectNeedsATextAndAllocatesNothingOnceBuilt()
    {
        // An image has no Text, so its quad keeps its 4 vertices despite the outline setting, and
        // a message is logged.
        var image = UiBuilder.Image(_w.Canvas, "image", 0, 0, 10, 10);
        UiBuilder.Add<TextEffect>(image).Effect = Style(outline: true);
        image.Rebuild();
        Assert.Equal(4, image.BuiltVertices().Length);
        Assert.Contains("Missing Text component", _w.Engine.Logs.Infos);

        var text = Label(new string('x', 200));
        var effect = UiBuilder.Add<TextEffect>(text);
        effect.Effect = Style(outline: true, shadow: true, gradient: true);
        var mesh = new MeshBuilder();
        void Build()
        {
            mesh.Clear();
            for (var i = 0; i < 200; i++)
            {
                // The changing height i % 7 gives the gradient a range to work over; the four
                // equal corners do not matter, as only counts and allocations are checked.
                var v = new UiVertex(new Vector3(i, i % 7, 0), Color32.White, Vector2.Zero);
                mesh.AddQuad(v, v, v, v);
            }

            effect.ModifyMesh(mesh);
        }

        // Two runs come first so that buffers can grow to their full size; the third one is
        // measured.
        Build();
        Build();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Build();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each of the 200 quads ends as 6 separate vertices, and outline with shadow gives 10
        // blocks, so 12000 in total.
        Assert.Equal(200 * 6 * 10, mesh.CurrentVertexCount);
    }

    [Fact]
    public void VerticalTextRunsDownColumnsFromTheRight()
    {
        var text = Label("ab\nc", 100, 100, new Vector2(0.5f, 0.5f));
        UiBuilder.Add<TextVirtical>(text).spacing = 1.5f;
        text.LineSpacing = 2f;
        text.Rebuild();
        // A cell is 20 wide, so the first centre lies 10 inside the top right corner, at (40, 40).
        // Spacing 1.5 moves b down by 30, and line spacing 2 moves the next column left by 40. The
        // newline is character 2 and has its own quad, which is why c is number 3.
        Assert.Equal([new Vector2(40, 40), new Vector2(40, 40 - 30), new Vector2(40 - 40, 40)], Centres(text, 0, 1, 3));
    }

    [Fact]
    public void AWrappedLineKeepsItsLastCharacterInItsColumn()
    {
        var text = Label("abcdefghijkl", 100, 100, new Vector2(0.5f, 0.5f));
        UiBuilder.Add<TextVirtical>(text);
        text.Rebuild();
        Assert.Equal(2, text.Lines.Count);
        // Ten characters fit on the first line, so number 9 is its last and stands nine steps of
        // 20 below the first. The wrap has no newline character to drop; numbers 10 and 11 start
        // the next column, 20 further left.
        Assert.Equal([new Vector2(40, 40), new Vector2(40, 40 - 9 * 20), new Vector2(20, 40), new Vector2(20, 20)], Centres(text, 0, 9, 10, 11));
    }

    [Fact]
    public void VerticalTextAfterAnotherEffectOrOnAnInlineTagTextDoesNothingAndWarnsOnce()
    {
        var outlined = Label("ab");
        UiBuilder.Add<TextEffect>(outlined).Effect = Style(outline: true);
        var expected = Triangles(outlined);
        UiBuilder.Add<TextVirtical>(outlined);
        // Comparing twice rebuilds the text twice, which is what lets the count below show that
        // the warning is not repeated.
        Assert.Equal(expected, Triangles(outlined));
        Assert.Equal(expected, Triangles(outlined));

        var tagged = UiBuilder.Graphic<EmojiText>(_w.Canvas, "tagged", 0, 0, 200, 40);
        tagged.text = "ab";
        UiBuilder.Add<TextVirtical>(tagged);
        tagged.Rebuild();
        Assert.Equal(0f, tagged.BuiltVertices()[0].Position.X);
        // One warning for each of the two texts.
        Assert.Equal(2, _w.Engine.Logs.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("TextVirtical", StringComparison.Ordinal)));
    }

    [Fact]
    public void ScriptsSetTheOutlineColourAndTheGreyMaterialOfAChild()
    {
        // The manager has to exist before AddMat and the script calls below use it.
        ManagerCenter.AddManager<ShaderManager>().Launch();
        using (var content = new TempFolder())
        {
            var from = Path.Combine(RepoFiles.Root, "src", "Tolvo.Game", "Content", "base", "allres", "uimat");
            Directory.CreateDirectory(content["allres/uimat"]);
            foreach (var file in Directory.GetFiles(from))
            {
                File.Copy(file, Path.Combine(content["allres/uimat"], Path.GetFileName(file)));
            }

            // The repository's own material files are packed into the folder that bundles are
            // loaded from, so the temporary content folder is no longer needed once this is done.
            Packer.Pack(content.Path, BundleMap.Parse("""{ "bundles": [ { "name": "uimat", "files": ["allres/uimat"] } ] }"""), PathTool.GetLoadABPackPath());
        }

        AssetBundleManager.LoadSyncAssetBundles(["uimat"]);
        // Registers the material under type 1, the first argument of the GetMat calls below; its
        // bundle was loaded just before.
        ShaderManager.AddMat(1, "uimat", "textmat");
        var holder = UiBuilder.Rect(_w.Canvas, "holder");
        var text = UiBuilder.Graphic<UiText>(holder, "t", 0, 0, 100, 40);
        var effect = UiBuilder.Add<TextEffect>(text);

        // The colour is read as RRGGBBAA, so 0xFF000080 is red with alpha 128. The unknown child
        // and the nil holder must neither change that colour nor stop the script, as the grey call
        // comes after them.
        _w.Run("""
            UTextEffect.SetOutlineColor(holder, 't', 0xFF000080)
            UTextEffect.SetOutlineColor(holder, 'none', 0x00FF00FF)
            UTextEffect.SetOutlineColor(nil, 't', 0x00FF00FF)
            UTextEffect.SetTextEffectGray(holder, 't', true)
            """, ("holder", holder.SceneObject));
        Assert.Equal(new Color32(255, 0, 0, 128), effect.Effect.outlineColor);
        Assert.Same(ShaderManager.GetMat(1, 1), text.Material);

        _w.Run("UTextEffect.SetTextEffectGray(holder, 't', false)");
        Assert.Same(ShaderManager.GetMat(1, 2), text.Material);
        // Without this, both checks would also pass if grey and normal were the same material.
        Assert.NotSame(text.Material, ShaderManager.GetMat(1, 1));
    }

    /// <summary>The centres of the given characters' quads (midpoint of the first and third vertex).</summary>
    private static Vector2[] Centres(UiText text, params int[] characters)
    {
        // Relies on four vertices per character in text order: character 3 uses vertices 12 and
        // 14, two opposite corners of its quad.
        var v = text.BuiltVertices();
        return characters.Select(c => new Vector2((v[4 * c].Position.X + v[4 * c + 2].Position.X) / 2, (v[4 * c].Position.Y + v[4 * c + 2].Position.Y) / 2)).ToArray();
    }
}
