using System.Numerics;
using System.Runtime.InteropServices;
using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// A mesh effect of an interface text: a vertical colour gradient, a four-way outline and a drop shadow, from one
/// <see cref="EffectStyle"/>. Outline and shadow copies are drawn under the glyphs; with both, each glyph is drawn
/// ten times.
/// </summary>
public class TextEffect : MeshEffect
{
    public EffectStyle effect = EffectStyle.none;

    private readonly List<UiVertex> _stream = [];

    /// <summary>A copy of the settings; setting them rebuilds the text's mesh.</summary>
    public EffectStyle Effect
    {
        get => effect;
        set
        {
            effect = value;
            SetDirty();
        }
    }

    public void SetEffectOutLineColor(Color color)
    {
        effect.outlineColor = color.ToColor32();
        SetDirty();
    }

    public void SetDirty() => Graphic?.SetVerticesDirty();

    public override void ModifyMesh(MeshBuilder mesh)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        if (GetComponent<Text>() is null)
        {
            Log.Info("Missing Text component");
            return;
        }

        var e = effect;
        if (!e.gradient && !e.outline && !e.shadow)
        {
            return;
        }

        mesh.GetTriangleStream(_stream);
        if (e.gradient)
        {
            ApplyGradient(CollectionsMarshal.AsSpan(_stream), e.topColor, e.bottomColor);
        }

        if (e.outline)
        {
            var (dx, dy) = (e.outlineDistance.X, e.outlineDistance.Y);
            var start = 0;
            var end = _stream.Count;
            ReadOnlySpan<Vector2> offsets = [new(dx, dy), new(dx, -dy), new(-dx, dy), new(-dx, -dy)];
            foreach (var o in offsets)
            {
                ApplyShadow(_stream, e.outlineColor, start, end, o.X, o.Y, e.outlineUseGraphicAlpha);
                (start, end) = (end, _stream.Count);
            }
        }

        if (e.shadow)
        {
            ApplyShadow(_stream, e.shadowColor, 0, _stream.Count, e.shadowDistance.X, e.shadowDistance.Y, e.shadowUseGraphicAlpha);
        }

        mesh.Clear();
        mesh.AddTriangleStream(_stream);
    }

    /// <summary>
    /// Every vertex takes the colour between <paramref name="bottom"/> and <paramref name="top"/> at its height, its own
    /// alpha included; when all vertices lie at one height they all take <paramref name="top"/>.
    /// </summary>
    private static void ApplyGradient(Span<UiVertex> vertices, Color32 top, Color32 bottom)
    {
        if (vertices.IsEmpty)
        {
            return;
        }

        var topY = vertices[0].Position.Y;
        var bottomY = topY;
        foreach (ref readonly var v in vertices)
        {
            var y = v.Position.Y;
            if (y > topY)
            {
                topY = y;
            }
            else if (y < bottomY)
            {
                bottomY = y;
            }
        }

        var height = topY - bottomY;
        foreach (ref var v in vertices)
        {
            v.Color = height > 0 ? Lerp(bottom, top, (v.Position.Y - bottomY) / height) : top;
        }
    }

    private static Color32 Lerp(Color32 a, Color32 b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    /// <summary>
    /// Appends a copy of each vertex from <paramref name="start"/> to <paramref name="end"/> − 1 (the glyph, drawn
    /// later and so on top) and turns the vertex itself into its shadow: moved by (x, y), in the pass colour whose
    /// alpha is scaled by the vertex's alpha when <paramref name="useAlpha"/> is set.
    /// </summary>
    private static void ApplyShadow(List<UiVertex> vertices, Color32 color, int start, int end, float x, float y, bool useAlpha)
    {
        var count = vertices.Count;
        if (vertices.Capacity < count * 2)
        {
            vertices.Capacity = count * 2;
        }

        CollectionsMarshal.SetCount(vertices, count + (end - start));
        var span = CollectionsMarshal.AsSpan(vertices);
        for (var i = start; i < end; i++)
        {
            ref var v = ref span[i];
            span[count + i - start] = v;
            v.Position.X += x;
            v.Position.Y += y;
            v.Color = useAlpha ? color with { A = (byte)(color.A * v.Color.A / 255) } : color;
        }
    }
}
