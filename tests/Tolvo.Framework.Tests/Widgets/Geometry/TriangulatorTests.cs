/*
 * Checks the cutting of polygon outlines into index triples. For simple outlines of either
 * winding, the triangles must be clockwise and their areas must add up to the outline's. Outlines
 * without area give nothing, and a self-crossing one must still end with usable indices.
 */
using System.Numerics;

namespace Tolvo.Framework.Tests.Widgets.Geometry;

public sealed class TriangulatorTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Shoelace sum, positive for counter-clockwise: (0, 0), (1, 0), (0, 1) gives 0.5. The modulo
    /// closes the outline from the last point to the first.
    /// </summary>
    private static float SignedArea(IReadOnlyList<Vector2> polygon)
    {
        var a = 0f;
        for (var i = 0; i < polygon.Count; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Count];
            a += (p.X * q.Y) - (q.X * p.Y);
        }

        return a / 2f;
    }

    /// <summary>
    /// Ten points 36 degrees apart with radii 4 and 1.5 in turn, so every second corner points
    /// inwards and cannot be cut off as an ear at the start.
    /// </summary>
    private static Vector2[] Star()
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? 4f : 1.5f;
            var a = i * MathF.PI / 5f;
            points[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }

        return points;
    }

    public static TheoryData<string, Vector2[]> Simple => new()
    {
        { "square counter-clockwise", [V(0, 0), V(2, 0), V(2, 2), V(0, 2)] },
        { "square clockwise", [V(0, 2), V(2, 2), V(2, 0), V(0, 0)] },
        { "L shape", [V(0, 0), V(3, 0), V(3, 1), V(1, 1), V(1, 3), V(0, 3)] },
        { "star", Star() },
        { "star clockwise", Star().Reverse().ToArray() },
    };

    [Theory]
    [MemberData(nameof(Simple))]
    public void SimpleOutlinesCutIntoTrianglesOfOneWindingThatCoverTheirArea(string name, Vector2[] polygon)
    {
        var indices = new Triangulator(polygon).Triangulate();

        // A simple outline of n points makes n - 2 triangles: the L shape has 6 points, so 4
        // triangles and 12 indices.
        Assert.Equal((polygon.Length - 2) * 3, indices.Length);
        Assert.All(indices, i => Assert.InRange(i, 0, polygon.Length - 1));
        var total = 0f;
        for (var t = 0; t < indices.Length; t += 3)
        {
            var area = SignedArea([polygon[indices[t]], polygon[indices[t + 1]], polygon[indices[t + 2]]]);
            Assert.True(area < 0, $"{name}: triangle {t / 3} is not clockwise ({area})");
            // Clockwise areas are negative, so subtracting adds up their sizes.
            total -= area;
        }

        Assert.Equal(MathF.Abs(SignedArea(polygon)), total, 3);
    }

    public static TheoryData<string, Vector2[]> Degenerate => new()
    {
        { "no points", [] },
        { "two points", [V(0, 0), V(1, 1)] },
        { "three collinear points", [V(0, 0), V(1, 1), V(2, 2)] },
        { "one point four times", [V(1, 1), V(1, 1), V(1, 1), V(1, 1)] },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void OutlinesWithoutAnEarGiveNoTriangles(string name, Vector2[] polygon)
    {
        Assert.True(new Triangulator(polygon).Triangulate().Length == 0, name);
    }

    [Fact]
    public void ASelfCrossingOutlineEndsWithValidIndices()
    {
        // A bow tie: the attempt budget ends the search instead of looping.
        Vector2[] bowTie = [V(0, 0), V(2, 2), V(2, 0), V(0, 2)];
        var indices = new Triangulator(bowTie).Triangulate();
        // The number of triangles is left open; only whole triples and indices within the four
        // points are required.
        Assert.Equal(0, indices.Length % 3);
        Assert.All(indices, i => Assert.InRange(i, 0, 3));
    }

    [Fact]
    public void ThePointsAreCopiedWhenItIsMade()
    {
        Vector2[] points = [V(0, 0), V(1, 0), V(0, 1)];
        var triangulator = new Triangulator(points);
        // This would leave the array with two equal points and no area, hence no triangles, so
        // three indices prove that the copy was used.
        points[1] = points[0];
        Assert.Equal(3, triangulator.Triangulate().Length);
    }
}
