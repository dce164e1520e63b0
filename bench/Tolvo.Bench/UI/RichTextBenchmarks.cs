using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Bench.UI;

/// <summary>
/// The text mesh effects and the inline-tag build, each against its baseline in the same run:
/// - outline and shadow on 1,000 characters (ten copies of each glyph) against adding a triangle stream of the same
///   final vertex count to the mesh; goal: within 3×, and no allocation once built;
/// - the mesh build of an inline-tag text of 500 characters holding 50 tags against the plain text build of the same
///   displayed text, both laid out afresh; goal: within 1.3×.
/// Run: dotnet run -c Release --project bench/Tolvo.Bench -- --filter '*RichTextBenchmarks*'
/// </summary>
[Config(typeof(Config))]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class RichTextBenchmarks
{
    private const int Characters = 1000;

    private HeadlessHost _host = null!;
    private TextEffect _effect = null!;
    private readonly MeshBuilder _mesh = new();
    private UiVertex[] _quads = [];
    private List<UiVertex> _finalStream = [];
    private EmojiText _tagged = null!;
    private Text _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var canvas = UiBuilder.Canvas();
        var font = new Font("cjk", File.ReadAllBytes(RepoFiles.GameFont));
        font.Face!.AddFallback(File.ReadAllBytes(RepoFiles.GameLatinFont));

        // Effects: the glyph quads of 1,000 characters, rebuilt into the mesh before each modification.
        var label = UiBuilder.Graphic<Text>(canvas, "label", 0, 0, 800, 2000);
        label.Font = font;
        label.FontSize = 24;
        label.text = Mixed(Characters);
        label.Rebuild();
        _quads = label.BuiltVertices();
        _effect = UiBuilder.Add<TextEffect>(label);
        var style = EffectStyle.none;
        style.outline = true;
        style.shadow = true;
        _effect.Effect = style;
        FillQuads();
        _effect.ModifyMesh(_mesh);
        _finalStream = [];
        _mesh.GetTriangleStream(_finalStream);
        if (_finalStream.Count != _quads.Length / 4 * 6 * 10)
        {
            throw new InvalidOperationException("outline and shadow did not give ten copies of each glyph");
        }

        // Inline tags: 450 characters of text and 50 tags of all four kinds, and a plain text showing the same.
        var raw = new StringBuilder();
        var plainText = Mixed(450);
        for (var i = 0; i < 50; i++)
        {
            raw.Append(plainText, i * 9, 9).Append((i % 4) switch
            {
                0 => "<t=1,emoji_p,star>",
                1 => "<t=2,emoji_p,e_smile>",
                2 => "<t=3,emoji_p,btn>",
                _ => "<t=4,link,FF0000>",
            });
        }

        _tagged = UiBuilder.Graphic<EmojiText>(canvas, "tagged", 0, 0, 800, 2000);
        _tagged.Font = font;
        _tagged.FontSize = 24;
        _tagged.text = raw.ToString();
        _plain = UiBuilder.Graphic<Text>(canvas, "plain", 0, 0, 800, 2000);
        _plain.Font = font;
        _plain.FontSize = 24;
        _plain.text = _tagged.text;
        _tagged.Rebuild();
        _plain.Rebuild();
        if (_tagged._tagDict.Count != 50 || !_tagged._tagDict.Values.All(t => t.Valid))
        {
            throw new InvalidOperationException("the tags were not all placed");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [BenchmarkCategory("effect"), Benchmark(Baseline = true, Description = "glyph quads, then a stream of the final count")]
    public int AddFinalStream()
    {
        FillQuads();
        _mesh.Clear();
        _mesh.AddTriangleStream(_finalStream);
        return _mesh.CurrentVertexCount;
    }

    [BenchmarkCategory("effect"), Benchmark(Description = "glyph quads, then outline and shadow")]
    public int OutlineAndShadow()
    {
        FillQuads();
        _effect.ModifyMesh(_mesh);
        return _mesh.CurrentVertexCount;
    }

    [BenchmarkCategory("tags"), Benchmark(Baseline = true, Description = "plain text build of the displayed text")]
    public int PlainBuild() => Build(_plain);

    [BenchmarkCategory("tags"), Benchmark(Description = "inline-tag text build, 50 tags")]
    public int TaggedBuild() => Build(_tagged);

    private static int Build(Text text)
    {
        text.CachedTextGenerator.Invalidate();
        text.SetVerticesDirty();
        text.Rebuild();
        return text.CachedTextGenerator.Vertices.Count;
    }

    private void FillQuads()
    {
        _mesh.Clear();
        for (var i = 0; i + 3 < _quads.Length; i += 4)
        {
            _mesh.AddQuad(_quads[i], _quads[i + 1], _quads[i + 2], _quads[i + 3]);
        }
    }

    private static string Mixed(int length)
    {
        var sb = new StringBuilder();
        var words = new[] { "你好", "世界", "Hello", "world", "中文排版", "text", "测试", "123", "聊天", "zone" };
        for (var i = 0; sb.Length < length; i++)
        {
            sb.Append(words[i % words.Length]).Append(i % 3 == 0 ? ' ' : '，');
        }

        return sb.ToString(0, length);
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.ShortRun.WithWarmupCount(3).WithIterationCount(10).WithLaunchCount(1));
            WithOptions(ConfigOptions.DisableOptimizationsValidator);
        }
    }
}
