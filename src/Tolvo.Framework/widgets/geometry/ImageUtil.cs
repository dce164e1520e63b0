using System.Numerics;
using System.Runtime.InteropServices;

/// <summary>Point-in-polygon, segment intersection and convex polygon overlap. Polygons close from their last point to the first.</summary>
public class ImageUtil
{
    private const float Flat = 1e-6f;

    /// <summary>
    /// Whether <paramref name="p"/> lies in the polygon by the even-odd rule. An edge counts when p's height lies
    /// in [lower end, upper end) and p is left of it, so a point on a left edge is inside and on a right edge outside.
    /// </summary>
    public static bool Contains(Vector2 p, List<Vector2> vertices) =>
        vertices is not null && Contains(p, CollectionsMarshal.AsSpan(vertices));

    public static bool Contains(Vector2 p, ReadOnlySpan<Vector2> vertices)
    {
        var inside = false;
        var n = vertices.Length;
        for (var i = 0; i < n; i++)
        {
            var a = vertices[i];
            var b = vertices[i + 1 == n ? 0 : i + 1];
            if (((a.Y <= p.Y && p.Y < b.Y) || (b.Y <= p.Y && p.Y < a.Y))
                && p.X < ((b.X - a.X) * ((p.Y - a.Y) / (b.Y - a.Y))) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>Whether <paramref name="a"/> lies between the two bounds (in either order), with a small tolerance.</summary>
    public static bool Between(double a, double X0, double X1) =>
        (a - X0 < 1e-8 && a - X1 > -1e-8) || (a - X1 < 1e-6 && a - X0 > -1e-8);

    /// <summary>Whether segment p1-p2 meets segment p3-p4, and where (zero when not). Parallel segments never meet.</summary>
    public static bool GetIntersection(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, out Vector2 interPoint)
    {
        interPoint = Vector2.Zero;
        var firstVertical = MathF.Abs(p1.X - p2.X) < Flat;
        var secondVertical = MathF.Abs(p3.X - p4.X) < Flat;
        if (firstVertical && secondVertical)
        {
            return false;
        }

        if (firstVertical)
        {
            if (!Between(p1.X, p3.X, p4.X))
            {
                return false;
            }

            var y = ((p1.X - p3.X) * ((p4.Y - p3.Y) / (p4.X - p3.X))) + p3.Y;
            if (!Between(y, p1.Y, p2.Y))
            {
                return false;
            }

            interPoint = new Vector2(p1.X, y);
            return true;
        }

        if (secondVertical)
        {
            if (!Between(p3.X, p1.X, p2.X))
            {
                return false;
            }

            var y = ((p2.Y - p1.Y) / (p2.X - p1.X) * (p3.X - p2.X)) + p2.Y;
            if (!Between(y, p3.Y, p4.Y))
            {
                return false;
            }

            interPoint = new Vector2(p3.X, y);
            return true;
        }

        var k1 = (p2.Y - p1.Y) / (p2.X - p1.X);
        var k2 = (p4.Y - p3.Y) / (p4.X - p3.X);
        if (MathF.Abs(k1 - k2) < Flat)
        {
            return false;
        }

        var x = ((p3.Y - p1.Y) - ((k2 * p3.X) - (k1 * p1.X))) / (k1 - k2);
        if (!Between(x, p1.X, p2.X) || !Between(x, p3.X, p4.X))
        {
            return false;
        }

        interPoint = new Vector2(x, (k1 * (x - p1.X)) + p1.Y);
        return true;
    }

    /// <summary>
    /// The overlap of two convex polygons: the hull of their edge crossings and of each one's corners inside the
    /// other, closed back to its first point. False (and an empty list) when they share nothing or one has fewer
    /// than three points.
    /// </summary>
    public static bool PolygonClip(List<Vector2> poly1, List<Vector2> poly2, out List<Vector2> interPoly)
    {
        interPoly = [];
        if (poly1 is null || poly2 is null || poly1.Count < 3 || poly2.Count < 3)
        {
            return false;
        }

        var n1 = poly1.Count;
        var n2 = poly2.Count;
        var collected = new List<Vector2>();
        for (var i = 0; i < n1; i++)
        {
            var a = poly1[i];
            var b = poly1[(i + 1) % n1];
            for (var j = 0; j < n2; j++)
            {
                if (GetIntersection(a, b, poly2[j], poly2[(j + 1) % n2], out var crossing))
                {
                    collected.Add(crossing);
                }
            }
        }

        foreach (var v in poly1)
        {
            if (Contains(v, poly2))
            {
                collected.Add(v);
            }
        }

        foreach (var v in poly2)
        {
            if (Contains(v, poly1))
            {
                collected.Add(v);
            }
        }

        if (collected.Count == 0)
        {
            return false;
        }

        interPoly = EdgeUtil.CreateConvexOutside(collected);
        return true;
    }
}
