using System.Numerics;
using Tolvo.Engine.UI;

namespace Tolvo.Engine;

/// <summary>
/// Shaders by name: the built-in ones ("UI/Default", "UI/Grey", "Tolvo/Unlit", "Tolvo/Lit", "Tolvo/Sprite"), then
/// the shaders of the loaded bundles by their declared name (built on first look-up, then remembered).
/// <para>
/// The conventions every shader follows, in the interface and in the 3D scene: vertex attributes
/// <c>vertexPosition</c>, <c>vertexTexCoord</c>, <c>vertexTexCoord2</c>, <c>vertexNormal</c>, <c>vertexColor</c>
/// (white where a mesh has no colours); a texture property is the sampler uniform of the same name, the main texture
/// ("_MainTex", or a sprite's picture) is also <c>texture0</c>, and its scale and offset are the vector
/// <c>&lt;name&gt;_ST</c> (x, y scale; z, w offset); every other declared property is the uniform of its name, uploaded
/// before each draw. Engine uniforms: <c>mvp</c>, <c>matModel</c>, <c>matView</c>, <c>matProjection</c>,
/// <c>matNormal</c> (the inverse transpose of the model matrix) and <c>cameraPosition</c> (the camera's world
/// position, vec3); matrices act on column vectors in GLSL (<c>mvp * vec4(vertexPosition, 1.0)</c>). The world is
/// left-handed: front faces wind clockwise as the camera sees them.
/// </para>
/// <para>
/// Every draw also gets, where the pass has them: the world's fog as <c>fogColor</c> and <c>fogParams</c> (see
/// <see cref="SceneFog"/>); the renderer's lightmap as <c>lightmapTexture</c>, <c>lightmapScaleOffset</c> and
/// <c>lightmapEnabled</c> (see <see cref="SceneLighting"/>); a projector's draw <c>matProjector</c> and
/// <c>matProjectorClip</c> (see <see cref="Projector"/>); and every global texture
/// (<see cref="SetGlobalTexture"/>) at the sampler of its name.
/// </para>
/// </summary>
public static class Shaders
{
    public const string UnlitName = "Tolvo/Unlit";
    public const string LitName = "Tolvo/Lit";
    public const string SpriteName = "Tolvo/Sprite";

