using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvo.Engine;
using Tolvo.Engine.Tweening;

namespace Tolvo.Bench.Tweening;

/// <summary>One frame with 10,000 running position tweens, against the same frame with none.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TweenBenchmarks
{
    private HeadlessHost _tweened = null!;
    private HeadlessHost _empty = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = new HeadlessHost();
        for (var i = 0; i < 10_000; i++)
        {
            _ = new SceneObject("e" + i);
        }

        _tweened = new HeadlessHost();
        for (var i = 0; i < 10_000; i++)
        {
            var go = new SceneObject("t" + i);
            go.Transform.TweenPosition(new Vector3(i, 1, 2), 2f).SetLoops(-1, LoopType.Yoyo);
        }

        _tweened.StepFrames(3);
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutTweens() => _empty.Step();

    [Benchmark]
    public void FrameWith10000Tweens() => _tweened.Step();
}
