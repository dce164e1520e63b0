using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// The values of one world that reach every shader: global textures by sampler name, the fog and the lightmaps.
/// Devices read them for each draw and copy.
/// </summary>
internal sealed class SceneUniforms
{
    private readonly List<string> _names = [];
    private readonly List<Texture> _textures = [];

    public int GlobalCount => _names.Count;

    public bool FogEnabled { get; set; }

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    public FogMode FogMode { get; set; } = FogMode.Linear;

    public float FogDensity { get; set; } = 0.01f;

    public float FogStart { get; set; }

    public float FogEnd { get; set; } = 300f;

    /// <summary>The uniform "fogParams": mode (0 when fog is off), density, start, end.</summary>
    public Vector4 FogParams => new(FogEnabled ? (float)FogMode : 0f, FogDensity, FogStart, FogEnd);

    public LightmapData[] Lightmaps { get; set; } = [];

    public LightmapMode LightmapMode { get; set; }

    public AmbientMode AmbientMode { get; set; }

    public Color AmbientColor { get; set; }

    public Color AmbientSkyColor { get; set; }

    public Color AmbientEquatorColor { get; set; }

    public Color AmbientGroundColor { get; set; }

    public Material? Skybox { get; set; }

    public LightProbes? LightProbes { get; set; }

    public string GlobalName(int index) => _names[index];

    /// <summary>The texture a global names now: none for a destroyed one or a released target (shaders then sample the default).</summary>
    public Texture? GlobalTexture(int index) => _textures[index] is { IsDestroyed: false } and not RenderTarget { IsReleased: true } ? _textures[index] : null;

    public Texture? Global(string name)
    {
        for (var i = 0; i < _names.Count; i++)
        {
            if (string.Equals(_names[i], name, StringComparison.Ordinal))
            {
                return GlobalTexture(i);
            }
        }

        return null;
    }

    /// <summary>Sets (or, with none, removes) the global texture of a sampler name.</summary>
    public void SetGlobal(string name, Texture? texture)
    {
        var at = _names.IndexOf(name);
        if (texture is null)
        {
            if (at >= 0)
            {
                _names.RemoveAt(at);
                _textures.RemoveAt(at);
            }

            return;
        }

        if (at >= 0)
        {
            _textures[at] = texture;
        }
        else
        {
            _names.Add(name);
            _textures.Add(texture);
        }
    }

    /// <summary>The colour lightmap of a slot; none for an index outside the list or a slot without one.</summary>
    public Texture? LightmapAt(int index) =>
        (uint)index < (uint)Lightmaps.Length && Lightmaps[index]?.Color is { IsDestroyed: false } t ? t : null;

    /// <summary>The share of a surface's colour that fog keeps at <paramref name="distance"/> in front of the camera (1 with fog off).</summary>
    public float FogFactor(float distance)
    {
        if (!FogEnabled)
        {
            return 1f;
        }

        var f = FogMode switch
        {
            FogMode.Linear => (FogEnd - distance) / MathF.Max(FogEnd - FogStart, 1e-5f),
            FogMode.Exponential => MathF.Exp(-FogDensity * distance),
            FogMode.ExponentialSquared => MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
            _ => 1f,
        };
        return Math.Clamp(f, 0f, 1f);
    }
}
