namespace Tolvo.Engine;

/// <summary>
/// The fog of the current world, applied by the built-in lit shader and handed to every shader as the engine uniforms
/// <c>fogColor</c> (vec4) and <c>fogParams</c> (vec4: mode — 0 when off, else <see cref="FogMode"/> — density, start,
/// end). The distance is the depth in front of the camera (along its forward axis). Off by default: linear from 0 to
/// 300, density 0.01, grey.
/// </summary>
public static class SceneFog
{
    public static bool Enabled
    {
        get => World.FogEnabled;
        set => World.FogEnabled = value;
    }

    public static Color Color
    {
        get => World.FogColor;
        set => World.FogColor = value;
    }

    /// <summary>Linear (1), exponential (2) or exponential squared (3); another value draws no fog.</summary>
    public static FogMode Mode
    {
        get => World.FogMode;
        set => World.FogMode = value;
    }

    /// <summary>Density of the exponential modes.</summary>
    public static float Density
    {
        get => World.FogDensity;
        set => World.FogDensity = value;
    }

    /// <summary>Where linear fog begins.</summary>
    public static float Start
    {
        get => World.FogStart;
        set => World.FogStart = value;
    }

    /// <summary>Where linear fog is complete.</summary>
    public static float End
    {
        get => World.FogEnd;
        set => World.FogEnd = value;
    }

    /// <summary>
    /// The share of a surface's colour kept at <paramref name="distance"/> in front of the camera, clamped to 0..1
    /// (1 with fog off): the lit shader draws <c>mix(fogColor, colour, factor)</c>.
    /// </summary>
    public static float Factor(float distance) => World.FogFactor(distance);

    private static SceneUniforms World => SceneRendering.For(Player.Current).Uniforms;
}
