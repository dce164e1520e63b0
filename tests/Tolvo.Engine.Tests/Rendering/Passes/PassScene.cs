/*
 * Builds the cameras, cubes, materials and sampling shaders that the pass tests share through a
 * static using. The helpers take no world, so callers create their EngineFixture first.
 */
using System.Numerics;

namespace Tolvo.Engine.Tests.Rendering.Passes;

/// <summary>Cameras and cubes for the pass tests.</summary>
internal static class PassScene
{
    public static Camera Camera(string name = "cam", float depth = 0)
    {
        var cam = new SceneObject(name).AddComponent<Camera>()!;
        cam.Depth = depth;
        // In a square picture a 90 degree view reaches as far to each side as it is deep, so a
        // cube 5 away may sit up to 5 off the axis.
        cam.FieldOfView = 90;
        return cam;
    }

    public static MeshRenderer Cube(string name, Vector3 at, Material? material, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = at;
        var r = obj.AddComponent<MeshRenderer>()!;
        r.Mesh = Mesh.CreateCube();
        r.Material = material;
        return r;
    }

    /// <summary>
    /// The queue decides on which side of the AfterOpaque stage a cube is drawn: up to 2499 before
    /// it, from 2500 after it.
    /// </summary>
    public static Material Queue(int queue, string name = "") => new(Shaders.Unlit) { RenderQueue = queue, Name = name };

    /// <summary>A shader that samples a texture it does not declare, as content shaders read engine globals.</summary>
    public static Shader Sampling(string sampler, bool declared) => new(
        "Test/Sampling",
        declared ? [.. Shaders.Unlit.Properties, new ShaderProperty(sampler, ShaderPropertyKind.Texture, 0, Vector4.Zero, "white")] : Shaders.Unlit.Properties,
        [new ShaderPass("", Shaders.MeshVertexSource, $$"""
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D {{sampler}};
            out vec4 finalColor;
            void main() { finalColor = texture({{sampler}}, fragTexCoord); }
            """, new RenderState(BlendMode.Off))]);
}
