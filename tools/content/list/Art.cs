using System.Numerics;
using Tolvo.Engine;
using static Tolvo.Content.List.Shapes;

namespace Tolvo.Content.List;

/// <summary>The room's pictures: panels and cells to slice, a medal, badges, item gems, spark frames and a radar web.</summary>
internal static class Art
{
    private static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>(badge colour, shape) of the eight badges.</summary>
    private static readonly (Color32 Color, Func<Vector2, float> Shape)[] Badges =
    [
        (new(232, 84, 84, 255), Circle(Mid(64), 27)),
        (new(240, 150, 60, 255), Polygon(Star(Mid(64), 6, 29, 0))),
        (new(244, 204, 64, 255), Polygon(Star(Mid(64), 5, 31, 14))),
        (new(90, 190, 110, 255), Polygon([new(8, 52), new(56, 52), new(56, 30), new(32, 6), new(8, 30)])),
        (new(70, 200, 220, 255), Polygon(Star(Mid(64), 4, 30, 0))),
        (new(80, 130, 236, 255), Polygon(Star(Mid(64), 5, 29, 0))),
        (new(164, 100, 230, 255), Polygon(Star(Mid(64), 8, 29, 0, MathF.PI / 8))),
        (new(236, 110, 180, 255), Polygon(Star(new Vector2(32, 28), 3, 30, 0))),
    ];

    private static readonly Color32[] Gems =
    [
        new(235, 70, 90, 255), new(70, 190, 235, 255), new(110, 220, 110, 255),
        new(245, 200, 60, 255), new(180, 110, 240, 255), new(245, 140, 60, 255),
    ];

    public static IEnumerable<(string Name, Picture Picture)> All()
    {
        yield return ("panel", Panel(32, 10, 235));
        yield return ("cell", Panel(32, 8, 255));
        yield return ("button", Button());
        yield return ("medal", Medal());
        for (var i = 0; i < Badges.Length; i++)
        {
            yield return ($"badge_{i + 1}", Badge(Badges[i].Color, Badges[i].Shape));
        }

        for (var i = 0; i < Gems.Length; i++)
        {
            yield return ($"item_{i + 1}", Gem(Gems[i], i));
        }

        for (var i = 0; i < 8; i++)
        {
            yield return ($"spark_{i}", Spark(i));
        }

        yield return ("radar_web", RadarWeb());
    }

    private static Vector2 Mid(int size) => new(size / 2f);

    private static Color32 Shade(Color32 c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);

    /// <summary>A white rounded panel for slicing; the body a little clearer than its rim.</summary>
    private static Picture Panel(int size, float radius, byte bodyAlpha)
    {
        var p = new Picture(size, size);
        p.Fill(RoundBox(Vector2.Zero, new Vector2(size), radius), White);
        p.Fill(RoundBox(new Vector2(2), new Vector2(size - 2), radius - 2), new Color32(255, 255, 255, bodyAlpha));
        return p;
    }

    private static Picture Button()
    {
        var p = new Picture(32, 32);
        p.Fill(RoundBox(Vector2.Zero, new Vector2(32), 12), Vertical(new Color32(200, 206, 220, 255), White, 32));
        return p;
    }

    /// <summary>A light disc with a darker rim and a star, to be tinted gold, silver or bronze.</summary>
    private static Picture Medal()
    {
        var p = new Picture(48, 48);
        p.Fill(Circle(Mid(48), 22), Vertical(new Color32(190, 190, 190, 255), White, 48));
        p.Fill(Ring(Mid(48), 20, 3), new Color32(150, 150, 150, 255));
        p.Fill(Polygon(Star(Mid(48), 5, 12, 5)), new Color32(255, 255, 255, 255));
        return p;
    }

    /// <summary>A shape in its colour, lit from above, with a dark rim and a light emblem in the middle.</summary>
    private static Picture Badge(Color32 color, Func<Vector2, float> shape)
    {
        var p = new Picture(64, 64);
        p.Fill(p0 => shape(p0) - 2, Shade(color, 0.45f));
        p.Fill(p0 => shape(p0) + 1, Vertical(Shade(color, 0.75f), Shade(color, 1.2f), 64));
        p.Fill(Polygon(Star(Mid(64), 5, 11, 5)), new Color32(255, 250, 235, 230));
        return p;
    }

    /// <summary>A cut gem: a crown of facets over a pointed base, with a glint.</summary>
    private static Picture Gem(Color32 color, int kind)
    {
        var p = new Picture(64, 64);
        var top = 50f - (kind % 2 * 4);
        Vector2[] outline = [new(10, 38), new(20, top), new(44, top), new(54, 38), new(32, 8)];
        p.Fill(Polygon(outline), Shade(color, 0.55f));
        p.Fill(Polygon([new(14, 38), new(22, top - 3), new(42, top - 3), new(50, 38), new(32, 13)]), Vertical(Shade(color, 0.8f), Shade(color, 1.25f), 64));
        p.Fill(Polygon([new(14, 38), new(50, 38), new(32, 13)]), Shade(color, 0.9f));
        p.Fill(Circle(new Vector2(25, top - 8), 3), new Color32(255, 255, 255, 220));
        return p;
    }

    /// <summary>Frame <paramref name="frame"/> of 8: a four-pointed spark turning and breathing inside a soft glow.</summary>
    private static Picture Spark(int frame)
    {
        var p = new Picture(64, 64);
        var phase = frame / 8f;
        var breath = 0.8f + (0.2f * MathF.Cos(phase * 2 * MathF.PI));
        p.Fill(Circle(Mid(64), 26 * breath), new Color32(255, 200, 80, 70));
        p.Fill(Circle(Mid(64), 18 * breath), new Color32(255, 220, 120, 90));
        p.Fill(Polygon(Star(Mid(64), 4, 30 * breath, 7, phase * MathF.PI / 2)), new Color32(255, 236, 150, 255));
        p.Fill(Polygon(Star(Mid(64), 4, 16 * breath, 5, (phase * MathF.PI / 2) + (MathF.PI / 4))), new Color32(255, 255, 235, 255));
        return p;
    }

    /// <summary>The web behind a six-value radar chart: three rings of hexagons and six spokes, spoke 0 straight up.</summary>
    private static Picture RadarWeb()
    {
        const int size = 256;
        var p = new Picture(size, size);
        var centre = Mid(size);
        p.Fill(Polygon(Star(centre, 6, 126, 0)), new Color32(30, 44, 70, 220));
        foreach (var r in new[] { 42f, 84f, 126f })
        {
            var hex = Star(centre, 6, r, 0);
            for (var i = 0; i < 6; i++)
            {
                p.Fill(Segment(hex[i], hex[(i + 1) % 6], 1.2f), new Color32(120, 150, 200, 200));
            }
        }

        foreach (var tip in Star(centre, 6, 126, 0))
        {
            p.Fill(Segment(centre, tip, 1f), new Color32(120, 150, 200, 160));
        }

        return p;
    }

    private static Func<Vector2, float> Segment(Vector2 a, Vector2 b, float halfWidth) => p =>
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + (ab * t)) - halfWidth;
    };
}
