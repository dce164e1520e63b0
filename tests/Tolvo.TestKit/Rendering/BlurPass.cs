using System.Numerics;
using Tolvo.Engine;

namespace Tolvo.TestKit;

/// <summary>
/// An image pass that blurs as the effects' blur does: the picture through <see cref="Material"/> into a quarter-size
/// temporary target, <see cref="Times"/> + 1 more times between quarter-size targets, and onto the destination, so the
/// material runs <see cref="Times"/> + 3 times.
/// </summary>
public sealed class BlurPass : Behaviour, IImagePass
{
    /// <summary>A 3 × 3 box blur whose taps lie "offset" apart in texture coordinates.</summary>
    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float offset;
        out vec4 finalColor;
        void main()
        {
            vec4 sum = vec4(0.0);
            for (int x = -1; x <= 1; x++)
            {
                for (int y = -1; y <= 1; y++)
                {
                    sum += texture(texture0, fragTexCoord + vec2(x, y) * offset);
                }
            }

            finalColor = sum / 9.0;
        }
        """;

    public Material? Material { get; set; }

    public int Times { get; set; } = 3;

    /// <summary>Set as the material's float "offset" before the copies.</summary>
    public float Offset { get; set; }

    /// <summary>The box blur as a shader with a main texture and the float "offset".</summary>
    public static Shader BlurShader() => new("Test/Blur",
        [
            new ShaderProperty(Material.MainTextureProperty, ShaderPropertyKind.Texture, 0, Vector4.Zero, "white"),
            new ShaderProperty("offset", ShaderPropertyKind.Float, 0, Vector4.Zero, ""),
        ],
        [new ShaderPass("", Shaders.MeshVertexSource, BlurFragment, new RenderState(BlendMode.Off))]);

    public void Process(RenderTarget source, RenderTarget? destination)
    {
        Material!.SetFloat("offset", Offset);
        var w = source.Width / 4;
        var h = source.Height / 4;
        var current = TempTargets.Get(w, h);
        RenderTarget.Copy(source, current, Material);
        for (var i = 0; i < Times + 1; i++)
        {
            var next = TempTargets.Get(w, h);
            RenderTarget.Copy(current, next, Material);
            TempTargets.Release(current);
            current = next;
        }

        RenderTarget.Copy(current, destination, Material);
        TempTargets.Release(current);
    }
}
