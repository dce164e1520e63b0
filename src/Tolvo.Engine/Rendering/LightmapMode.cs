namespace Tolvo.Engine;

/// <summary>How a scene's lightmaps were baked. Stored only: the lit shader samples the colour lightmap.</summary>
public enum LightmapMode
{
    NonDirectional = 0,
    Directional = 1,
}
