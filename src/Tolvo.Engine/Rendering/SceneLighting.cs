namespace Tolvo.Engine;

/// <summary>
/// The baked lighting of the current world. The lightmaps are drawn: a renderer whose <see cref="Renderer.LightmapIndex"/>
/// names a slot gets that slot's colour lightmap as the engine uniform <c>lightmapTexture</c> with its
/// <see cref="Renderer.LightmapScaleOffset"/> as <c>lightmapScaleOffset</c> and <c>lightmapEnabled</c> 1 (else 0),
/// and the built-in lit shader multiplies its colour by the lightmap at uv2 × scale + offset. The other settings are
/// stored for the scene records that carry them.
/// </summary>
public static class SceneLighting
{
    /// <summary>The lightmap slots; none or empty: no lightmaps. The list is copied both ways.</summary>
    public static LightmapData[]? Lightmaps
    {
        get => World.Lightmaps.Length == 0 ? null : (LightmapData[])World.Lightmaps.Clone();
        set => World.Lightmaps = value is null ? [] : (LightmapData[])value.Clone();
    }

    public static LightmapMode LightmapMode
    {
        get => World.LightmapMode;
        set => World.LightmapMode = value;
    }

    public static AmbientMode AmbientMode
    {
        get => World.AmbientMode;
        set => World.AmbientMode = value;
    }

    public static Color AmbientColor
    {
        get => World.AmbientColor;
        set => World.AmbientColor = value;
    }

    public static Color AmbientSkyColor
    {
        get => World.AmbientSkyColor;
        set => World.AmbientSkyColor = value;
    }

    public static Color AmbientEquatorColor
    {
        get => World.AmbientEquatorColor;
        set => World.AmbientEquatorColor = value;
    }

    public static Color AmbientGroundColor
    {
        get => World.AmbientGroundColor;
        set => World.AmbientGroundColor = value;
    }

    public static Material? Skybox
    {
        get => World.Skybox is { IsDestroyed: false } m ? m : null;
        set => World.Skybox = value;
    }

    public static LightProbes? LightProbes
    {
        get => World.LightProbes;
        set => World.LightProbes = value;
    }

    private static SceneUniforms World => SceneRendering.For(Player.Current).Uniforms;
}
