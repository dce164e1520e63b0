using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit;

namespace Tolvo.Bench.UI;

/// <summary>Layout and mesh of 1,000 characters of mixed Chinese and Latin text with the game's font.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TextBenchmarks
{
    private readonly TextGenerator _generator = new();
    private readonly MeshBuilder _mesh = new();
    private TextGenerationSettings _settings;
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        var face = FontFace.FromFile(RepoFiles.GameFont);
        face.AddFallback(File.ReadAllBytes(RepoFiles.GameLatinFont));
        var sb = new StringBuilder();
        var words = new[] { "你好", "世界", "Hello", "world", "中文排版", "text", "测试", "123", "聊天", "zone" };
        for (var i = 0; sb.Length < 1000; i++)
        {
            sb.Append(words[i % words.Length]).Append(i % 3 == 0 ? ' ' : '，');
        }

        _text = sb.ToString(0, 1000);
        _settings = TextGenerationSettings.Default(face, 24);
        _settings.GenerationExtents = new Vector2(800, 2000);
        face.RequestCharacters(_text, 24);
    }

    [Benchmark]
    public int GenerateAndBuildMesh()
    {
        _generator.Populate(_text, _settings);
        _mesh.Clear();
        var v = _generator.Vertices;
        for (var i = 0; i + 3 < v.Count; i += 4)
        {
            _mesh.AddQuad(v[i], v[i + 1], v[i + 2], v[i + 3]);
        }

        return _mesh.CurrentVertexCount;
    }
}
