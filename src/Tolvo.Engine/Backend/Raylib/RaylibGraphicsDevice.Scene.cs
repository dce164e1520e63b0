using System.Numerics;
using Raylib_cs;

namespace Tolvo.Engine.Backend;

/// <summary>
/// The 3D path of the window: render targets as framebuffers with a colour texture and a depth-stencil texture, each
/// pass drawn with its own render state through raw GL (after the window library's batch is flushed), and the
/// frame itself drawn off-screen so that the finished picture stays readable after it was presented.
/// </summary>
internal sealed unsafe partial class RaylibGraphicsDevice : ISceneDevice
{
    private readonly Dictionary<RenderTargetFormat, bool> _formats = [];
    private readonly MeshUniforms _uniforms = new();
    private WindowTarget? _frame;
    private int _frameWidth;
    private int _frameHeight;
    private uint _bound;
    private bool _in3D;
    private RenderState? _applied;
    private uint _program;

    public RenderTarget? CurrentTarget { get; private set; }

    internal GpuCache Gpu => _gpu ??= new GpuCache();

    public void SetTarget(RenderTarget? target)
    {
        End3D();
        if (target is { IsDestroyed: true })
        {
            target = null;
        }

        if (target is { IsCreated: false })
        {
            CreateTarget(target, SupportsTargetFormat(target.Format));
        }

        CurrentTarget = target;
        if (target?.BackendHandle is WindowTarget w)
        {
            Bind(w.Framebuffer);
            SceneGl.Viewport(0, 0, target.Width, target.Height);
        }
        else
        {
            Bind(FrameBuffer);
            SceneGl.Viewport(0, 0, Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
        }
    }

    public void ClearTarget(bool clearColor, Color color)
    {
        End3D();
        var mask = SceneGl.DepthBufferBit | SceneGl.StencilBufferBit;
        if (clearColor)
        {
            mask |= SceneGl.ColorBufferBit;
            SceneGl.ColorMask(1, 1, 1, 1);
            SceneGl.ClearColor(color.R, color.G, color.B, color.A);
        }

        SceneGl.DepthMask(1);
        SceneGl.StencilMask(0xFF);
        SceneGl.ClearDepth(1.0);
        SceneGl.Clear(mask);
    }

    public void DrawMesh(in MeshDraw draw)
    {
        var gpu = Gpu;
        var pass = gpu.Compile(draw.Material.Shader, draw.Pass);
        if (pass is null || gpu.Upload(draw.Mesh) is not { } mesh || (uint)draw.SubMesh >= (uint)mesh.Counts.Length
            || mesh.Counts[draw.SubMesh] == 0)
        {
            return;
        }

        if (!_in3D)
        {
            Rlgl.DrawRenderBatchActive();
            SceneGl.FrontFace(SceneGl.Cw);
            _in3D = true;
        }

        Apply(pass.State);
        if (_program != pass.Shader.Id)
        {
            _program = pass.Shader.Id;
            SceneGl.UseProgram(_program);
        }

        var model = draw.Model;
        var mvp = model * draw.View * draw.Projection;
        Matrix(pass.Mvp, mvp);
        Matrix(pass.Model, model);
        Matrix(pass.View, draw.View);
        Matrix(pass.Projection, draw.Projection);
        if (pass.Normal >= 0)
        {
            Matrix(pass.Normal, Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity);
        }

        if (pass.CameraPosition >= 0)
        {
            SceneGl.Uniform3(pass.CameraPosition, draw.CameraPosition.X, draw.CameraPosition.Y, draw.CameraPosition.Z);
        }

        if (pass.ColDiffuse >= 0)
        {
            SceneGl.Uniform4(pass.ColDiffuse, 1, 1, 1, 1);
        }

        _uniforms.Pass = pass;
        _uniforms.Gpu = gpu;
        MaterialBinder.Bind(draw.Material, draw.Material.Shader!, draw.MainTexture, _uniforms);
        SceneGl.BindVertexArray(mesh.Vao);
        SceneGl.DrawElements(SceneGl.Triangles, mesh.Counts[draw.SubMesh], SceneGl.UnsignedInt, mesh.Starts[draw.SubMesh] * 4);
    }

    public void Copy(Texture source, RenderTarget? destination)
    {
        End3D();
        Rlgl.DrawRenderBatchActive();
        if (destination is { IsDestroyed: true })
        {
            return;
        }

        if (destination is { IsCreated: false })
        {
            CreateTarget(destination, SupportsTargetFormat(destination.Format));
        }

        var to = destination?.BackendHandle is WindowTarget d ? d.Framebuffer : FrameBuffer;
        var (w, h) = destination is null ? (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) : (destination.Width, destination.Height);
        uint scratch = 0;
        uint from;
        if (source is RenderTarget { BackendHandle: WindowTarget s, IsCreated: true })
        {
            from = s.Framebuffer;
        }
        else
        {
            SceneGl.GenFramebuffers(1, &scratch);
            SceneGl.BindFramebuffer(SceneGl.ReadFramebuffer, scratch);
            SceneGl.FramebufferTexture2D(SceneGl.ReadFramebuffer, SceneGl.ColorAttachment0, SceneGl.Texture2D, Gpu.TextureId(source), 0);
            from = scratch;
        }

        SceneGl.BindFramebuffer(SceneGl.ReadFramebuffer, from);
        SceneGl.BindFramebuffer(SceneGl.DrawFramebuffer, to);
        SceneGl.BlitFramebuffer(0, 0, Math.Max(1, source.Width), Math.Max(1, source.Height), 0, 0, w, h, SceneGl.ColorBufferBit, SceneGl.Linear);
        SceneGl.BindFramebuffer(SceneGl.Framebuffer, _bound);
        if (scratch != 0)
        {
            SceneGl.DeleteFramebuffers(1, &scratch);
        }
    }

    public bool ReadPixels(RenderTarget? source, int x, int y, int width, int height, Span<Color32> into)
    {
        if (width <= 0 || height <= 0 || into.Length < width * height)
        {
            return false;
        }

        uint from;
        if (source is null)
        {
            from = FrameBuffer;
        }
        else if (source is { IsCreated: true, BackendHandle: WindowTarget w })
        {
            from = w.Framebuffer;
        }
        else
        {
            return false;
        }

        End3D();
        Rlgl.DrawRenderBatchActive();
        SceneGl.BindFramebuffer(SceneGl.ReadFramebuffer, from);
        fixed (Color32* p = into)
        {
            SceneGl.ReadPixels(x, y, width, height, SceneGl.Rgba, SceneGl.UnsignedByte, p);
        }

        SceneGl.BindFramebuffer(SceneGl.ReadFramebuffer, _bound);
        return true;
    }

    public void CreateTarget(RenderTarget target, bool formatSupported)
    {
        if (target.BackendHandle is WindowTarget)
        {
            ReleaseTarget(target);
        }

        var format = formatSupported ? target.Format : RenderTargetFormat.Rgba8;
        var w = new WindowTarget();
        var (internalFormat, pixelFormat, type) = GlFormat(format);
        w.Color = NewTexture(target.Width, target.Height, internalFormat, pixelFormat, type);
        GpuCache.ApplySampler(w.Color, target.Filter, target.Wrap);
        w.SamplerVersion = target.SamplerVersion;
        if (target.DepthBits > 0 || target.Format == RenderTargetFormat.Depth24)
        {
            w.Depth = NewTexture(target.Width, target.Height, SceneGl.Depth24Stencil8, SceneGl.DepthStencil, SceneGl.UnsignedInt248);
            GpuCache.ApplySampler(w.Depth, FilterMode.Point, TextureWrapMode.Clamp);
        }

        uint fbo;
        SceneGl.GenFramebuffers(1, &fbo);
        w.Framebuffer = fbo;
        SceneGl.BindFramebuffer(SceneGl.Framebuffer, fbo);
        SceneGl.FramebufferTexture2D(SceneGl.Framebuffer, SceneGl.ColorAttachment0, SceneGl.Texture2D, w.Color, 0);
        if (w.Depth != 0)
        {
            SceneGl.FramebufferTexture2D(SceneGl.Framebuffer, SceneGl.DepthStencilAttachment, SceneGl.Texture2D, w.Depth, 0);
        }

        var status = SceneGl.CheckFramebufferStatus(SceneGl.Framebuffer);
        SceneGl.BindFramebuffer(SceneGl.Framebuffer, _bound);
        if (status != SceneGl.FramebufferComplete)
        {
            Log.Error($"render target '{target.Name}' ({target.Width}x{target.Height}, {format}) is incomplete: 0x{status:X}");
        }

        target.BackendHandle = w;
        target.Device = this;
        target.AllocatedFormat = format;
        target.IsCreated = true;
        target.IsReleased = false;
    }

    public void ReleaseTarget(RenderTarget target)
    {
        if (target.BackendHandle is WindowTarget w)
        {
            if (ReferenceEquals(CurrentTarget, target))
            {
                SetTarget(null);
            }

            Free(w);
        }

        target.BackendHandle = null;
        target.IsCreated = false;
    }

    public bool SupportsTargetFormat(RenderTargetFormat format)
    {
        if (_formats.TryGetValue(format, out var known))
        {
            return known;
        }

        // A tiny framebuffer of the format tells whether the driver can draw into it.
        var (internalFormat, pixelFormat, type) = GlFormat(format);
        var tex = NewTexture(4, 4, internalFormat, pixelFormat, type);
        uint fbo;
        SceneGl.GenFramebuffers(1, &fbo);
        SceneGl.BindFramebuffer(SceneGl.Framebuffer, fbo);
        SceneGl.FramebufferTexture2D(SceneGl.Framebuffer, SceneGl.ColorAttachment0, SceneGl.Texture2D, tex, 0);
        var ok = SceneGl.CheckFramebufferStatus(SceneGl.Framebuffer) == SceneGl.FramebufferComplete;
        SceneGl.BindFramebuffer(SceneGl.Framebuffer, _bound);
        SceneGl.DeleteFramebuffers(1, &fbo);
        SceneGl.DeleteTextures(1, &tex);
        _formats[format] = ok;
        return ok;
    }

    /// <summary>The framebuffer the frame is drawn into: the off-screen one, or the window's own.</summary>
    private uint FrameBuffer => _frame?.Framebuffer ?? 0;

    /// <summary>Draws the frame into an off-screen framebuffer of the window's size (made again when the size changes).</summary>
    private void BeginOffscreenFrame()
    {
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        if (!_offscreen || w <= 0 || h <= 0)
        {
            return;
        }

        if (_frame is null || w != _frameWidth || h != _frameHeight)
        {
            if (_frame is not null)
            {
                Free(_frame);
            }

            var f = new WindowTarget { Color = NewTexture(w, h, 0x8051, SceneGl.Rgb, SceneGl.UnsignedByte) };
            uint depth;
            SceneGl.GenRenderbuffers(1, &depth);
            SceneGl.BindRenderbuffer(SceneGl.Renderbuffer, depth);
            SceneGl.RenderbufferStorage(SceneGl.Renderbuffer, SceneGl.Depth24Stencil8, w, h);
            f.Depth = depth;
            uint fbo;
            SceneGl.GenFramebuffers(1, &fbo);
            f.Framebuffer = fbo;
            SceneGl.BindFramebuffer(SceneGl.Framebuffer, fbo);
            SceneGl.FramebufferTexture2D(SceneGl.Framebuffer, SceneGl.ColorAttachment0, SceneGl.Texture2D, f.Color, 0);
            SceneGl.FramebufferRenderbuffer(SceneGl.Framebuffer, SceneGl.DepthStencilAttachment, SceneGl.Renderbuffer, depth);
            if (SceneGl.CheckFramebufferStatus(SceneGl.Framebuffer) != SceneGl.FramebufferComplete)
            {
                Log.Error("the off-screen frame is incomplete; drawing into the window directly");
                SceneGl.BindFramebuffer(SceneGl.Framebuffer, 0);
                FreeFrame(f);
                _offscreen = false;
                return;
            }

            (_frame, _frameWidth, _frameHeight) = (f, w, h);
        }

        Bind(_frame.Framebuffer);
    }

    /// <summary>Copies the off-screen frame to the window (before it is presented).</summary>
    private void PresentOffscreenFrame()
    {
        if (_frame is null)
        {
            return;
        }

        End3D();
        Rlgl.DrawRenderBatchActive();
        SceneGl.BindFramebuffer(SceneGl.ReadFramebuffer, _frame.Framebuffer);
        SceneGl.BindFramebuffer(SceneGl.DrawFramebuffer, 0);
        SceneGl.BlitFramebuffer(0, 0, _frameWidth, _frameHeight, 0, 0, _frameWidth, _frameHeight, SceneGl.ColorBufferBit, SceneGl.Nearest);
        SceneGl.BindFramebuffer(SceneGl.DrawFramebuffer, 0);
        _bound = 0;

        // Reads after the frame come from the finished picture.
        SceneGl.BindFramebuffer(SceneGl.ReadFramebuffer, _frame.Framebuffer);
    }

    private void Bind(uint fbo)
    {
        Rlgl.DrawRenderBatchActive();
        _bound = fbo;
        SceneGl.BindFramebuffer(SceneGl.Framebuffer, fbo);
    }

    /// <summary>Gives the window library its state back after 3D draws.</summary>
    private void End3D()
    {
        if (!_in3D)
        {
            return;
        }

        _in3D = false;
        _applied = null;
        _program = 0;
        SceneGl.BindVertexArray(0);
        SceneGl.UseProgram(0);
        SceneGl.ActiveTexture(0x84C0);
        SceneGl.FrontFace(SceneGl.Ccw);
        SceneGl.Disable(SceneGl.DepthTest);
        SceneGl.DepthMask(1);
        SceneGl.Enable(SceneGl.CullFace);
        SceneGl.CullFaceMode(SceneGl.Back);
        SceneGl.Enable(SceneGl.Blend);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        SceneGl.ColorMask(1, 1, 1, 1);
        SceneGl.Disable(SceneGl.StencilTest);
        SceneGl.StencilMask(0xFF);
    }

    private void Apply(RenderState state)
    {
        if (ReferenceEquals(state, _applied))
        {
            return;
        }

        _applied = state;
        if (state.Blend == BlendMode.Off)
        {
            SceneGl.Disable(SceneGl.Blend);
        }
        else
        {
            SceneGl.Enable(SceneGl.Blend);
            Rlgl.SetBlendMode(state.Blend switch
            {
                BlendMode.Additive => Raylib_cs.BlendMode.Additive,
                BlendMode.Multiply => Raylib_cs.BlendMode.Multiplied,
                BlendMode.Premultiplied => Raylib_cs.BlendMode.AlphaPremultiply,
                _ => Raylib_cs.BlendMode.Alpha,
            });
        }

        if (state.DepthTest == CompareFunction.Always && !state.DepthWrite)
        {
            SceneGl.Disable(SceneGl.DepthTest);
        }
        else
        {
            SceneGl.Enable(SceneGl.DepthTest);
            SceneGl.DepthFunc(SceneGl.Compare(state.DepthTest));
        }

        SceneGl.DepthMask(state.DepthWrite ? (byte)1 : (byte)0);
        if (state.Cull == CullMode.Off)
        {
            SceneGl.Disable(SceneGl.CullFace);
        }
        else
        {
            SceneGl.Enable(SceneGl.CullFace);
            SceneGl.CullFaceMode(state.Cull == CullMode.Front ? SceneGl.Front : SceneGl.Back);
        }

        var write = state.ColorWrite ? (byte)1 : (byte)0;
        SceneGl.ColorMask(write, write, write, write);
        if (state.Stencil is { Enabled: true } s)
        {
            SceneGl.Enable(SceneGl.StencilTest);
            SceneGl.StencilFunc(SceneGl.Compare(s.Compare), s.Reference, (uint)s.ReadMask);
            SceneGl.StencilOp(SceneGl.Stencil(s.Fail), SceneGl.Stencil(s.DepthFail), SceneGl.Stencil(s.Pass));
            SceneGl.StencilMask((uint)s.WriteMask);
        }
        else
        {
            SceneGl.Disable(SceneGl.StencilTest);
        }
    }

    private static void Matrix(int location, Matrix4x4 m)
    {
        // A row-vector matrix read as column-major is its transpose: the column-vector form GLSL multiplies with.
        if (location >= 0)
        {
            SceneGl.UniformMatrix4(location, 1, 0, &m.M11);
        }
    }

    private static (int Internal, int Format, int Type) GlFormat(RenderTargetFormat format) => format switch
    {
        RenderTargetFormat.Rg11B10Float => (SceneGl.R11fG11fB10f, SceneGl.Rgb, SceneGl.Float),
        RenderTargetFormat.R16Float => (SceneGl.R16f, SceneGl.Red, SceneGl.Float),
        RenderTargetFormat.R32Float => (SceneGl.R32f, SceneGl.Red, SceneGl.Float),
        _ => (SceneGl.Rgba8, SceneGl.Rgba, SceneGl.UnsignedByte),
    };

    private static uint NewTexture(int width, int height, int internalFormat, int format, int type)
    {
        uint id;
        SceneGl.GenTextures(1, &id);
        SceneGl.BindTexture(SceneGl.Texture2D, id);
        SceneGl.TexImage2D(SceneGl.Texture2D, 0, internalFormat, width, height, 0, format, type, null);
        SceneGl.TexParameteri(SceneGl.Texture2D, SceneGl.TextureMinFilter, SceneGl.Linear);
        SceneGl.TexParameteri(SceneGl.Texture2D, SceneGl.TextureMagFilter, SceneGl.Linear);
        SceneGl.BindTexture(SceneGl.Texture2D, 0);
        return id;
    }

    private void Free(WindowTarget w)
    {
        if (ReferenceEquals(w, _frame))
        {
            FreeFrame(w);
            _frame = null;
            return;
        }

        var fbo = w.Framebuffer;
        var color = w.Color;
        var depth = w.Depth;
        if (_bound == fbo)
        {
            Bind(FrameBuffer);
        }

        SceneGl.DeleteFramebuffers(1, &fbo);
        SceneGl.DeleteTextures(1, &color);
        if (depth != 0)
        {
            SceneGl.DeleteTextures(1, &depth);
        }
    }

    private static void FreeFrame(WindowTarget f)
    {
        var fbo = f.Framebuffer;
        var color = f.Color;
        var depth = f.Depth;
        SceneGl.DeleteFramebuffers(1, &fbo);
        SceneGl.DeleteTextures(1, &color);
        SceneGl.DeleteRenderbuffers(1, &depth);
    }

    /// <summary>Uploads a material's values for a 3D draw and binds its textures to their units.</summary>
    private sealed class MeshUniforms : IMaterialSink
    {
        public GpuCache.CompiledPass? Pass;
        public GpuCache? Gpu;

        public void SetFloat(int property, string name, float value)
        {
            if (property >= 0 && Pass!.Locations[property] is var loc and >= 0)
            {
                SceneGl.Uniform1(loc, value);
            }
        }

        public void SetVector(int property, string name, Vector4 value)
        {
            if (property >= 0 && Pass!.Locations[property] is var loc and >= 0)
            {
                SceneGl.Uniform4(loc, value.X, value.Y, value.Z, value.W);
            }
        }

        public void SetTexture(int property, string name, Texture? texture, string fallback, Vector4 scaleOffset, bool main)
        {
            var pass = Pass!;
            var unit = main || property < 0 ? 0 : pass.Units[property];
            if (!main && (property < 0 || pass.Locations[property] < 0))
            {
                return;
            }

            SceneGl.ActiveTexture(0x84C0 + unit);
            SceneGl.BindTexture(SceneGl.Texture2D, Gpu!.TextureId(texture, fallback));
            if (property >= 0 && pass.ScaleOffsetLocations[property] is var st and >= 0)
            {
                SceneGl.Uniform4(st, scaleOffset.X, scaleOffset.Y, scaleOffset.Z, scaleOffset.W);
            }
        }
    }
}
