using System.Numerics;
using Tolvo.Engine;

/// <summary>
/// Outlines from point clouds: a convex hull by gift wrapping, or a walk from each point to the nearest ring of
/// the points left. Both take the points they use out of the list they are given.
/// </summary>
public class EdgeUtil
{
    private const float Rad2Deg = 180f / MathF.PI;

    /// <summary>
    /// The walk of <see cref="CreateConcaveOutside"/> through the pixels whose alpha is above 0, as (x, y) from the
    /// lower-left corner; empty for a texture that is missing or cannot be read. The walk is quadratic in the
    /// number of opaque pixels: of the opaque discs measured, 32 × 32 is the largest texture that takes under 5 ms
    /// (about 2 ms; 64 × 64 takes about 40 ms and 128 × 128 about half a second), so larger outlines belong in the
    /// editor data, not in a rebuild.
    /// </summary>
    public static List<Vector2> GetPoints(Texture2D texture)
    {
        if (texture is null || texture.IsDestroyed)
        {
            return [];
        }

        Color32[] pixels;
        try
        {
            pixels = texture.GetPixels32();
        }
        catch (InvalidOperationException e)
        {
            Log.Error("EdgeUtil.GetPoints: the texture cannot be read. " + e.Message);
            return [];
        }

        var width = texture.Width;
        var height = texture.Height;
        var points = new List<Vector2>();
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                if (pixels[(y * width) + x].A > 0)
                {
                    points.Add(new Vector2(x, y));
                }
            }
        }

        return CreateConcaveOutside(points);
    }

    /// <summary>
    /// Walks from the leftmost point, always to the nearest ring of remaining points and within it to the one that
    /// turns least; points on a straight run between two others are dropped. Points the walk cannot reach (equal
    /// to the current point, or at no finite distance) end it and are left out.
    /// </summary>
    public static List<Vector2> CreateConcaveOutside(List<Vector2> corners)
    {
        var result = new List<Vector2>();
        if (corners is null || corners.Count == 0)
        {
            return result;
        }

        var startIndex = Leftmost(corners);
        var current = corners[startIndex];
        result.Add(current);
        corners.RemoveAt(startIndex);
        var direction = Vector2.UnitY;
        while (corners.Count > 0)
        {
            // The smallest whole radius (of the squared distance) that holds a point, found in one pass.
            var nearest = float.PositiveInfinity;
            foreach (var p in corners)
            {
                var d = Vector2.DistanceSquared(p, current);
                if (p != current && d < nearest)
                {
                    nearest = d;
                }
            }

            if (!float.IsFinite(nearest))
            {
                break;
            }

            var best = TurnLeast(corners, current, direction, MathF.Max(1f, MathF.Ceiling(nearest)));
            if (best < 0)
            {
                break;
            }

            var next = corners[best];
            corners.RemoveAt(best);
            Advance(result, next);
            direction = next - current;
            current = next;
        }

        return result;
    }

    /// <summary>
    /// The convex hull by gift wrapping from the leftmost point, clockwise, ending with that point again; collinear
    /// points are dropped. It stops early when no other point is left (all the points are one point).
    /// </summary>
    public static List<Vector2> CreateConvexOutside(List<Vector2> corners)
    {
        var result = new List<Vector2>();
        if (corners is null || corners.Count == 0)
        {
            return result;
        }

        var start = corners[Leftmost(corners)];
        result.Add(start);
        var current = start;
        var direction = Vector2.UnitY;
        while (true)
        {
            var best = TurnLeast(corners, current, direction, float.PositiveInfinity);
            if (best < 0)
            {
                return result;
            }

            var next = corners[best];
            corners.RemoveAt(best);
            Advance(result, next);
            direction = next - current;
            current = next;
            if (next == start)
            {
                return result;
            }
        }
    }

    /// <summary>
    /// The index of the point other than <paramref name="current"/>, within a squared distance of
    /// <paramref name="radius"/>, whose direction turns least from <paramref name="direction"/> (the earliest of
    /// equals); -1 when there is none.
    /// </summary>
    private static int TurnLeast(List<Vector2> points, Vector2 current, Vector2 direction, float radius)
    {
        var best = -1;
        var smallest = 360f;
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (p == current || !(Vector2.DistanceSquared(p, current) <= radius))
            {
                continue;
            }

            var angle = Angle(direction, p - current);
            if (angle < smallest)
            {
                smallest = angle;
                best = i;
            }
        }

        return best;
    }

    /// <summary>Appends a point, first dropping the last one when it lies on the way from the one before to the new point.</summary>
    private static void Advance(List<Vector2> result, Vector2 next)
    {
        if (result.Count >= 2)
        {
            var before = result[^2];
            var along = next - before;
            var last = result[^1] - before;
            if (along != Vector2.Zero && last != Vector2.Zero && Angle(along, last) == 0f)
            {
                result.RemoveAt(result.Count - 1);
            }
        }

        result.Add(next);
    }

    private static int Leftmost(List<Vector2> points)
    {
        var index = 0;
        for (var i = 1; i < points.Count; i++)
        {
            if (points[i].X < points[index].X)
            {
                index = i;
            }
        }

        return index;
    }

    /// <summary>The unsigned angle between two vectors in degrees, 0 to 180.</summary>
    internal static float Angle(Vector2 from, Vector2 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f)
        {
            return 0f;
        }

        var cos = Math.Clamp(Vector2.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cos) * Rad2Deg;
    }
}
