/*
 * Checks which points of the x-y plane a polygon collider covers, counting by the even-odd rule
 * over its paths. A table of named shapes combines paths with an offset and a transform, and the
 * theory places each shape in the world and asks about one point. The other test covers the link
 * between Points and Paths and a round trip through template JSON.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Physics;

public sealed class Polygon2DColliderTests : IDisposable
{
    /// <summary>
    /// Runs clockwise, while Cup runs anticlockwise; the direction of a path must not affect the
    /// answer.
    /// </summary>
    private static readonly Vector2[] Square = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];

    // A "U" opening upwards: the notch between x 1 and 2 above y 1 is outside.
    private static readonly Vector2[] Cup = [new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3)];

    /// <summary>
    /// Both paths of the ring run the same way, so its hole comes from the even-odd count and not
    /// from opposite windings. Paths with two points or none enclose nothing and must not disturb
    /// the square beside them.
    /// </summary>
    private static readonly Dictionary<string, (Vector2[][] Paths, Vector2 Offset, Vector3 Position, float Turn, Vector3 Scale)> Shapes = new()
    {
        ["square"] = ([Square], default, default, 0, Vector3.One),
        ["cup"] = ([Cup], default, default, 0, Vector3.One),
        ["ring"] = ([[new(-2, -2), new(2, -2), new(2, 2), new(-2, 2)], [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)]], default, default, 0, Vector3.One),
        ["offset"] = ([Square], new Vector2(5, 0), default, 0, Vector3.One),
        // A half turn about z with x stretched twice: the square covers x 8..10, y -1..0 in the world.
        ["turned and stretched"] = ([Square], default, new Vector3(10, 0, 3), 180, new Vector3(2, 1, 1)),
        ["degenerate paths ignored"] = ([[new(0, 0), new(9, 9)], Square, []], default, default, 0, Vector3.One),
    };

    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// In the cup, a line from (1.5, 2) towards +x crosses the edges at x = 2 and x = 3, an even
    /// count, so the point is outside. From (0.5, 2.5) it crosses three and is inside. Left and
    /// bottom edges belong to the shape, right and top ones don't, so two squares side by side
    /// never both claim a point on their shared edge.
    /// </summary>
    [Theory]
    [InlineData("square", 0.5f, 0.5f, true)]
    [InlineData("square", 1.5f, 0.5f, false)]
    [InlineData("square", 0f, 0.5f, true)] // left edge: inside
    [InlineData("square", 1f, 0.5f, false)] // right edge: outside
    [InlineData("square", 0.5f, 0f, true)] // bottom edge: inside
    [InlineData("square", 0.5f, 1f, false)] // top edge: outside
    [InlineData("square", 0f, 0f, true)]
    [InlineData("square", 1f, 1f, false)]
    [InlineData("cup", 1.5f, 2f, false)]
    [InlineData("cup", 1.5f, 0.5f, true)]
    [InlineData("cup", 0.5f, 2.5f, true)]
    [InlineData("cup", 2.5f, 2.5f, true)]
    [InlineData("cup", 1.5f, 3.5f, false)]
    [InlineData("ring", 0f, 0f, false)]
    [InlineData("ring", 1.5f, 0f, true)]
    [InlineData("ring", 2.5f, 0f, false)]
    [InlineData("offset", 0.5f, 0.5f, false)]
    [InlineData("offset", 5.5f, 0.5f, true)]
    [InlineData("turned and stretched", 9f, -0.5f, true)]
    [InlineData("turned and stretched", 8.2f, -0.9f, true)]
    [InlineData("turned and stretched", 0.5f, 0.5f, false)]
    [InlineData("turned and stretched", 9f, 0.5f, false)]
    [InlineData("turned and stretched", 10.5f, -0.5f, false)]
    [InlineData("degenerate paths ignored", 0.5f, 0.5f, true)]
    [InlineData("degenerate paths ignored", 4f, 4.5f, false)]
    public void PointsAreInsideByTheEvenOddRule(string shape, float x, float y, bool inside)
    {
        var (paths, offset, position, turn, scale) = Shapes[shape];
        var obj = new SceneObject(shape);
        obj.Transform.Position = position;
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, turn);
        obj.Transform.LocalScale = scale;
        var polygon = obj.AddComponent<Polygon2DCollider>()!;
        polygon.Paths = paths;
        polygon.Offset = offset;

        // The world point is taken back into the shape's space. For "turned and stretched", (9,
        // -0.5) minus the position is (-1, -0.5), the half turn makes it (1, 0.5), and dividing x
        // by 2 gives (0.5, 0.5), inside the square.
        Assert.Equal(inside, polygon.ContainsPoint(new Vector2(x, y)));
    }

    [Fact]
    public void PointsArePathZeroAndTemplatesKeepEveryPath()
    {
        var obj = new SceneObject("area");
        var polygon = obj.AddComponent<Polygon2DCollider>()!;
        Assert.Empty(polygon.Points);
        Assert.False(polygon.ContainsPoint(Vector2.Zero));

        polygon.Points = Cup;
        polygon.Paths = [.. polygon.Paths, Square];
        // Replaces path 0 and leaves the added square in place, so there are still two paths.
        polygon.Points = [new(-1, -1), new(4, -1), new(4, 4), new(-1, 4)];
        polygon.Offset = new Vector2(0.25f, 0);
        Assert.Equal(2, polygon.Paths.Length);
        // Less the offset this is (0.25, 0.5), which lies in both the large path and the square:
        // an even count, so outside. The point (2, 2) used below lies in the large path alone.
        Assert.False(polygon.ContainsPoint(new Vector2(0.5f, 0.5f)));

        // Goes through JSON text, so the second path and the offset must survive being written and
        // read back.
        var copy = Template.Parse(Template.Capture(obj).ToJson()).Instantiate()!.GetComponent<Polygon2DCollider>()!;
        Assert.Equal(polygon.Offset, copy.Offset);
        Assert.Equal(polygon.Paths, copy.Paths);
        Assert.False(copy.ContainsPoint(new Vector2(0.5f, 0.5f)));
        Assert.True(copy.ContainsPoint(new Vector2(2, 2)));

        // A plane turned edge-on to the x-y plane covers no point of it.
        obj.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Assert.False(polygon.ContainsPoint(new Vector2(2, 2)));
    }
}
