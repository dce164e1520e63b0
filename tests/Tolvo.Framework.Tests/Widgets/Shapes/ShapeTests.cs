/*
 * Drives two procedurally meshed images, RadarMap and CustomIamge, through a running engine and
 * checks the vertices, triangles and texture coordinates they produce. Make builds a shape on a
 * fresh canvas and attaches a MeshProbe, and the tests read their geometry from that probe. A
 * change is only visible there after the shape has been marked for rebuilding, by SetPropsVlaue or
 * SetVerticesDirty, and the engine has then been stepped. Positions are relative to the shape's
 * pivot, so a centred 100 x 100 shape spans -50 to 50 on both axes.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Widgets.Shapes;

public sealed class ShapeTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so every case gets its own engine and
    /// log, and Dispose ends that engine afterwards.
    /// </summary>
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static Vector2 V(float x, float y) => new(x, y);

    private static Vector2 At(UiVertex v) => new(v.Position.X, v.Position.Y);

    /// <summary>
    /// The pivot decides where the local origin lies, so expected coordinates depend on it as well
    /// as on the size. The probe sits on the same object as the shape whose mesh it reports.
    /// </summary>
    private (T Shape, MeshProbe Probe) Make<T>(float width, float height, Vector2 pivot, Sprite? sprite = null)
        where T : Image
    {
        var canvas = UiBuilder.Canvas();
        var shape = UiBuilder.Graphic<T>(canvas, typeof(T).Name, 200, 200, width, height);
        shape.RectTransform.Pivot = pivot;
        shape.Sprite = sprite;
        return (shape, UiBuilder.Add<MeshProbe>(shape));
    }

    /// <summary>
    /// Comparing the counts first keeps the index valid in the loop. The 0.01 tolerance lets
    /// rounded expectations pass, such as 43.30 for 50 * sin 120° = 43.3013.
    /// </summary>
    private static void AssertNear(Vector2[] expected, IEnumerable<Vector2> actual)
    {
        var a = actual.ToArray();
        Assert.Equal(expected.Length, a.Length);
        for (var i = 0; i < a.Length; i++)
        {
            Assert.True(Vector2.Distance(expected[i], a[i]) < 0.01f, $"vertex {i}: expected {expected[i]}, got {a[i]}");
        }
    }

    [Fact]
    public void ARadarChartFansItsSpokesFromThePivotClockwiseFromUp()
    {
        var (radar, probe) = Make<RadarMap>(100, 100, V(0.5f, 0.5f));
        radar.SetPropsVlaue([30, 30, 30]);
        _f.Step();
        // A spoke is value / maximum * half the size, here 30 / 30 * 50 = 50. Three values stand
        // 120° apart, so the second spoke ends at (50 * sin 120°, 50 * cos 120°) = (43.30, -25).
        AssertNear([V(0, 0), V(0, 50), V(43.30f, -25), V(-43.30f, -25)], probe.Vertices.Select(At));
        // Vertex 0 is the pivot, and the last triangle returns to vertex 1 to close the ring.
        Assert.Equal([(0, 1, 2), (0, 2, 3), (0, 3, 1)], probe.Triangles);
        Assert.Equal(3, radar.vertnum);

        // Values scale their spokes; non-finite ones count as 0, and a negative maximum mirrors the chart.
        radar.SetPropsVlaue([15, float.NaN, 60, float.PositiveInfinity]);
        _f.Step();
        // Four values stand 90° apart. 15 gives a length of 25, while 60 gives 100 and so reaches
        // beyond the rectangle, because values above the maximum are not clamped. The NaN and
        // infinite spokes keep a vertex at the centre, so the vertex and triangle counts still
        // follow the number of values.
        AssertNear([V(0, 0), V(0, 25), V(0, 0), V(0, -100), V(0, 0)], probe.Vertices.Select(At));
        Assert.Equal(4, probe.Triangles.Length);

        radar._MaxValue = -30;
        radar.SetPropsVlaue([30, 30, 30]);
        _f.Step();
        // 30 / -30 * 50 = -50, so each spoke points the opposite way from the first chart.
        AssertNear([V(0, 0), V(0, -50), V(-43.30f, 25), V(43.30f, 25)], probe.Vertices.Select(At));
        Assert.Empty(_f.Logs.Lines);
    }

    [Fact]
    public void ARadarChartWithTooFewValuesOrNoMaximumDrawsThePlainImage()
    {
        var (radar, probe) = Make<RadarMap>(100, 100, V(0.5f, 0.5f));
        Vector2[] quad = [V(-50, -50), V(-50, 50), V(50, 50), V(50, -50)];
        radar.SetPropsVlaue([30, 30]);
        _f.Step();
        AssertNear(quad, probe.Vertices.Select(At));

        radar.SetPropsVlaue(null!);
        // Passing null leaves the previously stored values in place instead of clearing them.
        Assert.Equal([30f, 30f], radar._PropsValue);

        foreach (var max in new[] { 0f, float.NaN, float.PositiveInfinity })
        {
            radar._MaxValue = max;
            radar.SetPropsVlaue([30, 30, 30]);
            _f.Step();
            AssertNear(quad, probe.Vertices.Select(At));
        }

        // One warning is expected for the whole sequence of two values, null and three unusable
        // maxima, so the log must not grow with each rebuild.
        Assert.Single(_f.Logs.Lines);
        Assert.Equal(LogLevel.Warning, _f.Logs.Lines[0].Level);
    }

    [Fact]
    public void AnEllipseFillsItsRectangleCounterClockwiseFromTheRight()
    {
        var (ellipse, probe) = Make<CustomIamge>(200, 100, V(0.5f, 0.5f));
        ellipse.m_imageType = CImageType.circle;
        ellipse.SetVerticesDirty();
        _f.Step();
        // 60 segments need the centre plus 61 rim vertices, because the last rim vertex repeats
        // the position of the first.
        Assert.Equal(62, probe.Vertices.Length);
        Assert.Equal(60, probe.Triangles.Length);
        Assert.Equal((1, 0, 2), probe.Triangles[0]);
        Assert.Equal((60, 0, 61), probe.Triangles[^1]);
        AssertNear([V(0, 0), V(100, 0)], probe.Vertices.Take(2).Select(At));
        // Rim vertex i lies at (i - 1) * 6°, so 16, 31, 46 and 61 fall on 90°, 180°, 270° and
        // 360°.
        AssertNear([V(0, 50), V(-100, 0), V(0, -50), V(100, 0)], new[] { 16, 31, 46, 61 }.Select(i => At(probe.Vertices[i])));
        // The half axes are 100 and 50, so a rim point satisfies (x / 100)² + (y / 50)² = 1. The
        // centre, vertex 0, is skipped because it gives 0.
        Assert.All(probe.Vertices.Skip(1), v => Assert.Equal(1f, MathF.Pow(v.Position.X / 100, 2) + MathF.Pow(v.Position.Y / 50, 2), 3));

        // With no positive segment count only the centre vertex remains and no triangle is
        // emitted.
        foreach (var segments in new[] { 0, -3 })
        {
            ellipse.vertnum = segments;
            ellipse.SetVerticesDirty();
            _f.Step();
            Assert.Equal([V(0, 0)], probe.Vertices.Select(At));
            Assert.Empty(probe.Indices);
        }
    }

    [Fact]
    public void ACustomPolygonIsAFanFromItsFirstPoint()
    {
        var (shape, probe) = Make<CustomIamge>(100, 100, V(0.5f, 0.5f));
        shape.vertices = [V(0, -40), V(40, 0), V(0, 40), V(-40, 0)];
        shape.SetVerticesDirty();
        _f.Step();
        AssertNear([V(0, -40), V(40, 0), V(0, 40), V(-40, 0)], probe.Vertices.Select(At));
        // A fan over n points has n - 2 triangles that all share point 0, so four points give two.
        Assert.Equal([(1, 0, 2), (2, 0, 3)], probe.Triangles);

        // Two points cannot enclose an area, and null offers none. Both must still rebuild without
        // an exception and yield four vertices.
        shape.vertices = [V(0, 0), V(1, 1)];
        shape.SetVerticesDirty();
        _f.Step();
        Assert.Equal(4, probe.Vertices.Length);
        shape.vertices = null!;
        shape.SetVerticesDirty();
        _f.Step();
        Assert.Equal(4, probe.Vertices.Length);
    }

    /// <summary>
    /// The right half of a 100 x 50 atlas; with a border, its inner coordinates lie inside the outer ones.
    /// </summary>
    private static Sprite AtlasSprite(Vector4 border) =>
        Sprite.Create(UiBuilder.SolidTexture(100, 50, Color32.White), new Rect(50, 0, 50, 50), new Vector2(0.5f, 0.5f), 100, 0,
            SpriteMeshType.FullRect, border);

    /// <summary>
    /// The off-centre pivot puts the 80 x 40 rectangle at x -20 to 60 and y -30 to 10, which
    /// exposes any mapping that forgets to subtract the rectangle's origin.
    /// </summary>
    public static TheoryData<string, Vector2, Vector4> Pivots => new()
    {
        { "pivot at the lower-left, no border", V(0, 0), Vector4.Zero },
        { "pivot in the middle, no border", V(0.5f, 0.5f), Vector4.Zero },
        { "pivot at the lower-left, with a border", V(0, 0), new Vector4(5, 10, 15, 20) },
        { "pivot off-centre, with a border", V(0.25f, 0.75f), new Vector4(5, 10, 15, 20) },
    };

    [Theory]
    [MemberData(nameof(Pivots))]
    public void ShapesSpreadTheSpritesInnerBoxOverTheRectangleAtAnyPivot(string name, Vector2 pivot, Vector4 border)
    {
        var sprite = AtlasSprite(border);
        var (shape, probe) = Make<CustomIamge>(80, 40, pivot, sprite);
        var rect = shape.RectTransform.Rect;
        // The fifth point lies a quarter of the way across in both directions, so the mapping is
        // also tested away from the corners.
        shape.vertices = [rect.Min, V(rect.XMax, rect.YMin), rect.Max, V(rect.XMin, rect.YMax), V(rect.X + 20, rect.Y + 10)];
        shape.SetVerticesDirty();

        var (radar, radarProbe) = Make<RadarMap>(80, 40, pivot, sprite);
        radar.SetPropsVlaue([30, 30, 30]);
        _f.Step();

        // Where a point lies across the rectangle is where its texture coordinate lies across the inner box.
        var box = sprite.InnerUV;
        // Confirms that the data separates the two boxes: without a border inner and outer
        // coincide, and with one they differ, so using the wrong box would fail below.
        Assert.Equal(border == Vector4.Zero, sprite.OuterUV == box);
        foreach (var v in probe.Vertices.Concat(radarProbe.Vertices))
        {
            var fx = (v.Position.X - rect.X) / rect.Width;
            var fy = (v.Position.Y - rect.Y) / rect.Height;
            Assert.True(MathF.Abs(box.X + (fx * (box.Z - box.X)) - v.Uv0.X) < 1e-4f, $"{name}: u of {v.Position}");
            Assert.True(MathF.Abs(box.Y + (fy * (box.W - box.Y)) - v.Uv0.Y) < 1e-4f, $"{name}: v of {v.Position}");
        }
    }

    [Fact]
    public void NewValuesRebuildTheChartAndAMaximumAloneWaitsForTheNextRebuild()
    {
        var (radar, probe) = Make<RadarMap>(100, 100, V(0.5f, 0.5f));
        radar.SetPropsVlaue([30, 30, 30]);
        _f.Step();
        // The baseline is taken after the first build so that only later rebuilds are compared.
        var builds = probe.Builds;

        radar._MaxValue = 60;
        _f.Step();
        Assert.Equal(builds, probe.Builds);
        // The values equal the stored ones, yet the call still causes exactly one rebuild. That
        // rebuild also picks up the new maximum: 30 / 60 * 50 = 25.
        radar.SetPropsVlaue([30, 30, 30]);
        _f.Step();
        Assert.Equal(builds + 1, probe.Builds);
        Assert.Equal(25, probe.Vertices[1].Position.Y, 3);
    }
}
