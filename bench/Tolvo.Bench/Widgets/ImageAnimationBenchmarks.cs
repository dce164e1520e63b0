using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit.UI;

namespace Tolvo.Bench.Widgets;

/// <summary>
/// 100 frame animations at 30 frames per second against 100 images whose sprite a behaviour swaps at the same rate:
/// whole headless frames (each one steps every animation), and the interface pass after every graphic took a new
/// sprite, beside the frame of 100 images that do not change. Steady state must allocate nothing beyond what the
/// unchanging frame does.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ImageAnimationBenchmarks
{
    private const int Count = 100;
    private const int Rate = 30;

    // A little longer than one animation frame, so that every headless frame shows the next sprite.
    private const float FrameTime = 0.034f;

    private HeadlessHost _animated = null!;
    private HeadlessHost _swapped = null!;
    private HeadlessHost _still = null!;
    private ImageAnimation[] _animations = null!;
    private Image[] _images = null!;
    private Sprite[] _frames = null!;
    private int _tick;

    /// <summary>Shows the next of its frames every 1/30 s of real time, as a script-free sprite swap.</summary>
    public sealed class Swapper : Behaviour
    {
        public Image Image = null!;
        public Sprite[] Frames = null!;
        private int _index;
        private double _due;

        protected internal override void Update()
        {
            var now = SceneObject.Player.Time.RealTimeSinceStartup;
            if (now > _due)
            {
                _index = (_index + 1) % Frames.Length;
                _due = now + (1.0 / Rate);
                Image.Sprite = Frames[_index];
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        _frames = Enumerable.Range(0, 4)
            .Select(i => Sprite.FromTexture(UiBuilder.SolidTexture(24, 24, new Color32((byte)(i * 60), 128, 255, 255)))).ToArray();

        _animated = new HeadlessHost();
        var canvas = UiBuilder.Canvas();
        _animations = new ImageAnimation[Count];
        for (var i = 0; i < Count; i++)
        {
            var a = UiBuilder.Graphic<ImageAnimation>(canvas, "a", i % 10 * 30, i / 10 * 30, 24, 24);
            a.Sprites = _frames;
            a.sprite = _frames[0];
            a.Framerate = Rate;
            _animations[i] = a;
        }

        _animated.StepFrames(3, FrameTime);

        _swapped = new HeadlessHost();
        canvas = UiBuilder.Canvas();
        _images = new Image[Count];
        for (var i = 0; i < Count; i++)
        {
            var image = UiBuilder.Image(canvas, "i", i % 10 * 30, i / 10 * 30, 24, 24, sprite: _frames[0]);
            var swapper = UiBuilder.Add<Swapper>(image);
            swapper.Image = image;
            swapper.Frames = _frames;
            _images[i] = image;
        }

        _swapped.StepFrames(3, FrameTime);

        _still = new HeadlessHost();
        canvas = UiBuilder.Canvas();
        for (var i = 0; i < Count; i++)
        {
            UiBuilder.Image(canvas, "s", i % 10 * 30, i / 10 * 30, 24, 24, sprite: _frames[0]);
        }

        _still.StepFrames(3, FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _animated.Dispose();
        _swapped.Dispose();
        _still.Dispose();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Frame")]
    public void FrameOfSwappedImages() => _swapped.Step(FrameTime);

    [Benchmark]
    [BenchmarkCategory("Frame")]
    public void FrameOfAnimations() => _animated.Step(FrameTime);

    /// <summary>The same canvas with nothing changing: what a frame costs without any rebuild.</summary>
    [Benchmark]
    [BenchmarkCategory("Frame")]
    public void FrameOfStillImages() => _still.Step(FrameTime);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("InterfacePass")]
    public void InterfacePassOfSwappedImages()
    {
        _swapped.Player.MakeCurrent();
        var sprite = _frames[++_tick & 3];
        for (var i = 0; i < _images.Length; i++)
        {
            _images[i].Sprite = sprite;
        }

        UiSystem.For(_swapped.Player).RunInterfacePass();
    }

    [Benchmark]
    [BenchmarkCategory("InterfacePass")]
    public void InterfacePassOfAnimations()
    {
        _animated.Player.MakeCurrent();
        var sprite = _frames[++_tick & 3];
        for (var i = 0; i < _animations.Length; i++)
        {
            _animations[i].sprite = sprite;
        }

        UiSystem.For(_animated.Player).RunInterfacePass();
    }
}
