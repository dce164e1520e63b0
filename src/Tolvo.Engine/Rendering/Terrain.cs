using System.Numerics;

namespace Tolvo.Engine;

/// <summary>A terrain's lightmap placement. The engine draws no terrain: only the index and scale-offset are kept.</summary>
public sealed class Terrain : Behaviour
{
    /// <summary>Index into the world's lightmaps; −1: not lightmapped.</summary>
    [TemplateField]
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of the terrain's area in its lightmap.</summary>
    [TemplateField]
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);
}
