using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit.UI;

namespace Tolvo.Bench.UI;

/// <summary>
/// The draw list of a canvas of 2,000 images under a canvas group of alpha 0.8, against a loop over the same meshes
/// that does the per-vertex work the list must do: copy each vertex into one array, apply its transform to the
/// canvas, and multiply its colour by the group alpha.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class DrawListBenchmarks
{
    private const int Images = 2000;
    private const float GroupAlpha = 0.8f;

    private HeadlessHost _host = null!;
    private UiSystem _ui = null!;
    private Graphic[] _graphics = [];
    private Matrix4x4[] _worlds = [];
    private UiDrawVertex[] _out = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var canvas = UiBuilder.Canvas();
        UiBuilder.Add<CanvasGroup>(canvas).Alpha = GroupAlpha;
        _graphics = new Graphic[Images];
        for (var i = 0; i < Images; i++)
        {
            _graphics[i] = UiBuilder.Image(canvas, "img", i % 50 * 25, i / 50 * 18, 24, 17, Color.White);
        }

        _ui = UiSystem.For(_host.Player);
        _host.StepFrames(3);
        _worlds = _graphics.Select(g => g.Transform.LocalToWorldMatrix).ToArray();
        _out = new UiDrawVertex[_graphics.Sum(g => g.MeshVertices.Length)];
        if (_ui.DrawList.Vertices.Length != _out.Length)
        {
            throw new InvalidOperationException($"the draw list holds {_ui.DrawList.Vertices.Length} vertices, the meshes {_out.Length}");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int PerVertexLoop()
    {
        var dst = _out;
        var n = 0;
        for (var g = 0; g < _graphics.Length; g++)
        {
            var world = _worlds[g];
            var src = _graphics[g].MeshVertices;
            for (var i = 0; i < src.Length; i++)
            {
                ref readonly var v = ref src[i];
                ref var d = ref dst[n++];
                d.Position = Vector3.Transform(v.Position, world);
                d.Color = v.Color with { A = (byte)MathF.Round(v.Color.A * GroupAlpha) };
                d.Uv = v.Uv0;
            }
        }

        return n;
    }

    [Benchmark]
    public int BuildDrawList()
    {
        _host.Player.MakeCurrent();
        _ui.BuildDrawList();
        return _ui.DrawList.Vertices.Length;
    }
}
