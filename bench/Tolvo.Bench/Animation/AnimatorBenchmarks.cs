using System.Numerics;
using System.Runtime;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Tolvo.Engine;

namespace Tolvo.Bench.Animation;

/// <summary>
/// One frame of 1,000 animators, each on its own object playing a looping clip of 9 Hermite curves (position, Euler
/// rotation and scale, 10 keys each) from its own point in the clip, against writing the same 9,000 values, computed
/// beforehand for each frame, through the same three transform setters. Once with one controller and clip for all of
/// them, once with a controller and clip of its own for each.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, warmupCount: 3, iterationCount: 15)]
public class AnimatorBenchmarks
{
    private const int Objects = 1000;
    private const int Keys = 10;
    private const int Frames = 60;
    private const float FrameTime = 1f / 60f;
    private const float ClipLength = 2f;

    private HeadlessHost _host = null!;
    private Transform[] _written = null!;
    private Vector3[] _values = null!;
    private int _frame;

    /// <summary>True: every animator plays a clip of its own.</summary>
    [Params(false, true)]
    public bool OwnClips { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var player = _host.Player;
        var clips = new AnimationClip[Objects];
        var controllers = new AnimatorController[Objects];
        var phases = new float[Objects];
        for (var i = 0; i < Objects; i++)
        {
            var clip = clips[i] = OwnClips || i == 0 ? Clip(i) : clips[0];
            var controller = controllers[i] = OwnClips || i == 0
                ? AnimatorController.Parse("""{ "layers": [ { "states": [ { "name": "Loop", "clip": "c" } ] } ] }""", "c", _ => clip, out _)!
                : controllers[0];
            var animator = new SceneObject("animated" + i).AddComponent<Animator>()!;
            animator.Controller = controller;
            phases[i] = (float)i / Objects;
            animator.Play("Loop", 0, phases[i]);
        }

        player.Time.DeltaTime = FrameTime;
        _written = new Transform[Objects];
        _values = new Vector3[Frames * Objects * 3];
        var cursors = new int[4];
        for (var i = 0; i < Objects; i++)
        {
            _written[i] = new SceneObject("written" + i).Transform;
            var groups = clips[i].Groups;
            for (var f = 0; f < Frames; f++)
            {
                var t = ((phases[i] * ClipLength) + ((f + 1) * FrameTime)) % ClipLength;
                for (var g = 0; g < 3; g++)
                {
                    Array.Fill(cursors, -1);
                    var v = groups[g].Sample(clips[i].Segments, t, cursors);
                    _values[(((f * Objects) + i) * 3) + g] = new Vector3(v.X, v.Y, v.Z);
                }
            }
        }

        // Binds every animator's targets, then lets the heap settle as it does in a game that has run a while.
        AnimationSystem.For(player).StepFrame();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void WritePrecomputedValues()
    {
        var values = _values;
        var baseIndex = _frame * Objects * 3;
        for (var i = 0; i < _written.Length; i++)
        {
            var t = _written[i];
            var k = baseIndex + (i * 3);
            t.LocalPosition = values[k];
            t.LocalEulerAngles = values[k + 1];
            t.LocalScale = values[k + 2];
        }

        _frame = (_frame + 1) % Frames;
    }

    [Benchmark]
    public void StepAnimators() => AnimationSystem.For(_host.Player).StepFrame();

    private static AnimationClip Clip(int seed)
    {
        var random = new Random(seed);
        var channels = new List<ClipChannel>();
        ClipProperty[] properties =
        [
            ClipProperty.PositionX, ClipProperty.PositionY, ClipProperty.PositionZ,
            ClipProperty.EulerX, ClipProperty.EulerY, ClipProperty.EulerZ,
            ClipProperty.ScaleX, ClipProperty.ScaleY, ClipProperty.ScaleZ,
        ];
        foreach (var p in properties)
        {
            var keys = new ClipKey[Keys];
            for (var k = 0; k < Keys; k++)
            {
                var v = p >= ClipProperty.ScaleX ? 1f + random.NextSingle() : random.NextSingle() * 90f;
                keys[k] = new ClipKey(k * ClipLength / (Keys - 1), v, random.NextSingle(), random.NextSingle(), KeyInterpolation.Hermite);
            }

            channels.Add(new ClipChannel("", p, keys));
        }

        return AnimationClip.Create("c" + seed, ClipLength, true, channels);
    }
}
