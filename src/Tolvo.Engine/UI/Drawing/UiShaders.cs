/*
 * Holds the GLSL sources of the two interface shaders and creates the shader and material objects
 * for them on first use, one shared instance of each. A getter answers from its static field while
 * the object there is alive; otherwise Get or GetMaterial creates it under one common lock. A
 * destroyed object is replaced at the next request, and a material also when its shader was
 * replaced, so callers should ask again rather than hold a reference for long.
 */
using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>
/// The built-in interface shaders: "UI/Default" (texture times vertex colour times the material colour) and
/// "UI/Grey" (the same, turned to its luminance 0.299 R + 0.587 G + 0.114 B). Both blend by alpha with no depth.
/// </summary>
public static class UiShaders
{
    public const string DefaultName = "UI/Default";
    public const string GreyName = "UI/Grey";

    /// <summary>
    /// Used by both shaders. Its out names must match the in names of the fragment sources, or the
    /// program does not link.
    /// </summary>
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DefaultFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse * _Color;
        }
        """;

    /// <summary>
    /// The weights add up to 1, so white stays white, while pure red (1, 0, 0) becomes 0.299 in all
    /// three channels. Alpha passes through, so blending is the same as with the default shader.
    /// </summary>
    public const string GreyFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse * _Color;
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(grey, grey, grey, c.a);
        }
        """;

    private static readonly object Gate = new();
    private static Shader? _default;
    private static Shader? _grey;
    private static Material? _defaultMaterial;
    private static Material? _greyMaterial;

    public static Shader Default => Get(ref _default, DefaultName, DefaultFragmentSource);

    public static Shader Grey => Get(ref _grey, GreyName, GreyFragmentSource);

    /// <summary>The material of graphics that have none.</summary>
    public static Material DefaultMaterial
    {
        get
        {
            // Every graphic without a material asks for it while the draw list is built: the live pair is answered
            // without the locked path.
            var material = Volatile.Read(ref _defaultMaterial);
            var shader = Volatile.Read(ref _default);
            // A live material alone is not enough: once the default shader is destroyed or
            // replaced the two no longer match, and the slow path rebuilds what is stale.
            return material is { IsDestroyed: false } && shader is { IsDestroyed: false } && ReferenceEquals(material.Shader, shader)
                ? material
                : GetMaterial(ref _defaultMaterial, Default);
        }
    }

    /// <summary>A shared material with the grey shader.</summary>
    public static Material GreyMaterial => GetMaterial(ref _greyMaterial, Grey);

    /// <summary>A built-in interface shader by name; null for other names.</summary>
    public static Shader? Find(string name) => name switch
    {
        DefaultName => Default,
        GreyName => Grey,
        _ => null,
    };

    private static Shader Get(ref Shader? field, string name, string fragment)
    {
        var current = Volatile.Read(ref field);
        if (current is { IsDestroyed: false })
        {
            return current;
        }

        lock (Gate)
        {
            // Tested again inside the lock, because another thread may have created the shader
            // while this one waited.
            if (field is null || field.IsDestroyed)
            {
                // The depth test passes everywhere and no depth is written, so drawing order alone
                // decides what covers what.
                var state = new RenderState(BlendMode.Alpha, CompareFunction.Always, DepthWrite: false, Cull: CullMode.Off);
                field = new Shader(
                    name,
                    [
                        new ShaderProperty(Material.MainTextureProperty, ShaderPropertyKind.Texture, 0, Vector4.Zero, "white"),
                        new ShaderProperty(Material.MainColorProperty, ShaderPropertyKind.Color, 0, Vector4.One, ""),
                    ],
                    [new ShaderPass("", VertexSource, fragment, state)],
                    3000);
            }

            return field;
        }
    }

    private static Material GetMaterial(ref Material? field, Shader shader)
    {
        var current = Volatile.Read(ref field);
        if (current is { IsDestroyed: false } && ReferenceEquals(current.Shader, shader))
        {
            return current;
        }

        lock (Gate)
        {
            // A live material can still be stale: after its shader was destroyed and made anew it
            // points to the old one, so a new material is made and settings changed on the old one
            // are lost.
            if (field is null || field.IsDestroyed || field.Shader != shader)
            {
                field = new Material(shader) { Name = shader.Name };
            }

            return field;
        }
    }
}
