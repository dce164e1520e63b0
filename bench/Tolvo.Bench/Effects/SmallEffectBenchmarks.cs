/*
 * Holds two benchmarks that set an engine effect against a handwritten equivalent doing the same
 * job. The ring benchmark builds two separate but equal trees of images and updates one through
 * the effect and the other through a plain behaviour. The skeleton benchmark plays one list of
 * animations on a single skeleton's tracks, chained either by SpineTool or by a completion
 * handler. In both, Setup disables the components under test, so that time moves on only through
 * the benchmark methods.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tolvo.Engine;
using Tolvo.Engine.UI;

namespace Tolvo.Bench.Effects;

/// <summary>
/// One frame of 300 light rings (<see cref="LightCircleEffect"/>'s update) against a plain behaviour that advances
/// 300 clocks and writes the same kind of scale and colour to 300 images. Both must allocate nothing.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LightCircleBenchmarks
{
    private const int Rings = 300;

    private HeadlessHost _host = null!;
    private LightCircleEffect _effect = null!;
    private PlainRings _plain = null!;

    /// <summary>What any behaviour would write to rings by hand.</summary>
    public sealed class PlainRings : Behaviour
    {
        /// <summary>
        /// Images and Clocks run in parallel, ring i using entry i of both, so Clocks must be at
        /// least as long as Images.
        /// </summary>
        public Image[] Images = [];
        public float[] Clocks = [];

        public void Feed()
        {
            var delta = SceneObject.Player.Time.DeltaTime;
            for (var i = 0; i < Images.Length; i++)
            {
                var t = Clocks[i] + delta;
                // A clock that reaches 1 goes back by 1.01 rather than to zero, which keeps the
                // overshoot and adds a pause of 0.01: 1.005 becomes -0.005.
                if (t >= 1f)
                {
                    t -= 1.01f;
                }

                // Grows from 0.5 at t = 0 towards 2 at t = 1, the same two sizes that Setup gives
                // the effect.
                var size = 0.5f + (1.5f * t);
                Images[i].Transform.LocalScale = new Vector3(size, size, size);
                // The clamp matters for clocks still below zero: t = -0.5 would give an alpha of
                // 1.5 and is held at 1.
                Images[i].Color = new Color(1f, 1f, 1f, Math.Clamp(1f - t, 0f, 1f));
                Clocks[i] = t;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        _host = new HeadlessHost();
        _host.Player.MakeCurrent();
        var holder = RingHolder("rings", out var rings);
        // The holder is inactive while the component is added and filled in, so the effect wakes
        // only at SetActive(true), with its images and timings in place. The check on vtimer below
        // relies on this order.
        holder.SetActive(false);
        _effect = holder.AddComponent<LightCircleEffect>()!;
        (_effect.vcircleImg, _effect.delaytm, _effect.fadeeffect, _effect.initsize, _effect.exitsize) = (rings, 0.01f, -1f, 0.5f, 2f);
        _effect.SceneObject.SetActive(true);
        _effect.Enabled = false; // driven by the benchmark alone
        if (_effect.vtimer.Count != Rings)
        {
            throw new InvalidOperationException("the rings did not wake with their clocks");
        }

        _plain = RingHolder("plain", out var images).AddComponent<PlainRings>()!;
        _plain.Images = images;
        // Starts the rings 0.01 s apart, like the effect's delaytm: ring 0 at 0, ring 1 at -0.01,
        // ring 299 at -2.99.
        _plain.Clocks = Enumerable.Range(0, Rings).Select(i => -0.01f * i).ToArray();
        _plain.Enabled = false;
        // No step follows this one while measuring, so Feed reads the same DeltaTime at each call.
        _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainBehaviour() => _plain.Feed();

    [Benchmark]
    public void LightRings() => ((Behaviour)_effect).Update();

    /// <summary>
    /// Makes a canvas with 300 image children and returns the images in creation order. Each side
    /// gets a tree of its own, so neither writes to the other's images.
    /// </summary>
    private SceneObject RingHolder(string name, out Image[] images)
    {
        var canvas = new SceneObject(name, _host.Player);
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        images = new Image[Rings];
        for (var i = 0; i < Rings; i++)
        {
            var ring = new SceneObject("ring" + i.ToString(CultureInfo.InvariantCulture), _host.Player);
            ring.AddComponent<RectTransform>()!.SetParent(canvas.Transform, false);
            images[i] = ring.AddComponent<Image>()!;
        }

        return canvas;
    }
}

/// <summary>
/// A skeleton group of 10 entries played to its end through <see cref="SpineTool"/>, against the same ten
/// animations chained by a plain completion handler on the same runtime. The allocations must match: the chain adds
/// nothing per completion beyond the runtime's own track entries.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SpineChainBenchmarks
{
    private const int Entries = 10;
    /// <summary>
    /// Both the time of each animation's last key and the step used by Run. The two must stay equal
    /// for one update to finish exactly one entry.
    /// </summary>
    private const float Length = 0.1f;

    private HeadlessHost _host = null!;
    private SkeletonImage _image = null!;
    private SpineTool _tool = null!;
    private string[] _names = null!;
    /// <summary>
    /// Holds the handler as one delegate made in Setup, so that attaching it again after each
    /// completion allocates nothing.
    /// </summary>
    private Action _plainStep = null!;
    private int _plainNext;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        _host = new HeadlessHost();
        _host.Player.MakeCurrent();
        _names = Enumerable.Range(0, Entries).Select(i => "a" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        var atlas = new Texture2D(8, 8) { Name = "atlas" };
        var sprite = Sprite.Create(atlas, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        // The invariant culture writes the length as 0.1 on any machine. A decimal comma would
        // break the JSON.
        var animations = string.Join(",", _names.Select(n => string.Create(CultureInfo.InvariantCulture,
            $$"""{ "name": "{{n}}", "bones": [ { "bone": "root", "rotate": [ { "time": 0, "angle": 0 }, { "time": {{Length}}, "angle": 10 } ] } ] }""")));
        var json = $$"""
            { "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root", "picture": "p" } ],
              "pictures": [ { "slot": "s", "name": "p" } ], "animations": [ {{animations}} ] }
            """;
        var obj = new SceneObject("skeleton", _host.Player);
        obj.AddComponent<RectTransform>();
        // Inactive until the asset and the animation list are set, so both components wake with
        // their data ready.
        obj.SetActive(false);
        _image = obj.AddComponent<SkeletonImage>()!;
        _image.Asset = new SkeletonData("chain", Encoding.UTF8.GetBytes(json), _ => sprite);
        _tool = obj.AddComponent<SpineTool>()!;
        // Names and loop flags are matched by position. All ten flags are false, since a looping
        // entry would not hand over to the next.
        _tool._list = [new SpineCfgs { _triggeName = "chain", _spineAnims = [.. _names], _bloops = [.. new bool[Entries]] }];
        obj.SetActive(true);
        _image.Enabled = false; // stepped by the benchmark alone
        _plainStep = PlainStep;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainChain()
    {
        var tracks = _image.Tracks!;
        // Entry 0 is started right here, so the handler goes on from 1.
        _plainNext = 1;
        tracks.SetAnimation(0, _names[0], false);
        tracks.CustomComplete = _plainStep;
        Run(tracks);
    }

    [Benchmark]
    public void SpineToolChain()
    {
        USpineController.PlaySpineAnims(_tool.SceneObject, "chain");
        Run(_image.Tracks!);
    }

    private static void Run(SkeletonTracks tracks)
    {
        // Ten updates of 0.1 s, one per entry: each brings the current animation to its end, and
        // the completion it raises starts the next.
        for (var i = 0; i < Entries; i++)
        {
            tracks.Update(Length);
        }
    }

    private void PlainStep()
    {
        var tracks = _image.Tracks!;
        // Cleared first and set again only if an entry is left. Completions 1 to 9 start entries 1
        // to 9; at the tenth _plainNext is 10, so nothing starts and no handler stays behind for
        // the SpineTool run on the same tracks.
        tracks.CustomComplete = null;
        if (_plainNext < Entries)
        {
            tracks.SetAnimation(0, _names[_plainNext++], false);
            tracks.CustomComplete = _plainStep;
        }
    }
}
