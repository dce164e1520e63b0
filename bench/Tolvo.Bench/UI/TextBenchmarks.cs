using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit;

namespace Tolvo.Bench.UI;

/// <summary>
/// Layout of 10,000 Chinese characters wrapped at 800 px with the game's font, against a raw loop of glyph look-ups,
/// pen advances and four vertex writes per character (whole vertices, or only the parts that vary); and layout plus
/// mesh of 1,000 characters of mixed text.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TextBenchmarks
{
    private const int Size = 24;
    private const float Width = 800f;

    private readonly TextGenerator _generator = new();
    private readonly MeshBuilder _mesh = new();
    private FontFace _face = null!;
    private TextGenerationSettings _mixedSettings;
    private TextGenerationSettings _cjkSettings;
    private string _mixed = "";
    private string _cjk = "";
    private UiVertex[] _rawVertices = [];
    private UiVertex[] _rawPrimedVertices = [];

    [GlobalSetup]
    public void Setup()
    {
        _face = FontFace.FromFile(RepoFiles.GameFont);
        _face.AddFallback(File.ReadAllBytes(RepoFiles.GameLatinFont));
        var sb = new StringBuilder();
        var words = new[] { "你好", "世界", "Hello", "world", "中文排版", "text", "测试", "123", "聊天", "zone" };
        for (var i = 0; sb.Length < 1000; i++)
        {
            sb.Append(words[i % words.Length]).Append(i % 3 == 0 ? ' ' : '，');
        }

        _mixed = sb.ToString(0, 1000);
        _mixedSettings = TextGenerationSettings.Default(_face, Size);
        _mixedSettings.GenerationExtents = new Vector2(Width, 2000);
        _face.RequestCharacters(_mixed, Size);

        const string common = "的一是不了人我在有他这为之大来以个中上们到说国和地也子时道出而要于就下得可你年生自会那后能对着事其里所去行过家十用发天如然作方成者多日都三小军二无同么经法当起与好看学进种将还分此心前面又定见只主没公从";
        sb.Clear();
        for (var i = 0; i < 10_000; i++)
        {
            sb.Append(common[(i * 7) % common.Length]);
        }

        _cjk = sb.ToString();
        _cjkSettings = TextGenerationSettings.Default(_face, Size);
        _cjkSettings.GenerationExtents = new Vector2(Width, 100_000);
        _cjkSettings.Pivot = new Vector2(0, 1);
        _face.RequestCharacters(_cjk, Size);
        _rawVertices = new UiVertex[4 * _cjk.Length];
        _rawPrimedVertices = new UiVertex[4 * _cjk.Length];
        _rawPrimedVertices.AsSpan().Fill(UiVertex.Simple);
    }

    /// <summary>The least a layout of the Chinese text does: look up each glyph, wrap, advance, write its quad.</summary>
    [Benchmark(Baseline = true)]
    public int RawCjkGlyphLoop() => RawLoop<WholeVertices>(_rawVertices);

    /// <summary>
    /// The same loop writing only what varies in a text vertex (position, colour, texture coordinates), as the
    /// generator does into vertices whose constant parts were written once.
    /// </summary>
    [Benchmark]
    public int RawCjkGlyphLoopWritingWhatVaries() => RawLoop<VaryingParts>(_rawPrimedVertices);

    // Specialised for each way of writing a vertex, so neither loop carries the other's branch.
    private int RawLoop<TWrite>(UiVertex[] verts)
        where TWrite : struct, IVertexWrite
    {
        var font = _face;
        var text = _cjk;
        var atlasW = font.Atlas.Width;
        var atlasH = font.Atlas.Height;
        var lineHeight = font.LineHeight(Size);
        var baseline = -MathF.Round(font.Ascent(Size));
        var color = Color.White.ToColor32();
        var pen = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            font.GetCharacterInfo(text[i], Size, FontStyle.Normal, out var g);
            if (pen + g.Advance > Width)
            {
                pen = 0f;
                baseline -= lineHeight;
            }

            var (uvMin, uvMax) = g.Uv(atlasW, atlasH);
            var x0 = pen + g.MinX;
            var x1 = pen + g.MaxX;
            var y0 = baseline + g.MinY;
            var y1 = baseline + g.MaxY;
            var v = i * 4;
            default(TWrite).Write(ref verts[v], x0, y1, color, new Vector2(uvMin.X, uvMax.Y));
            default(TWrite).Write(ref verts[v + 1], x1, y1, color, uvMax);
            default(TWrite).Write(ref verts[v + 2], x1, y0, color, new Vector2(uvMax.X, uvMin.Y));
            default(TWrite).Write(ref verts[v + 3], x0, y0, color, uvMin);
            pen += g.Advance;
        }

        return (int)baseline;
    }

    private interface IVertexWrite
    {
        void Write(ref UiVertex v, float x, float y, Color32 color, Vector2 uv);
    }

    private readonly struct WholeVertices : IVertexWrite
    {
        public void Write(ref UiVertex v, float x, float y, Color32 color, Vector2 uv) => v = new UiVertex(new Vector3(x, y, 0), color, uv);
    }

    /// <summary>The vertex's constant parts (normal, tangent, spare UVs) were written once.</summary>
    private readonly struct VaryingParts : IVertexWrite
    {
        public void Write(ref UiVertex v, float x, float y, Color32 color, Vector2 uv)
        {
            v.Position = new Vector3(x, y, 0);
            v.Color = color;
            v.Uv0 = uv;
        }
    }

    [Benchmark]
    public int GenerateCjk10000()
    {
        _generator.Populate(_cjk, _cjkSettings);
        return _generator.Vertices.Count;
    }

    [Benchmark]
    public int GenerateAndBuildMesh()
    {
        _generator.Populate(_mixed, _mixedSettings);
        _mesh.Clear();
        var v = _generator.Vertices;
        for (var i = 0; i + 3 < v.Count; i += 4)
        {
            _mesh.AddQuad(v[i], v[i + 1], v[i + 2], v[i + 3]);
        }

        return _mesh.CurrentVertexCount;
    }
}
