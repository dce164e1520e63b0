using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Engine.Tweening;

namespace Tolvo.Bench.Tweening;

/// <summary>
/// One frame of 1,000 tween slots started from Lua, each a sequence of three builders (move, scale, local rotation)
/// with endless back-and-forth loops and a complete callback, after 300 frames of running; the baseline is the same
/// sequences built from C# through the engine's tween API, in its own world in the same run. Goal: within 1.3× of
/// the baseline, 0 bytes allocated per frame.
/// Run: dotnet run -c Release --project bench/Tolvo.Bench -- --filter '*TweenSlotBenchmarks*'
/// </summary>
[Config(typeof(Config))]
[MemoryDiagnoser]
public class TweenSlotBenchmarks
{
    private const int Slots = 1_000;

    private HeadlessHost _engine = null!;
    private HeadlessHost _scripts = null!;
    private LuaState _lua = null!;
    private int _completed;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new HeadlessHost();
        for (var i = 0; i < Slots; i++)
        {
            var t = new SceneObject("c" + i).Transform;
            var seq = TweenManager.For(_engine.Player).Sequence();
            seq.Append(t.TweenPosition(new Vector3(i, 1, 2), 1f));
            seq.Append(t.TweenScale(new Vector3(2, 2, 2), 1f));
            seq.Append(t.TweenLocalRotation(new Vector3(0, 90, 0), 1f));
            seq.SetLoops(-1, LoopType.Yoyo);
            seq.OnComplete(() => _completed++);
        }

        _engine.StepFrames(300);

        _scripts = new HeadlessHost();
        _lua = new LuaState();
        ScriptBindings.RegisterAll(_lua);
        var objects = new SceneObject[Slots];
        for (var i = 0; i < Slots; i++)
        {
            objects[i] = new SceneObject("l" + i);
        }

        _lua.SetGlobal("objects", objects);
        _lua.Run($$"""
            done = 0
            for i = 1, {{Slots}} do
              UDotween.Excute(objects[i - 1], 1):DOMove(i, 1, 2, 1, false):DOScale(2, 2, 2, 1):DOLocalRotate(0, 90, 0, 1)
                :SetLoops(-1, 1):OnComplete(function() done = done + 1 end)
            end
            """);
        _scripts.StepFrames(300);
        if (TweenManager.For(_scripts.Player).ActiveCount != Slots || objects[Slots - 1].Transform.LocalScale == Vector3.One)
        {
            throw new InvalidOperationException("the slots started from Lua are not running");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        _scripts.Dispose();
        _engine.Dispose();
    }

    [Benchmark(Baseline = true, Description = "frame, 1,000 sequences built in C#")]
    public void EngineSequences() => _engine.Step();

    [Benchmark(Description = "frame, 1,000 slots started from Lua")]
    public void LuaSlots() => _scripts.Step();

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.ShortRun.WithWarmupCount(3).WithIterationCount(10).WithLaunchCount(1));
            WithOptions(ConfigOptions.DisableOptimizationsValidator);
        }
    }
}
