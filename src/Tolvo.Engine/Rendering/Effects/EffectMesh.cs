using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// The mesh an effect renderer fills for each camera: camera-facing quads (four vertices each) or one strip (two
/// vertices a point). Its arrays grow to powers of two and are rewritten in place, so a steady effect allocates
/// nothing; the slots past the ones in use collapse to degenerate triangles that draw nothing.
/// </summary>
internal sealed class EffectMesh
{
    private const int MinimumUnits = 8;

    private readonly bool _strip;
    private int _units;
    private int _written;

    public EffectMesh(string name, bool strip)
    {
        _strip = strip;
        Mesh = new Mesh { Name = name };
    }

    public Mesh Mesh { get; }

    public Vector3[] Positions { get; private set; } = [];

    public Color32[] Colors { get; private set; } = [];

    /// <summary>Texture coordinates; quads keep theirs, strips write them with the positions.</summary>
    public Vector2[] Uv { get; private set; } = [];

    /// <summary>Makes room for <paramref name="units"/> quads, or strip points.</summary>
    public void Reserve(int units)
    {
        var needed = Math.Max(units, MinimumUnits);
        if (needed <= _units && (_units <= MinimumUnits || needed > _units / 4))
        {
            return;
        }

        // Grown to the next power of two; shrunk to twice that only when far fewer are in use.
        var size = (int)BitOperations.RoundUpToPowerOf2((uint)needed);
        _units = needed > _units ? size : Math.Max(MinimumUnits, size * 2);
        var perUnit = _strip ? 2 : 4;
        Positions = new Vector3[_units * perUnit];
        Colors = new Color32[Positions.Length];
        Uv = new Vector2[Positions.Length];
        var triangles = new int[_units * 6];
        for (var u = 0; u < _units; u++)
        {
            var v = u * perUnit;
            var t = u * 6;
            if (_strip)
            {
                // The segment from point u to point u + 1 (the last one joins nothing and stays degenerate).
                var next = Math.Min(v + 2, Positions.Length - 2);
                (triangles[t], triangles[t + 1], triangles[t + 2]) = (v, v + 1, next + 1);
                (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (v, next + 1, next);
            }
            else
            {
                (triangles[t], triangles[t + 1], triangles[t + 2]) = (v, v + 1, v + 2);
                (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (v, v + 2, v + 3);
                Uv[v] = new Vector2(0, 0);
                Uv[v + 1] = new Vector2(0, 1);
                Uv[v + 2] = new Vector2(1, 1);
                Uv[v + 3] = new Vector2(1, 0);
            }
        }

        Mesh.Vertices = Positions;
        Mesh.Uv = Uv;
        Mesh.Colors = Colors;
        Mesh.Triangles = triangles;
        _written = 0;
    }

    /// <summary>Ends a fill of <paramref name="used"/> quads, or strip points: collapses the rest and marks the mesh changed.</summary>
    public void Commit(int used, Bounds bounds)
    {
        var perUnit = _strip ? 2 : 4;
        var end = used * perUnit;
        if (_strip)
        {
            // Every slot past the last point repeats the last pair, so the segments that reach them have no area.
            if (used > 0)
            {
                var a = Positions[end - 2];
                var b = Positions[end - 1];
                for (var v = end; v < Positions.Length; v += 2)
                {
                    Positions[v] = a;
                    Positions[v + 1] = b;
                }
            }
        }
        else if (_written > end)
        {
            Array.Clear(Positions, end, _written - end);
        }

        _written = end;
        Mesh.Bounds = bounds;
        Mesh.MarkChanged();
    }
}
