/*
 * Times setting one value on all the particle systems or renderers of an effect tree, in four ways
 * per value. Setup builds the tree, collects its components once for the baselines, checks their
 * number and compiles two Lua loops over the same root. Each benchmark then makes the same run of
 * calls with the same values, so the rows of a category differ only in how the components are
 * reached and from which language. The tree doesn't change after Setup, and the Lua state and the
 * host live until Cleanup.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Tolvo.Engine;
using Tolvo.Engine.Lua;

namespace Tolvo.Bench.Effects;

/// <summary>
/// The scripts' effect-tree helpers <c>ZParticleSystem.SetChildrenSpeed</c> and <c>SetAllOrderLayer</c> on a tree of
/// 501 objects holding 100 particle systems (each with its renderer) and 300 more renderers of three kinds, called
/// from C# and from a Lua loop; the baseline of each group is a C# loop over the same components collected once
/// beforehand, and a fresh engine search per call (into a reused list) shows what the helpers save by keeping their
/// results. Goal: within 2× of the baseline, nothing allocated per call after warm-up.
/// Run: dotnet run -c Release --project bench/Tolvo.Bench -- --filter '*EffectHelperBenchmarks*'
/// </summary>
[Config(typeof(Config))]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class EffectHelperBenchmarks
{
    /// <summary>
    /// Used by the C# loops, the Lua text and OperationsPerInvoke alike, so each result is the cost
    /// of one call. A loop with its own count would report a wrong time.
    /// </summary>
    private const int Calls = 100;
    private const int Effects = 100;

    private HeadlessHost _host = null!;
    private LuaState _lua = null!;
    private SceneObject _root = null!;
    private ParticleSystem[] _systems = null!;
    private Renderer[] _renderers = null!;
    private LuaFunction _speedLoop = null!;
    private LuaFunction _orderLoop = null!;
    /// <summary>
    /// Kept between calls: Clear leaves the capacity in place, so once a list has grown to the size
    /// of the tree it needs no new array.
    /// </summary>
    private readonly List<ParticleSystem> _foundSystems = [];
    private readonly List<Renderer> _foundRenderers = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        _host = new HeadlessHost();

        // root ─ 100 × effect (particles) ─ mesh, line, trail, empty
        _root = new SceneObject("fx");
        for (var i = 0; i < Effects; i++)
        {
            var effect = new SceneObject("effect" + i);
            effect.Transform.SetParent(_root.Transform, false);
            effect.AddComponent<ParticleSystem>()!.PlayOnEnable = false;
            // The null entry makes an object without a renderer, so a search also passes through
            // nodes where it finds nothing. Each effect is thus 5 objects, and 100 of them plus
            // the root make 501.
            foreach (var kind in new[] { typeof(MeshRenderer), typeof(LineRenderer), typeof(TrailRenderer), null })
            {
                var part = new SceneObject("part");
                part.Transform.SetParent(effect.Transform, false);
                if (kind is not null)
                {
                    part.AddComponent(kind);
                }
            }
        }

        _systems = _root.GetComponentsInChildren<ParticleSystem>();
        _renderers = _root.GetComponentsInChildren<Renderer>();
        // Four renderers per effect: the particle system's own and one each of mesh, line and
        // trail, 400 in all. A different count would make the baselines do other work than
        // described.
        if (_systems.Length != Effects || _renderers.Length != 4 * Effects)
        {
            throw new InvalidOperationException("the effect tree is not as described");
        }

        _host.StepFrames(2);
        _lua = new LuaState();
        ScriptBindings.RegisterAll(_lua);
        _lua.SetGlobal("fx", _root);
        // The function and the root are copied into locals when the chunk starts, so the loop
        // itself does no global lookups. Both globals must be set before the first Call, not
        // before Compile.
        _speedLoop = _lua.Compile($"local set, fx = ZParticleSystem.SetChildrenSpeed, fx for i = 1, {Calls} do set(fx, i % 3) end");
        _orderLoop = _lua.Compile($"local set, fx = ZParticleSystem.SetAllOrderLayer, fx for i = 1, {Calls} do set(fx, i) end");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The Lua state holds the tree's root as a global, so it is closed before the host that
        // the tree lives in.
        _lua.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    [BenchmarkCategory("speed")]
    public void SpeedCollectedLoop()
    {
        for (var i = 1; i <= Calls; i++)
        {
            foreach (var system in _systems)
            {
                // The speeds run 1, 2, 0, 1 and so on, so within one invocation each call writes a
                // value unlike the last. The other three speed rows must keep this formula to stay
                // comparable.
                system.SimulationSpeed = i % 3;
            }
        }
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("speed")]
    public void SpeedFreshSearch()
    {
        for (var i = 1; i <= Calls; i++)
        {
            _foundSystems.Clear();
            // No object in the tree is ever switched off, so leaving out inactive ones still finds
            // all 100 systems.
            _root.CollectInChildren(_foundSystems, includeInactive: false);
            foreach (var system in _foundSystems)
            {
                system.SimulationSpeed = i % 3;
            }
        }
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("speed")]
    public void SpeedHelper()
    {
        for (var i = 1; i <= Calls; i++)
        {
            ZParticleSystem.SetChildrenSpeed(_root, i % 3);
        }
    }

    /// <summary>
    /// A single Call runs all 100 helper calls inside Lua, so the cost of entering the chunk is
    /// spread over them and the row shows mainly the step from Lua to C#.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("speed")]
    public void SpeedHelperFromLua() => _speedLoop.Call();

    /// <summary>
    /// A second baseline is possible only because results are grouped by category: the order rows
    /// are compared with this one, the speed rows with SpeedCollectedLoop.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    [BenchmarkCategory("order")]
    public void OrderCollectedLoop()
    {
        for (var i = 1; i <= Calls; i++)
        {
            foreach (var renderer in _renderers)
            {
                // The order goes from 1 to 100 and starts again at 1 in the next invocation, so
                // each call changes the value on every renderer.
                renderer.SortingOrder = i;
            }
        }
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("order")]
    public void OrderFreshSearch()
    {
        for (var i = 1; i <= Calls; i++)
        {
            _foundRenderers.Clear();
            _root.CollectInChildren(_foundRenderers, includeInactive: false);
            foreach (var renderer in _foundRenderers)
            {
                renderer.SortingOrder = i;
            }
        }
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("order")]
    public void OrderHelper()
    {
        for (var i = 1; i <= Calls; i++)
        {
            ZParticleSystem.SetAllOrderLayer(_root, i);
        }
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("order")]
    public void OrderHelperFromLua() => _orderLoop.Call();

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            // Starts from the short preset but measures 10 iterations after 3 warm-ups, in one
            // process.
            AddJob(Job.ShortRun.WithWarmupCount(3).WithIterationCount(10).WithLaunchCount(1));
            // Without this option the run is refused when a referenced assembly was built without
            // optimisation.
            WithOptions(ConfigOptions.DisableOptimizationsValidator);
        }
    }
}
