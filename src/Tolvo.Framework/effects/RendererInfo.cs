using System.Numerics;
using Tolvo.Engine;

/// <summary>One renderer's lightmap placement as a scenery was baked: its lightmap slot and its area in that lightmap.</summary>
[Serializable]
public struct RendererInfo
{
    /// <summary>The renderer; none in the terrain's record.</summary>
    public Renderer? renderer;

    /// <summary>Index into the scene's lightmaps; −1: not lightmapped.</summary>
    public int LightmapIndex;

    /// <summary>Scale (x, y) and offset (z, w) in the lightmap, as <see cref="Renderer.LightmapScaleOffset"/> keeps them.</summary>
    public Vector4 LightmapOffsetScale;
}
