using System.Numerics;
using Raylib_cs;
using Tolvo.Engine.UI;
using RBlendMode = Raylib_cs.BlendMode;

namespace Tolvo.Engine.Backend;

/// <summary>
/// Draws the interface draw list into the current window: textured triangles through the window library's batch
/// with each material's shader, rect masks as scissor, stencil masks in the real stencil buffer. Textures and
/// compiled shaders come from the window's one GPU cache.
/// </summary>
internal sealed class RaylibUiRenderer(GpuResources gpu)
{
    private const int TrianglesPerChunk = 1024;

    private readonly UniformUpload _uniforms = new();

    /// <summary>Textures and shaders on the GPU now (the window's, shared with the 3D path).</summary>
    internal (int Textures, int Shaders) GpuObjects => gpu.GpuObjects;
    /// <summary>Draws the list over what the frame holds so far; must run between the window's begin and end of drawing.</summary>
    public void Draw(UiDrawList list)
    {
        var commands = list.Commands;
        if (commands.Length > 0)
        {
            Rlgl.DrawRenderBatchActive();
            var oldProjection = Rlgl.GetMatrixProjection();
            var oldModelView = Rlgl.GetMatrixModelview();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
            // Clearing the stencil alone rewrites the whole depth-stencil buffer: only a list with stencil masks
            // pays for it.
            Gl.StencilMask(0xFF);
            if (UsesStencil(commands))
            {
                Gl.ClearStencil(0);
                Gl.Clear(Gl.StencilBufferBit);
            }

            try
            {
                for (var i = 0; i < commands.Length; i++)
                {
                    DrawCommand(list, commands[i]);
                }
            }
            finally
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.EndShaderMode();
                Rlgl.SetBlendMode(RBlendMode.Alpha);
                Rlgl.DisableScissorTest();
                Gl.Disable(Gl.StencilTest);
                Gl.ColorMask(1, 1, 1, 1);
                Rlgl.SetMatrixProjection(oldProjection);
                Rlgl.SetMatrixModelView(oldModelView);
                Rlgl.EnableBackfaceCulling();
            }
        }
    }

    private static bool UsesStencil(ReadOnlySpan<UiDrawCommand> commands)
    {
        foreach (ref readonly var c in commands)
        {
            if (c.StencilRef >= 0)
            {
                return true;
            }
        }

        return false;
    }

    private void DrawCommand(UiDrawList list, in UiDrawCommand cmd)
    {
        if (cmd.IndexCount == 0 || (cmd.ScissorEnabled && (cmd.ScissorWidth <= 0 || cmd.ScissorHeight <= 0)))
        {
            return;
        }

        var shader = gpu.Compile(cmd.Material?.Shader, 0);
        var textureId = gpu.TextureId(cmd.Texture);

        // State changes need the batch flushed first.
        Rlgl.DrawRenderBatchActive();
        if (shader is not null)
        {
            Raylib.BeginShaderMode(shader.Shader);
            _uniforms.Pass = shader;
            MaterialBinder.Bind(cmd.Material!, cmd.Material!.Shader!, null, null, _uniforms);
            Rlgl.SetBlendMode(shader.Blend);
        }
        else
        {
            Raylib.EndShaderMode();
            Rlgl.SetBlendMode(RBlendMode.Alpha);
        }

        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cmd.ViewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        if (cmd.ScissorEnabled)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(cmd.ScissorX, cmd.ScissorY, cmd.ScissorWidth, cmd.ScissorHeight);
        }
        else
        {
            Rlgl.DisableScissorTest();
        }

        if (cmd.StencilRef >= 0)
        {
            Gl.Enable(Gl.StencilTest);
            Gl.StencilFunc(Gl.Equal, cmd.StencilRef, 0xFF);
            var op = cmd.StencilOp switch
            {
                UiStencilOp.Increment => Gl.Incr,
                UiStencilOp.Decrement => Gl.Decr,
                _ => Gl.Keep,
            };
            Gl.StencilOp(Gl.Keep, Gl.Keep, op);
            Gl.StencilMask(cmd.StencilOp == UiStencilOp.Keep ? 0u : 0xFFu);
        }
        else
        {
            Gl.Disable(Gl.StencilTest);
        }

        var write = cmd.ColorWrite ? (byte)1 : (byte)0;
        Gl.ColorMask(write, write, write, write);

        var vertices = list.Vertices;
        var indices = list.Indices.Slice(cmd.IndexStart, cmd.IndexCount);
        for (var start = 0; start < indices.Length; start += TrianglesPerChunk * 3)
        {
            var count = Math.Min(TrianglesPerChunk * 3, indices.Length - start);
            count -= count % 3;
            Rlgl.CheckRenderBatchLimit(count);
            // A new draw call opened by Begin starts on the default texture, so the texture is set after it.
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(textureId);
            for (var i = start; i < start + count; i++)
            {
                ref readonly var v = ref vertices[indices[i]];
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
            }

            Rlgl.End();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    /// <summary>Uploads a material's numbers and colours; the batch binds the one texture itself.</summary>
    private sealed class UniformUpload : IMaterialSink
    {
        public GpuResources.CompiledPass? Pass;

        public void SetFloat(int property, string name, float value)
        {
            if (property >= 0 && Pass!.Locations[property] is var loc and >= 0)
            {
                Raylib.SetShaderValue(Pass.Shader, loc, value, ShaderUniformDataType.Float);
            }
        }

        public void SetVector(int property, string name, Vector4 value)
        {
            if (property >= 0 && Pass!.Locations[property] is var loc and >= 0)
            {
                Raylib.SetShaderValue(Pass.Shader, loc, value, ShaderUniformDataType.Vec4);
            }
        }

        public void SetTexture(int property, string name, Texture? texture, string fallback, Vector4 scaleOffset, bool main)
        {
        }

        public void SetGlobalTexture(string name, Texture? texture)
        {
        }
    }
}
