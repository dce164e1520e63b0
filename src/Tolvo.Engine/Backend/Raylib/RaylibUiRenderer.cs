using System.Numerics;
using Raylib_cs;
using Tolvo.Engine.UI;
using RBlendMode = Raylib_cs.BlendMode;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;

namespace Tolvo.Engine.Backend;

/// <summary>
/// Draws the interface draw list into the current window: textured triangles through the window library's batch
/// with each material's shader, rect masks as scissor, stencil masks in the real stencil buffer. Textures are
/// uploaded from their CPU copy when first drawn and again whenever their version moved on.
/// </summary>
internal sealed class RaylibUiRenderer : IDisposable
{
    private const int TrianglesPerChunk = 1024;

    // Weak by asset: a texture or shader that nothing else holds (as after a scene load) is collected, and its GPU
    // copy goes at the next sweep.
    private readonly GpuCache<Texture2D, GpuTexture> _textures = new(static t =>
    {
        if (t.Id != 0)
        {
            Rlgl.UnloadTexture(t.Id);
        }
    });

    private readonly GpuCache<Engine.Shader, CompiledShader> _shaders = new(static s =>
    {
        if (s.Valid)
        {
            Raylib.UnloadShader(s.Shader);
        }
    });

    private int _frames;

    private sealed class GpuTexture
    {
        public uint Id;
        public int Width;
        public int Height;
        public int Version = -1;
        public int SamplerVersion = -1;
    }

