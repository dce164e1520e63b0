using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// A 2D area made of closed paths in its object's space (x, y), shifted by <see cref="Offset"/>. A point is inside
/// by the even-odd rule over all paths, so a path inside another makes a hole. Points on a left or bottom edge count
/// as inside, on a right or top edge as outside, so two polygons sharing an edge never both hold a point of it.
/// </summary>
public sealed class Polygon2DCollider : Component
{
    private Vector2[][] _paths = [];

    [TemplateField]
    public Vector2 Offset { get; set; }

    /// <summary>The outlines; each is closed from its last point back to its first. Null entries count as empty.</summary>
    [TemplateField]
    public Vector2[][] Paths
    {
        get => _paths;
        set => _paths = value ?? [];
    }

    /// <summary>Path 0 (empty when there is none); setting it keeps the other paths.</summary>
    public Vector2[] Points
    {
        get => _paths.Length > 0 ? _paths[0] ?? [] : [];
        set
        {
            if (_paths.Length == 0)
            {
                _paths = [value ?? []];
            }
            else
            {
                _paths[0] = value ?? [];
            }
        }
    }

    /// <summary>
    /// Whether a point of the world's x-y plane lies in the area. The object's world matrix is taken as a 2D map
    /// (its local x and y axes and position, seen along z); the point is carried back through it, then the offset is
    /// taken off.
    /// </summary>
    public bool ContainsPoint(Vector2 worldPoint)
    {
        if (IsDestroyed || !ToLocal(Transform.LocalToWorldMatrix, worldPoint, out var local))
        {
            return false;
        }

        var p = local - Offset;
        var inside = false;
        foreach (var path in _paths)
        {
            if (path is { Length: >= 3 })
            {
                inside ^= OddCrossings(path, p);
            }
        }

        return inside;
    }

    private static bool ToLocal(in Matrix4x4 m, Vector2 world, out Vector2 local)
    {
        // world = local.x * (M11, M12) + local.y * (M21, M22) + (M41, M42)
        var det = (m.M11 * m.M22) - (m.M21 * m.M12);
        var dx = world.X - m.M41;
        var dy = world.Y - m.M42;
        local = new Vector2(((dx * m.M22) - (dy * m.M21)) / det, ((dy * m.M11) - (dx * m.M12)) / det);
        return det != 0 && float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    // Crossings of a ray from p towards +x; an edge counts when it spans p.y half-open (one end above, one not).
    private static bool OddCrossings(Vector2[] path, Vector2 p)
    {
        var odd = false;
        var a = path[^1];
        foreach (var b in path)
        {
            if ((a.Y > p.Y) != (b.Y > p.Y))
            {
                var x = a.X + ((p.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y));
                if (p.X < x)
                {
                    odd = !odd;
                }
            }

            a = b;
        }

        return odd;
    }
}
