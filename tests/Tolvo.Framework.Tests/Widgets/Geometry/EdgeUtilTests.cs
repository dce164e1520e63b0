/*
 * Checks the outlines drawn around point sets: a convex hull, a concave walk, and the walk over a
 * texture's opaque pixels. Random clouds are tested against geometric rules, small sets against
 * exact lists. Both outline methods take points out of the list they are given, so a test that
 * needs its points afterwards passes a copy.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Widgets.Geometry;

public sealed class EdgeUtilTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Negative when b turns right of a, positive when it turns left, zero when they are parallel:
    /// (1, 0) with (0, 1) gives 1.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    [Fact]
    public void TheHullOfRandomIntegerCloudsIsConvexAndHoldsEveryPoint()
    {
        // The loop number is the seed, so a failure can be repeated. Up to 39 points on a 16 x 16
        // grid bring duplicates and straight runs, and small integers keep the cross products
        // exact.
        for (var seed = 0; seed < 300; seed++)
        {
            var random = new Random(seed);
            var cloud = new List<Vector2>();
            var count = random.Next(3, 40);
            for (var i = 0; i < count; i++)
            {
                cloud.Add(V(random.Next(0, 16), random.Next(0, 16)));
            }

            var hull = EdgeUtil.CreateConvexOutside([.. cloud]);
            var distinct = cloud.Distinct().Count();
            // A cloud of one repeated point gives that point once, without the closing repeat
            // checked below.
            if (distinct == 1)
            {
                Assert.Equal([cloud[0]], hull);
                continue;
            }

            Assert.Equal(hull[0], hull[^1]);
            Assert.All(hull, p => Assert.Contains(p, cloud));
            Assert.Equal(cloud.Min(p => p.X), hull[0].X);
            // The last entry repeats the first. A square has 5 entries and 4 corners; at i = 3 the
            // edge ends on hull[4], and the next corner is hull[5 % 4], which is hull[1].
            var corners = hull.Count - 1;
            // Two distinct points enclose no area, so they have no turns to check.
            for (var i = 0; i < corners && distinct > 2; i++)
            {
                var a = hull[i];
                var b = hull[i + 1];
                var c = hull[(i + 2) % corners];

                // Clockwise: every turn is to the right (or straight), every point on the right of every edge or on it.
                Assert.True(Cross(b - a, c - b) <= 0, $"seed {seed}: turn at {b} is to the left");
                Assert.All(cloud, p => Assert.True(Cross(b - a, p - a) <= 0, $"seed {seed}: {p} lies outside edge {a}-{b}"));
            }
        }
    }

    [Fact]
    public void TheHullDropsPointsOnItsEdgesAndTakesThemFromTheList()
    {
        List<Vector2> points = [V(1, 1), V(0, 0), V(1, 0), V(2, 0), V(2, 2), V(0, 2), V(0, 1)];
        var hull = EdgeUtil.CreateConvexOutside(points);
        Assert.Equal([V(0, 0), V(0, 2), V(2, 2), V(2, 0), V(0, 0)], hull);
        // Only corners are taken out; the inner point and the two edge midpoints stay in their old
        // order.
        Assert.Equal([V(1, 1), V(1, 0), V(0, 1)], points);
    }

    [Fact]
    public void TheWalkKeepsTheEndsOfStraightRunsAndTurnsTheLeast()
    {
        List<Vector2> points = [V(0, 0), V(2, 2), V(0, 1), V(1, 2), V(0, 2)];
        Assert.Equal([V(0, 0), V(0, 2), V(2, 2)], EdgeUtil.CreateConcaveOutside(points));
        // The midpoints (0, 1) and (1, 2) are missing from the outline but have still been used
        // up.
        Assert.Empty(points);
    }

    /// <summary>
    /// The walk returns an open list here. Distance alone does not stop it, but NaN and infinite
    /// coordinates do.
    /// </summary>
    public static TheoryData<string, Vector2[], Vector2[]> Unwalkable => new()
    {
        { "one point three times", [V(3, 3), V(3, 3), V(3, 3)], [V(3, 3)] },
        { "a duplicate of a later point", [V(0, 0), V(4, 0), V(4, 0)], [V(0, 0), V(4, 0)] },
        { "a point a million away", [V(0, 0), V(1e6f, 0)], [V(0, 0), V(1e6f, 0)] },
        { "points at no finite distance", [V(0, 0), V(float.NaN, 0), V(float.PositiveInfinity, 1)], [V(0, 0)] },
        { "nothing", [], [] },
    };

    [Theory]
    [MemberData(nameof(Unwalkable))]
    public void TheWalkEndsWhenNoOtherPointCanBeReached(string name, Vector2[] points, Vector2[] expected)
    {
        Assert.True(expected.SequenceEqual(EdgeUtil.CreateConcaveOutside([.. points])), name);
    }

    [Fact]
    public void TexturePointsWalkTheOpaquePixels()
    {
        // The frame of a 4 x 4 square, with a transparent centre and a transparent pixel outside it.
        var pixels = new Color32[5 * 4];
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                pixels[(y * 5) + x] = x is 0 or 3 || y is 0 or 3 ? new Color32(9, 9, 9, 1) : new Color32(255, 255, 255, 0);
            }
        }

        var outline = EdgeUtil.GetPoints(new Texture2D(5, 4, pixels));
        Assert.Equal([V(0, 0), V(0, 3), V(3, 3), V(3, 0), V(1, 0)], outline);
    }

    [Fact]
    public void AnUnreadableTextureGivesNoPointsAndOneLogLine()
    {
        using var f = new EngineFixture();
        var texture = new Texture2D(2, 2, [new(0, 0, 0, 255), new(0, 0, 0, 255), new(0, 0, 0, 255), new(0, 0, 0, 255)]);
        texture.Apply(makeNoLongerReadable: true);
        Assert.Empty(EdgeUtil.GetPoints(texture));
        Assert.Single(f.Logs.Errors);
        Assert.Empty(EdgeUtil.GetPoints(null!));
        // Still one error, so the null texture was answered without logging.
        Assert.Single(f.Logs.Errors);
    }
}
