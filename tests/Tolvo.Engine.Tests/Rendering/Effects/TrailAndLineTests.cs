/*
 * Checks trails and lines through the points they report and through the vertices of the mesh
 * drawn for them. xUnit makes a new instance for each test, so each one starts with its own engine
 * fixture and camera. Trail tests attach a mover to the trail's object and step a fixed number of
 * frames, so expected counts and positions follow from the frame count alone. Strip then steps one
 * more frame of zero length and turns pairs of vertices into centres, widths and colours. Late
 * updates run in that frame too, so a moving object must be stopped before its strip is compared.
 */
using System.Numerics;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Rendering.Effects;

/// <summary>Trails and lines on a manual clock, with their strips read from what the camera drew.</summary>
public sealed class TrailAndLineTests : IDisposable
{
    /// <summary>
    /// Thirty of these make half a second; the point counts and ages expected below rest on that.
    /// </summary>
    private const float Frame = 1f / 60f;

    private readonly EngineFixture _f = new(200, 100);

    public TrailAndLineTests()
    {
        // Looks along +z: strips in the z = 0 plane face it.
        var camera = new SceneObject("camera").AddComponent<Camera>()!;
        camera.Transform.Position = new Vector3(0, 0, -50);
        camera.Orthographic = true;
        camera.OrthographicSize = 20;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The object starts at the origin and moves by the step in each late update, so after n frames
    /// it stands at n times the step.
    /// </summary>
    private static TrailRenderer Trail(Vector3 step, float minDistance = 0.1f, float time = 5f)
    {
        var obj = new SceneObject("trail");
        obj.AddComponent<LateMover>()!.Step = step;
        var trail = obj.AddComponent<TrailRenderer>()!;
        trail.MinPointDistance = minDistance;
        trail.Time = time;
        return trail;
    }

    /// <summary>The strip drawn for <paramref name="r"/> in a frame that moves no clock: the centre and width at each point.</summary>
    private List<(Vector3 Center, float Width, Color32 Color)> Strip(Renderer r, int points)
    {
        _f.Step(0);
        // The device holds the draws of the latest frame only, so a second call for the same
        // renderer still finds a single draw.
        var draw = _f.Device.MeshDraws.SingleOrDefault(d => ReferenceEquals(d.Renderer, r));
        if (draw is null)
        {
            return [];
        }

        // An identity model matrix means the vertices are already in world space, so centres can
        // be compared with world positions directly.
        Assert.Equal(Matrix4x4.Identity, draw.Model);
        var v = draw.Mesh.Vertices;
        // Vertices 2i and 2i + 1 are the two edges of the strip at point i: their midpoint is the
        // centre and their distance the width.
        return Enumerable.Range(0, points)
            .Select(i => ((v[2 * i] + v[(2 * i) + 1]) / 2, Vector3.Distance(v[2 * i], v[(2 * i) + 1]), draw.Mesh.Colors[2 * i]))
            .ToList();
    }

    /// <summary>
    /// Distance is measured from the last point added, not from the last frame: with steps of 0.2
    /// and a minimum of 0.5, the moves to 0.4 and 0.6 are too short and the one to 0.8 adds a
    /// point.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 10)] // every frame's move is far enough
    [InlineData(0.2f, 0.5f, 4)] // a point every third frame: at 0.2, 0.8, 1.4 and 2.0
    [InlineData(0.2f, 0f, 10)]
    [InlineData(0f, 0.1f, 1)] // standing still: the first point only
    public void PointsAreAddedWhereTheObjectIsAfterLateUpdateOnceItMovedFarEnough(float step, float minDistance, int points)
    {
        var trail = Trail(new Vector3(step, 0, 0), minDistance);
        _f.StepFrames(10, Frame);
        Assert.Equal(points, trail.PointCount);
        Assert.Equal(new Vector3(step, 0, 0), trail.GetPoint(0)); // placed after the first late update moved it
    }

    [Fact]
    public void PointsExpireAfterTimeOnScaledTime()
    {
        var trail = Trail(Vector3.UnitX, time: 0.5f);
        _f.StepFrames(60, Frame);
        // Frame n adds a point at x = n. After frame 60 the point of frame 30 is exactly 0.5 s old
        // and already gone, so those of frames 31 to 60 remain and index 0 is the oldest.
        Assert.Equal(30, trail.PointCount); // born in the last half second
        Assert.Equal(new Vector3(31, 0, 0), trail.GetPoint(0));

        // Standing still, the object adds no points, so the count can change only by expiry, which
        // a time scale of 0 must hold back.
        trail.GetComponent<LateMover>()!.Step = Vector3.Zero;
        _f.Player.Time.TimeScale = 0;
        _f.StepFrames(60, Frame);
        Assert.Equal(30, trail.PointCount);

        _f.Player.Time.TimeScale = 1;
        // An empty trail takes a first point even when its object stands still, so emitting has to
        // be off for the count to reach 0. The youngest point, from frame 60, outlives 29 more
        // frames and goes in the 30th.
        trail.Emitting = false;
        _f.StepFrames(29, Frame);
        Assert.Equal(1, trail.PointCount);
        _f.Step(Frame);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void ClearAndATimeOfZeroLeaveNoPoints()
    {
        var trail = Trail(Vector3.UnitX);
        _f.StepFrames(5, Frame);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
        _f.Step(Frame);
        Assert.Equal(1, trail.PointCount);
        // Clearing forgets the points but not the movement: five frames came before it, so the new
        // first point is at x = 6.
        Assert.Equal(new Vector3(6, 0, 0), trail.GetPoint(0));

        trail.Time = 0;
        _f.StepFrames(3, Frame);
        Assert.Equal(0, trail.PointCount);
        Assert.Empty(Strip(trail, 0));
    }

    [Fact]
    public void TheTrailStripRunsFromTheObjectBackAlongItsPathNarrowingWithAge()
    {
        var trail = Trail(new Vector3(0.1f, 0, 0), minDistance: 0.25f, time: 1f);
        trail.StartWidth = 1;
        trail.EndWidth = 0;
        trail.WidthMultiplier = 2;
        trail.StartColor = Color.White;
        trail.EndColor = new Color(1, 1, 1, 0);
        _f.StepFrames(30, Frame);

        // Points at 0.1, 0.4, ..., 2.8, then the object itself at 3.0.
        Assert.Equal(10, trail.PointCount);
        // Otherwise the frame stepped by Strip would move the object to 3.1, which is 0.3 past the
        // last point and enough to add another.
        trail.GetComponent<LateMover>()!.Step = Vector3.Zero;
        var strip = Strip(trail, trail.PointCount + 1);
        var head = strip[0];
        Assert.Equal(3f, head.Center.X, 1e-4f);
        // The head has age 0, so it takes the start width times the multiplier: 1 * 2.
        Assert.Equal(2f, head.Width, 1e-4f);
        Assert.Equal(255, head.Color.A);
        var tail = strip[^1];
        Assert.Equal(0.1f, tail.Center.X, 1e-4f);
        // The tail was born in frame 1 and is 29 frames old after frame 30, about 0.483 of the one
        // second lifetime. Width and alpha fade by that fraction, not by place in the strip: about
        // 1.033 wide with an alpha near 131.8, where the last place would give 0 for both.
        var age = 29 * Frame;
        Assert.Equal(2f * (1 - age), tail.Width, 1e-3f);
        Assert.InRange(tail.Color.A, (255 * (1 - age)) - 1, (255 * (1 - age)) + 1);
        Assert.All(strip.Zip(strip.Skip(1)), pair => Assert.True(pair.First.Center.X > pair.Second.Center.X));
    }

    /// <summary>
    /// Each row holds a label, an edit, and the count and positions expected after it. Each edit
    /// starts from the three positions (1, 0, 0), (2, 0, 0) and (3, 0, 0) set by the test.
    /// </summary>
    public static TheoryData<string, Action<LineRenderer>, int, Vector3[]> LineEdits => new()
    {
        { "a negative count reads 0", l => l.PositionCount = -3, 0, [] },
        { "growing adds positions at the origin", l => l.PositionCount = 4, 4, [new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), Vector3.Zero] },
        { "shrinking drops the last", l => l.PositionCount = 2, 2, [new(1, 0, 0), new(2, 0, 0)] },
        { "a set inside the count", l => l.SetPosition(2, new Vector3(9, 9, 9)), 3, [new(1, 0, 0), new(2, 0, 0), new(9, 9, 9)] },
        { "a set below 0 is ignored", l => l.SetPosition(-1, new Vector3(9, 9, 9)), 3, [new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)] },
        { "a set at the count is ignored", l => l.SetPosition(3, new Vector3(9, 9, 9)), 3, [new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)] },
        { "an array replaces them all", l => l.SetPositions([new(5, 0, 0)]), 1, [new(5, 0, 0)] },
        { "an empty array empties the line", l => l.SetPositions([]), 0, [] },
    };

    [Fact]
    public void AHugeCountOrArrayKeepsTheMostALineHolds()
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>()!;
        // Both ways of setting the size are capped at the limit instead of throwing: a count far
        // above it, and an array ten too long.
        line.PositionCount = int.MaxValue;
        Assert.Equal(LineRenderer.MaxPositions, line.PositionCount);
        line.SetPositions(new Vector3[LineRenderer.MaxPositions + 10]);
        Assert.Equal(LineRenderer.MaxPositions, line.PositionCount);
    }

    [Theory]
    [MemberData(nameof(LineEdits))]
    public void LinePositionsFollowTheCountAndIgnoreIndicesOutsideIt(string edit, Action<LineRenderer> change, int count, Vector3[] positions)
    {
        // The label only tells the cases apart in the test results.
        _ = edit;
        var line = new SceneObject("line").AddComponent<LineRenderer>()!;
        line.SetPositions([new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)]);
        change(line);
        Assert.Equal(count, line.PositionCount);
        Assert.Equal(positions, line.GetPositions());
        Assert.Equal(positions, Enumerable.Range(0, count).Select(line.GetPosition));
        // Reading outside the count gives the zero vector rather than an exception, at the first
        // index past the end as well as below 0.
        Assert.Equal(Vector3.Zero, line.GetPosition(count));
        Assert.Equal(Vector3.Zero, line.GetPosition(-1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALineIsAStripThroughItsPositionsWidenedByLength(bool worldSpace)
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>()!;
        line.Transform.Position = new Vector3(0, 5, 0);
        line.Transform.LocalScale = new Vector3(2);
        line.WorldSpace = worldSpace;
        line.SetPositions([new(0, 0, 0), new(1, 0, 0), new(4, 0, 0)]);
        line.StartWidth = 1;
        line.EndWidth = 3;
        line.WidthMultiplier = 0.5f;

        var strip = Strip(line, 3);
        // A local line goes through the object's scale and then its position, so (4, 0, 0) lands
        // at (8, 5, 0); a world line ignores both.
        Vector3 Placed(Vector3 p) => worldSpace ? p : (p * 2) + new Vector3(0, 5, 0);
        Assert.Equal([Placed(new(0, 0, 0)), Placed(new(1, 0, 0)), Placed(new(4, 0, 0))], strip.Select(s => s.Center));
        // The middle is 1 of 4 units along: (1 + 0.25 * 2) * 0.5 = 0.75. The object's scale of 2
        // does not widen the local line, so both cases expect the same widths.
        Assert.Equal([0.5f, 0.75f, 1.5f], strip.Select(s => MathF.Round(s.Width, 4))); // a quarter of the length in at the middle

        // Moving the object moves a local line only; closing the loop adds the first position at the end.
        line.Transform.Position = new Vector3(0, 7, 0);
        line.Loop = true;
        var closed = Strip(line, 4);
        Assert.Equal(worldSpace ? 0f : 7f, closed[0].Center.Y);
        Assert.Equal(closed[0].Center, closed[3].Center);
    }

    /// <summary>Moves its object by <see cref="Step"/> in every late update.</summary>
    public sealed class LateMover : Behaviour
    {
        public Vector3 Step { get; set; }

        /// <summary>
        /// The step is not multiplied by the frame time, so a late update in a frame of zero length
        /// moves the object as far as any other.
        /// </summary>
        protected internal override void LateUpdate() => Transform.Position += Step;
    }
}
