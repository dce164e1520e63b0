using Tolvo.Engine;

/// <summary>
/// A scene's lightmaps, the lightmap placement of a scenery's renderers and terrain, and the fog, as they were when the
/// scenery was lit. <see cref="LightmapConfig"/> stores it and puts it back into effect. The three texture arrays
/// hold one element per lightmap slot, in the scene's order. The skybox, modes, probes and ambient colours are carried
/// only.
/// </summary>
[Serializable]
public class SettingProperty
{
    public Material? Skybox;

    public LightmapMode Mode;

    public Texture?[]? LightmapsColor;

    public Texture?[]? LightmapsDir;

    public Texture?[]? ShadowMask;

    public LightProbes? Probes;

    public Color AmbientColor;

    public AmbientMode AmbientMode;

    public Color SkyColor;

    public Color EquatorColor;

    public Color GroundColor;

    public bool UseFog;

    public Color FogColor;

    public FogMode FogMode = FogMode.Linear;

    public float FogDensity;

    public float LinearFogStartDistance;

    public float LinearFogEndDistance = 300f;

    /// <summary>The lightmapped mesh renderers of the scenery.</summary>
    public RendererInfo[]? RendererInfos;

    /// <summary>The terrain's lightmap index and scale-offset (its renderer is none).</summary>
    public RendererInfo TerrainRendererInfo;

    /// <summary>Always stored empty.</summary>
    public Material[]? allMaterial;
}
