using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit.UI;

namespace Tolvo.Bench.UI;

/// <summary>
/// A list of 1,000 cells under a rect mask coasting after a fling: one frame of the scroll view's own step, the
/// interface pass and the draw list, against the same frames of the same list with the scroll view disabled and the
/// content put directly where the coasting view had it (positions recorded in the setup of this run).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ScrollViewBenchmarks
{
    private const int Cells = 1000;
    private const int Frames = 180;

    private readonly Vector2[] _recorded = new Vector2[Frames];
    private HeadlessHost _host = null!;
    private UiSystem _ui = null!;
    private ScrollView _view = null!;
    private RectTransform _content = null!;
    private HeadlessHost _baseHost = null!;
    private UiSystem _baseUi = null!;
    private RectTransform _baseContent = null!;
    private int _frame;
    private int _baseFrame;

    private static (HeadlessHost, ScrollView) World()
    {
        var host = new HeadlessHost();
        host.Player.MakeCurrent();
        var canvas = UiBuilder.Canvas();
        var view = ControlBuilder.ScrollList(canvas, "list", 100, 60, 300, 600, Cells, 30);
        host.StepFrames(3);
        return (host, view);
    }

    [GlobalSetup]
    public void Setup()
    {
        (_host, _view) = World();
        _content = _view.Content!;
        _ui = UiSystem.For(_host.Player);
        for (var i = 0; i < Frames; i++)
        {
            CoastFrame();
            _recorded[i] = _content.AnchoredPosition;
        }

        if (_recorded[^1].Y < 1000 || _view.Velocity.Y <= 0)
        {
            throw new InvalidOperationException($"the list did not coast: {_recorded[^1]}, {_view.Velocity}");
        }

        (_baseHost, var baseView) = World();
        baseView.Enabled = false;
        _baseContent = baseView.Content!;
        _baseUi = UiSystem.For(_baseHost.Player);
        _frame = 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _baseHost.Dispose();
    }

    /// <summary>The content moved by hand to the recorded positions; the scroll view is off.</summary>
    [Benchmark(Baseline = true)]
    public void ContentMovedDirectly()
    {
        _baseHost.Player.MakeCurrent();
        _baseContent.AnchoredPosition = _recorded[_baseFrame];
        _baseFrame = (_baseFrame + 1) % Frames;
        _baseUi.RunInterfacePass();
        _baseUi.BuildDrawList();
    }

    [Benchmark]
    public void ScrollViewCoasting() => CoastFrame();

    private void CoastFrame()
    {
        _host.Player.MakeCurrent();
        if (_frame == 0)
        {
            _view.VerticalNormalizedPosition = 1f;
            _view.Velocity = new Vector2(0, 3000);
        }

        _frame = (_frame + 1) % Frames;
        _view.LateUpdate();
        _ui.RunInterfacePass();
        _ui.BuildDrawList();
    }
}
