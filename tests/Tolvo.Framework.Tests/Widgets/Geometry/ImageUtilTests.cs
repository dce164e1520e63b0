/*
 * Checks the plane geometry helpers: point in polygon, a range test with a small tolerance, the
 * meeting point of two segments, and the overlap of two convex polygons. Most cases sit on a
 * border, such as an edge, a shared corner or a parallel pair, because that is where a changed
 * comparison shows first. Failed calls must also leave their out values empty or zero.
 */
using System.Numerics;

namespace Tolvo.Framework.Tests.Widgets.Geometry;

public sealed class ImageUtilTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Corners run counter-clockwise from the lower left, with no repeat of the first.
    /// </summary>
    private static List<Vector2> Square(float x, float y, float size) => [V(x, y), V(x + size, y), V(x + size, y + size), V(x, y + size)];

    /// <summary>
    /// Left and bottom edges count, right and top do not, so a point on the edge shared by two
    /// adjoining squares belongs to just one of them. A corner is inside only if both its edges
    /// count.
    /// </summary>
    public static TheoryData<string, Vector2, bool> SquarePoints => new()
    {
        { "centre", V(5, 5), true },
        { "left edge", V(0, 5), true },
        { "right edge", V(10, 5), false },
        { "bottom edge", V(5, 0), true },
        { "top edge", V(5, 10), false },
        { "lower-left corner", V(0, 0), true },
        { "lower-right corner", V(10, 0), false },
        { "upper-left corner", V(0, 10), false },
        { "upper-right corner", V(10, 10), false },
        { "left of it", V(-1, 5), false },
        { "above it", V(5, 11), false },
        { "NaN", V(float.NaN, 5), false },
    };

    [Theory]
    [MemberData(nameof(SquarePoints))]
    public void ContainsCountsLeftAndBottomEdgesAsInside(string where, Vector2 point, bool inside)
    {
        Assert.True(ImageUtil.Contains(point, Square(0, 0, 10)) == inside, where);
    }

    [Fact]
    public void ContainsFollowsTheEvenOddRuleAndAnEmptyPolygonHoldsNothing()
    {
        // A concave U: the notch between its arms is outside.
        List<Vector2> u = [V(0, 0), V(3, 0), V(3, 3), V(2, 3), V(2, 1), V(1, 1), V(1, 3), V(0, 3)];
        // At height 2 the outline is crossed at x = 0, 1, 2 and 3. From 0.5 three crossings lie to
        // the right, odd and so inside; from 1.5 there are two, so outside. At height 0.5, below
        // the notch, only the one at 3 remains.
        Assert.True(ImageUtil.Contains(V(0.5f, 2), u));
        Assert.False(ImageUtil.Contains(V(1.5f, 2), u));
        Assert.True(ImageUtil.Contains(V(1.5f, 0.5f), u));
        Assert.False(ImageUtil.Contains(V(0, 0), new List<Vector2>()));
        Assert.False(ImageUtil.Contains(V(0, 0), (List<Vector2>)null!));
    }

    /// <summary>
    /// The bounds may come in either order, but the slack belongs to the second. 10.0000005 passes
    /// for 0 to 10 and fails for 10 to 0, where 10 is the first bound; 10.000002 exceeds the slack.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 10, true)]
    [InlineData(5, 10, 0, true)]
    [InlineData(10, 0, 10, true)]
    [InlineData(0, 10, 0, true)]
    [InlineData(10.0000005, 0, 10, true)]
    [InlineData(10.000002, 0, 10, false)]
    [InlineData(10.0000005, 10, 0, false)]
    [InlineData(-0.0000005, 0, 10, false)]
    [InlineData(11, 0, 10, false)]
    public void BetweenAllowsOneMillionthAboveTheSecondBoundOnly(double a, double x0, double x1, bool expected)
    {
        Assert.Equal(expected, ImageUtil.Between(a, x0, x1));
    }

    /// <summary>
    /// The first two points are one segment, the last two the other. Overlapping segments on one
    /// line count as not meeting, since they share no single point. In the last case the lines
    /// cross at (1.5, 1.5), past the first segment's end at (1, 1).
    /// </summary>
    public static TheoryData<string, Vector2[], Vector2?> Segments => new()
    {
        { "crossing", [V(0, 0), V(10, 10), V(0, 10), V(10, 0)], V(5, 5) },
        { "parallel", [V(0, 0), V(10, 0), V(0, 1), V(10, 1)], null },
        { "on one line", [V(0, 0), V(10, 10), V(5, 5), V(15, 15)], null },
        { "both vertical and overlapping", [V(0, 0), V(0, 10), V(0, 5), V(0, 15)], null },
        { "first vertical", [V(5, -5), V(5, 5), V(0, 0), V(10, 2)], V(5, 1) },
        { "second vertical", [V(0, 0), V(10, 2), V(5, -5), V(5, 5)], V(5, 1) },
        { "vertical missing the other", [V(20, -5), V(20, 5), V(0, 0), V(10, 0)], null },
        { "endpoints touching", [V(0, 0), V(5, 5), V(5, 5), V(10, 0)], V(5, 5) },
        { "lines meeting beyond the segments", [V(0, 0), V(1, 1), V(3, 0), V(4, -1)], null },
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void GetIntersectionFindsWhereTwoSegmentsMeet(string name, Vector2[] s, Vector2? expected)
    {
        var met = ImageUtil.GetIntersection(s[0], s[1], s[2], s[3], out var at);
        Assert.True(met == expected.HasValue, name);
        // When the segments do not meet, the out point must be zero.
        var want = expected ?? Vector2.Zero;
        Assert.Equal(want.X, at.X, 4);
        Assert.Equal(want.Y, at.Y, 4);
    }

    /// <summary>
    /// Sorts both sides, so neither the starting corner nor the direction matters. Skipping the
    /// first entry removes the closing duplicate.
    /// </summary>
    private static void AssertClosedHull(List<Vector2> hull, params Vector2[] corners)
    {
        Assert.Equal(hull[0], hull[^1]);
        Assert.Equal(corners.OrderBy(c => c.X).ThenBy(c => c.Y), hull.Skip(1).OrderBy(c => c.X).ThenBy(c => c.Y));
    }

    [Fact]
    public void PolygonClipGivesTheOverlapOfTwoConvexPolygons()
    {
        Assert.True(ImageUtil.PolygonClip(Square(0, 0, 2), Square(1, 1, 2), out var overlap));
        AssertClosedHull(overlap, V(1, 1), V(2, 1), V(2, 2), V(1, 2));

        Assert.True(ImageUtil.PolygonClip(Square(0, 0, 2), Square(0, 0, 2), out var same));
        AssertClosedHull(same, V(0, 0), V(2, 0), V(2, 2), V(0, 2));

        // A triangle whose long edge cuts a corner off the square.
        List<Vector2> triangle = [V(0, 0), V(3, 0), V(0, 3)];
        Assert.True(ImageUtil.PolygonClip(triangle, Square(0, 0, 2), out var cut));
        // The long edge is x + y = 3, which meets the square's sides at (2, 1) and (1, 2). The
        // corner (2, 2) sums to 4 and is cut off, leaving five corners.
        AssertClosedHull(cut, V(0, 0), V(2, 0), V(2, 1), V(1, 2), V(0, 2));
    }

    [Fact]
    public void PolygonClipOfPolygonsSharingNothingOrTooSmallIsFalseAndEmpty()
    {
        Assert.False(ImageUtil.PolygonClip(Square(0, 0, 1), Square(5, 5, 1), out var apart));
        Assert.Empty(apart);
        // Two points make no polygon; like null, they give false and an empty list rather than an
        // exception.
        Assert.False(ImageUtil.PolygonClip([V(0, 0), V(1, 1)], Square(0, 0, 1), out var small));
        Assert.Empty(small);
        Assert.False(ImageUtil.PolygonClip(null!, Square(0, 0, 1), out var none));
        Assert.Empty(none);
    }

    [Fact]
    public void PolygonClipOfSquaresTouchingAtACornerGivesOnlyThatCorner()
    {
        Assert.True(ImageUtil.PolygonClip(Square(1, 1, 1), Square(2, 2, 1), out var touch));
        // A single shared point counts as an overlap, and the list holds it once, without a
        // closing repeat.
        Assert.Equal([V(2, 2)], touch);
    }
}
