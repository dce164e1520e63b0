using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit.UI;

namespace Tolvo.Bench.Widgets;

/// <summary>
/// The interface raycast of one pointer event over 500 images, one of them an extended button with a polygon click
/// area: with a full-screen guide mask whose hole lies at that button, against the same scene without the mask.
/// Each call casts at the next of four points (in the hole on the polygon, in the hole off it, on it again, far
/// from the hole).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class GuideMaskBenchmarks
{
    private const int Images = 500;

    private static readonly Vector2[] Points = [new(630, 355), new(690, 395), new(645, 340), new(100, 600)];

    private World _plain = null!;
    private World _masked = null!;

    [GlobalSetup]
    public void Setup()
    {
        _plain = new World(mask: false);
        _masked = new World(mask: true);

        // The mask must catch the far point and let the polygon's own point through, or nothing is measured.
        if (_masked.TopmostAt(Points[3]) != "guide" || _masked.TopmostAt(Points[0]) != "button"
            || _masked.TopmostAt(Points[1]) != "guide" || _plain.TopmostAt(Points[3]) == "guide")
        {
            throw new InvalidOperationException("the guide mask does not filter as it should");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Host.Dispose();
        _masked.Host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int WithoutMask() => _plain.Cast();

    [Benchmark]
    public int WithGuideMask() => _masked.Cast();

    private sealed class World
    {
        private readonly EventSystem _events;
        private readonly PointerEventData _data;
        private readonly List<RaycastResult> _hits = new(16);
        private int _next;

        public World(bool mask)
        {
            Host = new HeadlessHost();
            Host.Player.MakeCurrent();
            var canvas = UiBuilder.Canvas();
            for (var i = 0; i < Images; i++)
            {
                UiBuilder.Image(canvas, "img", i % 25 * 51, i / 25 * 36, 50, 35, Color.White);
            }

            // A button centred on the screen whose click area is the lower-left half of its rectangle.
            var target = GuideBuilder.Centred(canvas, "button", 640, 360, 120, 80);
            target.SceneObject.AddComponent<UIPolygon>();
            target.SceneObject.AddComponent<Polygon2DCollider>()!.Points = [new(-60, -40), new(60, -40), new(-60, 40)];
            target.SceneObject.AddComponent<ButtonEx>();
            if (mask)
            {
                var guide = GuideBuilder.Mask(canvas, new Color(0, 0, 0, 0.6f));
                guide.SetTargetObj(target);
                guide.RefreshView();
            }

            Host.StepFrames(2);
            _events = EventSystem.Current!;
            _data = new PointerEventData(_events);
        }

        public HeadlessHost Host { get; }

        public int Cast()
        {
            Host.Player.MakeCurrent();
            _data.Position = Points[_next];
            _next = (_next + 1) & 3;
            _events.RaycastAll(_data, _hits);
            return _hits.Count;
        }

        public string TopmostAt(Vector2 point)
        {
            Host.Player.MakeCurrent();
            _data.Position = point;
            _events.RaycastAll(_data, _hits);
            return _hits.Count == 0 ? "" : _hits[0].SceneObject!.Name;
        }
    }
}
