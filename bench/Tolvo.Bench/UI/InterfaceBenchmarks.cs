/*
 * Setup builds two hosts, one empty and one holding a grid of images, and both live until cleanup.
 * The benchmarks on the image canvas first recolour the same subset, then either call the UI
 * system directly or step the host. They share a tick that carries over between invocations, so
 * the colour keeps alternating.
 */
using BenchmarkDotNet.Attributes;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit.UI;

namespace Tolvo.Bench.UI;

/// <summary>
/// A canvas of 2,000 images, 100 of which change colour every frame: the interface pass (layout and graphic
/// rebuilds), the draw list built from it, and the whole headless frame, against the frame of an empty world.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class InterfaceBenchmarks
{
    private const int Images = 2000;
    private const int Changing = 100;

    private HeadlessHost _empty = null!;
    private HeadlessHost _host = null!;
    private UiSystem _ui = null!;
    private Image[] _changing = null!;
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _empty = new HeadlessHost();
        _empty.StepFrames(3);

        _host = new HeadlessHost();
        var canvas = UiBuilder.Canvas();
        var all = new Image[Images];
        for (var i = 0; i < Images; i++)
        {
            // Fifty images a row, one unit apart: image 51 lands at x 25, y 18.
            all[i] = UiBuilder.Image(canvas, "img", i % 50 * 25, i / 50 * 18, 24, 17, Color.White);
        }

        // Takes each 20th image (2000 / 100), so indices 0, 20, up to 1980.
        _changing = all.Where((_, i) => i % (Images / Changing) == 0).ToArray();
        _ui = UiSystem.For(_host.Player);
        _host.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _empty.Dispose();
    }

    private void ChangeColours()
    {
        _tick++;
        // Odd ticks give gray, so the first call already differs from the white set up, and each
        // later call reverses the last.
        var c = (_tick & 1) == 0 ? Color.White : Color.Gray;
        for (var i = 0; i < _changing.Length; i++)
        {
            _changing[i].Color = c;
        }
    }

    [Benchmark(Baseline = true)]
    public void FrameOfAnEmptyWorld() => _empty.Step();

    [Benchmark]
    public void InterfacePass()
    {
        // No host step runs here, so the player is made current by hand before the UI is touched.
        _host.Player.MakeCurrent();
        ChangeColours();
        _ui.RunInterfacePass();
    }

    [Benchmark]
    public void InterfacePassAndDrawList()
    {
        _host.Player.MakeCurrent();
        ChangeColours();
        _ui.RunInterfacePass();
        _ui.BuildDrawList();
    }

    [Benchmark]
    public void WholeFrame()
    {
        ChangeColours();
        _host.Step();
    }
}