    public const string MeshVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 _MainTex_ST;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string UnlitFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor * _Color;
        }
        """;

    /// <summary>The mesh vertex stage with the lightmap coordinate (uv2 × scale + offset) and the fog depth (view z).</summary>
    public const string LitVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matNormal;
        uniform vec4 _MainTex_ST;
        uniform vec4 lightmapScaleOffset;
        out vec2 fragTexCoord;
        out vec2 fragLightmapCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out float fragFogDepth;
        void main()
        {
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragLightmapCoord = vertexTexCoord2 * lightmapScaleOffset.xy + lightmapScaleOffset.zw;
            fragColor = vertexColor;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragFogDepth = (matView * (matModel * vec4(vertexPosition, 1.0))).z;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// One fixed directional light (<c>_LightDirection</c>, the way the light travels) over an ambient share; a
    /// lightmapped surface takes its lightmap's colour instead; then the fog.
    /// </summary>
    public const string LitFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragLightmapCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in float fragFogDepth;
        uniform sampler2D texture0;
        uniform sampler2D lightmapTexture;
        uniform float lightmapEnabled;
        uniform vec4 _Color;
        uniform vec4 _LightDirection;
        uniform float _Ambient;
        uniform vec4 fogColor;
        uniform vec4 fogParams;
        out vec4 finalColor;
        float fogFactor(float c)
        {
            int mode = int(fogParams.x + 0.5);
            float f = 1.0;
            if (mode == 1) { f = (fogParams.w - c) / max(fogParams.w - fogParams.z, 1e-5); }
            else if (mode == 2) { f = exp(-fogParams.y * c); }
            else if (mode == 3) { float d = fogParams.y * c; f = exp(-d * d); }
            return clamp(f, 0.0, 1.0);
        }
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
            vec3 rgb;
            if (lightmapEnabled > 0.5)
            {
                rgb = c.rgb * texture(lightmapTexture, fragLightmapCoord).rgb;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                float d = max(dot(n, -normalize(_LightDirection.xyz)), 0.0);
                rgb = c.rgb * (_Ambient + (1.0 - _Ambient) * d);
            }

            finalColor = vec4(mix(fogColor.rgb, rgb, fogFactor(fragFogDepth)), c.a);
        }
        """;

    /// <summary>Writes the depth sampled from the main texture (a target's depth buffer) into every channel, alpha 1.</summary>
    private const string CopyDepthFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).r;
            finalColor = vec4(d, d, d, 1.0);
        }
        """;

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Shader> FromBundles = new(StringComparer.Ordinal);
    private static Shader? _unlit;
    private static Shader? _lit;
    private static Shader? _sprite;
    private static Shader? _copyDepth;
    private static Material? _spriteMaterial;

    /// <summary>Texture times vertex colour times "_Color"; opaque, depth tested and written, back faces culled.</summary>
    public static Shader Unlit => Get(ref _unlit, () => MeshShader(UnlitName, UnlitFragmentSource, lit: false));

    /// <summary>
    /// The unlit colour lit by one fixed directional light over an ambient share ("_Ambient", 0.35), or by the
    /// renderer's lightmap; then the world's fog.
    /// </summary>
    public static Shader Lit => Get(ref _lit, () => MeshShader(LitName, LitFragmentSource, lit: true));

    /// <summary>The built-in shader that writes a target's depth into a colour buffer (used by copies from a depth buffer).</summary>
    internal static Shader CopyDepth => Get(ref _copyDepth, () => new Shader(
        "Tolvo/CopyDepth",
        [Texture()],
        [new ShaderPass("", MeshVertexSource, CopyDepthFragmentSource, new RenderState(BlendMode.Off))]));

    /// <summary>
    /// Sets the global texture of a sampler name in the current world (none removes it): every pass with a sampler
    /// uniform of that name samples it, whether the shader declares the property or not; a texture the material
    /// itself set for a declared property wins. A released or destroyed target reads as none, and shaders sample the
    /// default texture, until the target is made again.
    /// </summary>
    public static void SetGlobalTexture(string name, Texture? texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        SceneRendering.For(Player.Current).Uniforms.SetGlobal(name, texture);
    }

    /// <summary>The global texture of a sampler name in the current world; none when unset, destroyed or a released target.</summary>
    public static Texture? GetGlobalTexture(string name) =>
        string.IsNullOrEmpty(name) ? null : SceneRendering.For(Player.Current).Uniforms.Global(name);

    /// <summary>Texture times vertex colour times "_Color", blended by alpha, both faces, no depth write; queue 3000.</summary>
    public static Shader Sprite => Get(ref _sprite, () => new Shader(
        SpriteName,
        [Texture(), ColorProperty()],
        [new ShaderPass("", MeshVertexSource, UnlitFragmentSource, new RenderState(BlendMode.Alpha, CompareFunction.LessEqual, DepthWrite: false, Cull: CullMode.Off))],
        3000));

    /// <summary>The shared material new sprite renderers hold.</summary>
    public static Material SpriteMaterial
    {
        get
        {
            var current = Volatile.Read(ref _spriteMaterial);
            if (current is { IsDestroyed: false } && ReferenceEquals(current.Shader, Sprite))
            {
                return current;
            }

            lock (Gate)
            {
                if (_spriteMaterial is null || _spriteMaterial.IsDestroyed || _spriteMaterial.Shader != Sprite)
                {
                    _spriteMaterial = new Material(Sprite) { Name = "Sprite" };
                }

                return _spriteMaterial;
            }
        }
    }

    /// <summary>A shader by name: a built-in one, else the first loaded bundle's shader declared with that name; null when none.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        switch (name)
        {
            case UnlitName:
                return Unlit;
            case LitName:
                return Lit;
            case SpriteName:
                return Sprite;
        }

        if (UiShaders.Find(name) is { } ui)
        {
            return ui;
        }

        lock (Gate)
        {
            if (FromBundles.TryGetValue(name, out var known) && !known.IsDestroyed && known.Bundle is not { IsUnloaded: true })
            {
                return known;
            }

            FromBundles.Remove(name);
        }

        foreach (var bundle in AssetBundle.GetAllLoadedBundles())
        {
            if (bundle.FindShaderByDeclaredName(name) is { } found)
            {
                lock (Gate)
                {
                    FromBundles[name] = found;
                }

                return found;
            }
        }

        return null;
    }

    private static Shader Get(ref Shader? field, Func<Shader> make)
    {
        var current = Volatile.Read(ref field);
        if (current is { IsDestroyed: false })
        {
            return current;
        }

        lock (Gate)
        {
            if (field is null || field.IsDestroyed)
            {
                field = make();
            }

            return field;
        }
    }

    private static Shader MeshShader(string name, string fragment, bool lit)
    {
        List<ShaderProperty> properties = [Texture(), ColorProperty()];
        if (lit)
        {
            properties.Add(new ShaderProperty("_LightDirection", ShaderPropertyKind.Vector, 0, new Vector4(-0.4f, -1f, 0.6f, 0), ""));
            properties.Add(new ShaderProperty("_Ambient", ShaderPropertyKind.Range, 0.35f, Vector4.Zero, "", 0, 1));
        }

        var vertex = lit ? LitVertexSource : MeshVertexSource;
        return new Shader(name, properties, [new ShaderPass("", vertex, fragment, new RenderState(BlendMode.Off))], 2000);
    }

    private static ShaderProperty Texture() =>
        new(Material.MainTextureProperty, ShaderPropertyKind.Texture, 0, Vector4.Zero, "white");

    private static ShaderProperty ColorProperty() =>
        new(Material.MainColorProperty, ShaderPropertyKind.Color, 0, Vector4.One, "");
}
