using System.Numerics;

namespace Tolvo.Engine;

/// <summary>Receives the values a material uploads for one draw, one call per declared property, in declaration order.</summary>
internal interface IMaterialSink
{
    void SetFloat(int property, string name, float value);

    void SetVector(int property, string name, Vector4 value);

    /// <summary>A texture property; <paramref name="texture"/> null binds the default named by <paramref name="fallback"/>.</summary>
    void SetTexture(int property, string name, Texture? texture, string fallback, Vector4 scaleOffset, bool main);

    /// <summary>A global texture whose name the shader does not declare: bound where the pass has a sampler of that name.</summary>
    void SetGlobalTexture(string name, Texture? texture);
}

/// <summary>The one walk over a material's declared properties that both the window device and the recording device use.</summary>
internal static class MaterialBinder
{
    private static readonly Vector4 NoScaleOffset = new(1, 1, 0, 0);

    /// <summary>
    /// Hands every declared property of the material's shader to <paramref name="sink"/>, then the world's global
    /// textures that the shader does not declare. The main texture ("_MainTex") is replaced by
    /// <paramref name="mainOverride"/> when given, and is reported even when the shader does not declare it (property
    /// index −1), so <c>texture0</c> is always bound. A declared texture the material leaves empty takes the global
    /// texture of its name, if any.
    /// </summary>
    public static void Bind<TSink>(Material material, Shader shader, Texture? mainOverride, SceneUniforms? world, TSink sink)
        where TSink : IMaterialSink
    {
        var properties = shader.Properties;
        var sawMain = false;
        for (var i = 0; i < properties.Count; i++)
        {
            var p = properties[i];
            switch (p.Kind)
            {
                case ShaderPropertyKind.Float:
                case ShaderPropertyKind.Range:
                    sink.SetFloat(i, p.Name, material.GetFloat(p.Name));
                    break;
                case ShaderPropertyKind.Color:
                case ShaderPropertyKind.Vector:
                    sink.SetVector(i, p.Name, material.GetVector(p.Name));
                    break;
                default:
                    var main = p.Name == Material.MainTextureProperty;
                    sawMain |= main;
                    var texture = main && mainOverride is not null ? mainOverride : material.GetTexture(p.Name);
                    if (texture is null && world is { GlobalCount: > 0 })
                    {
                        texture = world.Global(p.Name);
                    }

                    sink.SetTexture(i, p.Name, texture, p.DefaultTexture, material.GetTextureScaleOffset(p.Name), main);
                    break;
            }
        }

        if (!sawMain)
        {
            var main = mainOverride ?? material.GetTexture(Material.MainTextureProperty);
            if (main is null && world is { GlobalCount: > 0 })
            {
                main = world.Global(Material.MainTextureProperty);
            }

            sink.SetTexture(-1, Material.MainTextureProperty, main, "white", NoScaleOffset, true);
        }

        if (world is null)
        {
            return;
        }

        for (var g = 0; g < world.GlobalCount; g++)
        {
            var name = world.GlobalName(g);
            if (!shader.HasProperty(name) && name != Material.MainTextureProperty)
            {
                sink.SetGlobalTexture(name, world.GlobalTexture(g));
            }
        }
    }
}
