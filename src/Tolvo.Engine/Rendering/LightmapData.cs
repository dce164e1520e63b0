namespace Tolvo.Engine;

/// <summary>One lightmap slot of a scene: its colour lightmap, directional lightmap and shadow mask (each may be none).</summary>
public sealed class LightmapData
{
    /// <summary>The colour the lit shader multiplies a lightmapped surface by.</summary>
    [TemplateField]
    public Texture? Color { get; set; }

    /// <summary>Stored only.</summary>
    [TemplateField]
    public Texture? Directional { get; set; }

    /// <summary>Stored only.</summary>
    [TemplateField]
    public Texture? ShadowMask { get; set; }
}
