using System.Numerics;

/// <summary>
/// Cuts a simple polygon into triangles by ear clipping. The points are copied when it is made; each call of
/// <see cref="Triangulate"/> works on that copy alone.
/// </summary>
public class Triangulator
{
    private readonly List<Vector2> m_points;

    public Triangulator(Vector2[] points) => m_points = points is null ? [] : [.. points];

    public Triangulator(List<Vector2> points) => m_points = points is null ? [] : [.. points];

    /// <summary>
    /// Indices into the points, three per triangle, all in one winding whichever way the outline runs. A degenerate
    /// or self-intersecting outline gives the triangles found before the ears ran out (none for collinear points).
    /// </summary>
    public int[] Triangulate()
    {
        var n = m_points.Count;
        if (n < 3)
        {
            return [];
        }

        var indices = new List<int>((n - 2) * 3);
        var working = new int[n];
        var counterClockwise = Area() > 0;
        for (var i = 0; i < n; i++)
        {
            working[i] = counterClockwise ? i : n - 1 - i;
        }

        var nv = n;
        var attempts = 2 * nv;
        for (var v = nv - 1; nv > 2;)
        {
            // Every corner was tried twice without finding an ear: the outline is not simple.
            if (attempts-- <= 0)
            {
                return [.. indices];
            }

            var u = v;
            if (u >= nv)
            {
                u = 0;
            }

            v = u + 1;
            if (v >= nv)
            {
                v = 0;
            }

            var w = v + 1;
            if (w >= nv)
            {
                w = 0;
            }

            if (!IsEar(u, v, w, nv, working))
            {
                continue;
            }

            indices.Add(working[u]);
            indices.Add(working[v]);
            indices.Add(working[w]);
            Array.Copy(working, v + 1, working, v, nv - v - 1);
            nv--;
            attempts = 2 * nv;
        }

        indices.Reverse();
        return [.. indices];
    }

    /// <summary>The signed area: positive for a counter-clockwise outline.</summary>
    private float Area()
    {
        var n = m_points.Count;
        var a = 0f;
        for (int p = n - 1, q = 0; q < n; p = q++)
        {
            var pv = m_points[p];
            var qv = m_points[q];
            a += (pv.X * qv.Y) - (qv.X * pv.Y);
        }

        return a * 0.5f;
    }

    private bool IsEar(int u, int v, int w, int nv, int[] working)
    {
        var a = m_points[working[u]];
        var b = m_points[working[v]];
        var c = m_points[working[w]];
        if (((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X)) < float.Epsilon)
        {
            return false;
        }

        for (var p = 0; p < nv; p++)
        {
            if (p != u && p != v && p != w && InsideTriangle(a, b, c, m_points[working[p]]))
            {
                return false;
            }
        }

        return true;
    }

    // Points on an edge count as inside.
    private static bool InsideTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 p) =>
        Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f && Cross(b - a, p - a) >= 0f;

    private static float Cross(Vector2 l, Vector2 r) => (l.X * r.Y) - (l.Y * r.X);
}