    private sealed class CompiledShader
    {
        public RShader Shader;
        public bool Valid;
        public int[] Locations = [];
        public RBlendMode Blend = RBlendMode.Alpha;
    }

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
            UiGl.StencilMask(0xFF);
            UiGl.ClearStencil(0);
            UiGl.Clear(UiGl.StencilBufferBit);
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
                UiGl.Disable(UiGl.StencilTest);
                UiGl.ColorMask(1, 1, 1, 1);
                Rlgl.SetMatrixProjection(oldProjection);
                Rlgl.SetMatrixModelView(oldModelView);
                Rlgl.EnableBackfaceCulling();
            }
        }

        if (++_frames % 120 == 0)
        {
            _textures.Sweep();
            _shaders.Sweep();
        }
    }

    /// <summary>Textures and shaders on the GPU now.</summary>
    internal (int Textures, int Shaders) GpuObjects => (_textures.Count, _shaders.Count);

    public void Dispose()
    {
        _textures.Clear();
        _shaders.Clear();
    }

    private void DrawCommand(UiDrawList list, in UiDrawCommand cmd)
    {
        if (cmd.IndexCount == 0 || (cmd.ScissorEnabled && (cmd.ScissorWidth <= 0 || cmd.ScissorHeight <= 0)))
        {
            return;
        }

        var shader = Compile(cmd.Material?.Shader);
        var textureId = Upload(cmd.Texture);

        // State changes need the batch flushed first.
        Rlgl.DrawRenderBatchActive();
        if (shader is not null)
        {
            Raylib.BeginShaderMode(shader.Shader);
            SetUniforms(shader, cmd.Material!);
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
            UiGl.Enable(UiGl.StencilTest);
            UiGl.StencilFunc(UiGl.Equal, cmd.StencilRef, 0xFF);
            var op = cmd.StencilOp switch
            {
                UiStencilOp.Increment => UiGl.Incr,
                UiStencilOp.Decrement => UiGl.Decr,
                _ => UiGl.Keep,
            };
            UiGl.StencilOp(UiGl.Keep, UiGl.Keep, op);
            UiGl.StencilMask(cmd.StencilOp == UiStencilOp.Keep ? 0u : 0xFFu);
        }
        else
        {
            UiGl.Disable(UiGl.StencilTest);
        }

        var write = cmd.ColorWrite ? (byte)1 : (byte)0;
        UiGl.ColorMask(write, write, write, write);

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

    private CompiledShader? Compile(Engine.Shader? shader)
    {
        if (shader is null || shader.IsDestroyed || shader.Passes.Count == 0)
        {
            return null;
        }

        if (_shaders.TryGet(shader, out var compiled))
        {
            return compiled.Valid ? compiled : null;
        }

        compiled = new CompiledShader();
        var pass = shader.Passes[0];
        var loaded = Raylib.LoadShaderFromMemory(pass.VertexSource, pass.FragmentSource);
        compiled.Valid = loaded.Id != 0 && loaded.Id != Rlgl.GetShaderIdDefault();
        if (compiled.Valid)
        {
            compiled.Shader = loaded;
            compiled.Locations = new int[shader.Properties.Count];
            for (var i = 0; i < compiled.Locations.Length; i++)
            {
                compiled.Locations[i] = Raylib.GetShaderLocation(loaded, shader.Properties[i].Name);
            }

            compiled.Blend = pass.State.Blend switch
            {
                Engine.BlendMode.Additive => RBlendMode.Additive,
                Engine.BlendMode.Multiply => RBlendMode.Multiplied,
                Engine.BlendMode.Premultiplied => RBlendMode.AlphaPremultiply,
                _ => RBlendMode.Alpha,
            };
        }
        else
        {
            Log.Error($"interface shader '{shader.Name}' did not compile; drawing with the default shader");
        }

        _shaders.Add(shader, compiled);
        return compiled.Valid ? compiled : null;
    }

    private static void SetUniforms(CompiledShader compiled, Material material)
    {
        var properties = material.Shader!.Properties;
        for (var i = 0; i < compiled.Locations.Length && i < properties.Count; i++)
        {
            var loc = compiled.Locations[i];
            if (loc < 0)
            {
                continue;
            }

            var p = properties[i];
            switch (p.Kind)
            {
                case ShaderPropertyKind.Float:
                case ShaderPropertyKind.Range:
                    Raylib.SetShaderValue(compiled.Shader, loc, material.GetFloat(p.Name), ShaderUniformDataType.Float);
                    break;
                case ShaderPropertyKind.Color:
                case ShaderPropertyKind.Vector:
                    Raylib.SetShaderValue(compiled.Shader, loc, material.GetVector(p.Name), ShaderUniformDataType.Vec4);
                    break;
            }
        }
    }

    private unsafe uint Upload(Texture2D? texture)
    {
        if (texture is null || texture.IsDestroyed || texture.Width == 0 || texture.Height == 0)
        {
            return Rlgl.GetTextureIdDefault();
        }

        if (!_textures.TryGet(texture, out var gpu))
        {
            gpu = new GpuTexture();
            _textures.Add(texture, gpu);
        }

        if (gpu.Version != texture.Version || gpu.Id == 0)
        {
            var pixels = texture.UploadPixels;
            if (pixels.Length < texture.Width * texture.Height)
            {
                return gpu.Id != 0 ? gpu.Id : Rlgl.GetTextureIdDefault();
            }

            fixed (Color32* p = pixels)
            {
                if (gpu.Id != 0 && gpu.Width == texture.Width && gpu.Height == texture.Height)
                {
                    Rlgl.UpdateTexture(gpu.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
                }
                else
                {
                    if (gpu.Id != 0)
                    {
                        Rlgl.UnloadTexture(gpu.Id);
                    }

                    gpu.Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    gpu.Width = texture.Width;
                    gpu.Height = texture.Height;
                    gpu.SamplerVersion = -1;
                }
            }

            gpu.Version = texture.Version;
        }

        if (gpu.SamplerVersion != texture.SamplerVersion && gpu.Id != 0)
        {
            var rt = new RTexture { Id = gpu.Id, Width = gpu.Width, Height = gpu.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(rt, texture.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(rt, texture.Wrap switch
            {
                TextureWrapMode.Repeat => TextureWrap.Repeat,
                TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
                _ => TextureWrap.Clamp,
            });
            gpu.SamplerVersion = texture.SamplerVersion;
        }

        return gpu.Id != 0 ? gpu.Id : Rlgl.GetTextureIdDefault();
    }
}
