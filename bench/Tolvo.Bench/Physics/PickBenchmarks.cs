using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Tolvo.Engine;
using Tolvo.Engine.Lua;

namespace Tolvo.Bench.Physics;

/// <summary>
/// Picking from the scripts: a Lua loop of 1,000 <c>ZCamera.RaycastIntPoint</c> calls at screen points spread over
/// a view of 1,000 rotated, non-uniformly scaled boxes, against its baseline in the same run: a C# loop making the
/// camera's screen ray for the same points and casting it with the engine's ray cast. Goal: within 1.5× of the
/// baseline. Figures are per pick.
/// Run: dotnet run -c Release --project bench/Tolvo.Bench -- --filter '*PickBenchmarks*'
/// </summary>
[Config(typeof(Config))]
[MemoryDiagnoser]
public class PickBenchmarks
{
    private const int Boxes = 1_000;
    private const int Picks = 1_000;

    private HeadlessHost _host = null!;
    private LuaState _lua = null!;
    private LuaFunction _picks = null!;
    private Camera _camera = null!;
    private Vector2[] _points = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var random = new Random(11);
        float Next(float min, float max) => min + ((max - min) * random.NextSingle());
        for (var i = 0; i < Boxes; i++)
        {
            var obj = new SceneObject("box" + i);
            obj.Transform.Position = new Vector3(Next(-40, 40), Next(-25, 25), Next(30, 90));
            obj.Transform.LocalEulerAngles = new Vector3(Next(0, 360), Next(0, 360), Next(0, 360));
            obj.Transform.LocalScale = new Vector3(Next(0.5f, 3), Next(0.5f, 3), Next(0.5f, 3));
            obj.AddComponent<BoxCollider>()!.Size = new Vector3(Next(0.5f, 2), Next(0.5f, 2), Next(0.5f, 2));
        }

        _camera = new SceneObject("camera").AddComponent<Camera>()!;
        _points = new Vector2[Picks];
        for (var i = 0; i < Picks; i++)
        {
            _points[i] = new Vector2(Next(0, 1280), Next(0, 720));
        }

        _lua = new LuaState();
        ScriptBindings.RegisterAll(_lua);
        _lua.SetGlobal("camera", _camera.SceneObject);
        var xs = string.Join(", ", _points.Select(p => p.X.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
        var ys = string.Join(", ", _points.Select(p => p.Y.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
        _lua.Run($"xs, ys = {{ {xs} }}, {{ {ys} }}");
        _picks = _lua.Compile($"""
            local pick, camera, xs, ys = ZCamera.RaycastIntPoint, camera, xs, ys
            local hits, sum = 0, 0
            for i = 1, {Picks} do
              local obj, x, y, z = pick(camera, -1, xs[i], ys[i], 0, 0, 0)
              if obj then hits = hits + 1 sum = sum + z end
            end
            return hits, sum
            """);

        // Both sides must pick the same boxes (and enough of them), or the comparison means nothing.
        var lua = _picks.Call();
        var (hits, sum) = CastEveryPoint();
        if (Convert.ToInt32(lua[0], System.Globalization.CultureInfo.InvariantCulture) != hits || hits < Picks / 4
            || Math.Abs(Convert.ToDouble(lua[1], System.Globalization.CultureInfo.InvariantCulture) - sum) > 1e-3 * sum)
        {
            throw new InvalidOperationException($"the script's picks and the baseline disagree: {lua[0]} against {hits}");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Picks, Description = "C#: screen ray, Physics.CastRay")]
    public (int, double) EngineCast() => CastEveryPoint();

    [Benchmark(OperationsPerInvoke = Picks, Description = "Lua: ZCamera.RaycastIntPoint")]
    public object?[] ScriptPick() => _picks.Call();

    private (int Hits, double Sum) CastEveryPoint()
    {
        var hits = 0;
        var sum = 0d;
        foreach (var p in _points)
        {
            if (Tolvo.Engine.Physics.CastRay(_camera.ScreenRay(p), out var hit, 100000f, -1))
            {
                hits++;
                sum += hit.Point.Z;
            }
        }

        return (hits, sum);
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.ShortRun.WithWarmupCount(5).WithIterationCount(20).WithLaunchCount(1));
            WithOptions(ConfigOptions.DisableOptimizationsValidator);
        }
    }
}
