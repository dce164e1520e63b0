using System.Numerics;
using Tolvo.Engine;

namespace Tolvo.Content.List;

/// <summary>
/// Small pictures drawn from shapes with soft edges: each shape is a signed distance (negative inside) in pixels, and
/// its coverage is blended over what is there. Rows count from the bottom, as the engine's pixels do.
/// </summary>
internal sealed class Picture(int width, int height)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public Color32[] Pixels { get; } = new Color32[width * height];

    /// <summary>Blends <paramref name="color"/> where <paramref name="distance"/> is inside, its edge one pixel wide.</summary>
    public void Fill(Func<Vector2, float> distance, Func<Vector2, Color32> color)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var cover = Math.Clamp(0.5f - distance(p), 0f, 1f);
                if (cover > 0)
                {
                    Blend(ref Pixels[(y * Width) + x], color(p), cover);
                }
            }
        }
    }

    public void Fill(Func<Vector2, float> distance, Color32 color) => Fill(distance, _ => color);

    public byte[] Png() => ImageCodec.EncodePng(Width, Height, Pixels);

    private static void Blend(ref Color32 under, Color32 over, float cover)
    {
        var a = over.A / 255f * cover;
        var b = under.A / 255f;
        var outA = a + (b * (1 - a));
        if (outA <= 0)
        {
            return;
        }

        byte Mix(byte o, byte u) => (byte)Math.Clamp(MathF.Round(((o * a) + (u * b * (1 - a))) / outA), 0, 255);
        under = new Color32(Mix(over.R, under.R), Mix(over.G, under.G), Mix(over.B, under.B), (byte)MathF.Round(outA * 255));
    }
}

/// <summary>Signed distances of the shapes the pictures are made of.</summary>
internal static class Shapes
{
    public static Func<Vector2, float> Circle(Vector2 centre, float radius) => p => Vector2.Distance(p, centre) - radius;

    public static Func<Vector2, float> Ring(Vector2 centre, float radius, float width) =>
        p => MathF.Abs(Vector2.Distance(p, centre) - radius) - (width / 2);

    /// <summary>A rectangle with rounded corners.</summary>
    public static Func<Vector2, float> RoundBox(Vector2 min, Vector2 max, float radius) => p =>
    {
        var centre = (min + max) / 2;
        var half = ((max - min) / 2) - new Vector2(radius);
        var q = Vector2.Abs(p - centre) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    };

    /// <summary>Any simple polygon: the distance to its nearest edge, negative inside.</summary>
    public static Func<Vector2, float> Polygon(Vector2[] points) => p =>
    {
        var best = float.MaxValue;
        var inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[j];
            var b = points[i];
            var ab = b - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + (ab * t)));
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + ((p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X)))
            {
                inside = !inside;
            }
        }

        return inside ? -best : best;
    };

    /// <summary>Points round a centre, from straight up clockwise; a star alternates the outer and inner radius.</summary>
    public static Vector2[] Star(Vector2 centre, int tips, float outer, float inner, float turn = 0)
    {
        var n = inner > 0 ? tips * 2 : tips;
        var points = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var r = inner > 0 && i % 2 == 1 ? inner : outer;
            var a = turn + (i * 2 * MathF.PI / n);
            points[i] = centre + new Vector2(MathF.Sin(a) * r, MathF.Cos(a) * r);
        }

        return points;
    }

    public static Func<Vector2, float> Union(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Min(a(p), b(p));

    public static Func<Vector2, float> Subtract(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), -b(p));

    /// <summary>A vertical gradient between two colours over the picture's height.</summary>
    public static Func<Vector2, Color32> Vertical(Color32 bottom, Color32 top, float height) => p =>
    {
        var t = Math.Clamp(p.Y / height, 0, 1);
        byte L(byte a, byte b) => (byte)(a + ((b - a) * t));
        return new Color32(L(bottom.R, top.R), L(bottom.G, top.G), L(bottom.B, top.B), L(bottom.A, top.A));
    };
}
