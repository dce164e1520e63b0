/*
 * Draws 3D passes, copies pictures and reads pixels with raw GL in a context that raylib's batched
 * 2D drawing uses too. SetTarget or SetTargetBuffers picks the framebuffer, ClearTarget and
 * DrawMesh work on it, and Copy switches targets and puts the earlier ones back. The first mesh
 * draw flushes raylib's batch and enters 3D mode; End3D leaves it and must run before raylib draws
 * again. _bound names the framebuffer to return to after temporary bindings, while _applied and
 * _program let draws skip unchanged state. BeginOffscreenFrame and PresentOffscreenFrame enclose a
 * frame drawn off-screen.
 */
using System.Numerics;
using Raylib_cs;

namespace Tolvo.Engine.Backend;

/// <summary>
/// The 3D path of the window: render targets as framebuffers with a colour texture and a depth-stencil texture (and
/// one framebuffer per pair of a colour and another target's depth), each pass drawn with its own render state
/// through raw GL (after the window library's batch is flushed), copies as blits or as a quad drawn with a material,
/// and the frame itself drawn off-screen so that the finished picture stays readable after it was presented.
/// </summary>
internal sealed unsafe partial class RaylibGraphicsDevice : ISceneDevice
{
    // The copy quad's vertices (0..1) onto clip space (−1..1), row vectors.
    private static readonly Matrix4x4 QuadProjection = new(
        2, 0, 0, 0,
        0, 2, 0, 0,
        0, 0, 0, 0,
        -1, -1, 0, 1);

    private readonly Dictionary<RenderTargetFormat, bool> _formats = [];
    /// <summary>
    /// Keyed by instance and not by value, like the check in Apply: a pass's state yields the same
    /// copy state object each time, so repeated copies can skip setting it.
    /// </summary>
    private readonly Dictionary<RenderState, RenderState> _copyStates = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// One sink reused for the draws; Draw fills in its fields before each binding, so they hold
    /// good for the current draw alone.
    /// </summary>
    private readonly MeshUniforms _uniforms = new();
    private Mesh? _quad;
    private Material? _copyDepth;
    /// <summary>
    /// Null while frames are drawn straight into the window.
    /// </summary>
    private WindowTarget? _frame;
    private int _frameWidth;
    private int _frameHeight;
    /// <summary>
    /// Framebuffer that drawing is meant to go to. Code that binds another one for a moment
    /// restores this one afterwards.
    /// </summary>
    private uint _bound;
    private bool _in3D;
    /// <summary>
    /// State set by the last Apply; null means GL's state is not known and has to be set in full.
    /// </summary>
    private RenderState? _applied;
    private uint _program;

    /// <summary>
    /// Null stands for the frame itself, whether off-screen or the window's own.
    /// </summary>
    public RenderTarget? CurrentTarget { get; private set; }

    /// <summary>
    /// Set while the depth comes from another target than the colour; null when the current target
    /// uses its own.
    /// </summary>
    public RenderTarget? CurrentDepthTarget { get; private set; }

    /// <summary>Whether frames are drawn off-screen and copied to the window; takes effect at the next frame.</summary>
    internal bool UseOffscreenFrame { get; set; } = true;

    internal GpuResources Gpu => _gpu ??= new GpuResources();

    public void SetTarget(RenderTarget? target)
    {
        // Goes first because Bind flushes raylib's batch, which has to be drawn with raylib's
        // state and not with that of the last mesh.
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
        CurrentDepthTarget = null;
        if (target?.BackendHandle is WindowTarget w)
        {
            Bind(w.Framebuffer);
            Gl.Viewport(0, 0, target.Width, target.Height);
        }
        else
        {
            Bind(FrameBuffer);
            // At least 1 × 1, for a window whose size is reported as 0.
            Gl.Viewport(0, 0, Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
        }
    }

    public void SetTargetBuffers(RenderTarget color, RenderTarget depth)
    {
        // Without a usable, separate depth target this falls back to the colour target with its
        // own depth; a destroyed colour target leads on to the frame.
        if (color.IsDestroyed || depth.IsDestroyed || ReferenceEquals(color, depth))
        {
            SetTarget(color);
            return;
        }

        End3D();
        foreach (var t in (ReadOnlySpan<RenderTarget>)[color, depth])
        {
            if (!t.IsCreated)
            {
                CreateTarget(t, SupportsTargetFormat(t.Format));
            }
        }

        if (color.BackendHandle is not WindowTarget c || depth.BackendHandle is not WindowTarget d)
        {
            SetTarget(color);
            return;
        }

        // PairedWith binds the framebuffer it makes before Bind gets to flush, so 2D geometry
        // still queued for the old target has to be drawn here.
        Rlgl.DrawRenderBatchActive();
        CurrentTarget = color;
        CurrentDepthTarget = depth;
        Bind(c.PairedWith(d, color.Name));
        Gl.Viewport(0, 0, color.Width, color.Height);
    }

    public void ClearTarget(bool clearColor, Color color)
    {
        End3D();
        var mask = Gl.DepthBufferBit | Gl.StencilBufferBit;
        // Depth and stencil are cleared in either case; the colour is kept unless clearColor is
        // set.
        if (clearColor)
        {
            mask |= Gl.ColorBufferBit;
            Gl.ColorMask(1, 1, 1, 1);
            Gl.ClearColor(color.R, color.G, color.B, color.A);
        }

        // glClear obeys the write masks, so a mask left closed by an earlier pass would keep the
        // old depth or stencil values.
        Gl.DepthMask(1);
        Gl.StencilMask(0xFF);
        Gl.ClearDepth(1.0);
        Gl.Clear(mask);
    }

    public void DrawMesh(in MeshDraw draw) => Draw(draw, copy: false, mainId: 0);

    public void Copy(in TextureCopy copy)
    {
        End3D();
        Rlgl.DrawRenderBatchActive();
        var destination = copy.Destination;
        if (destination is { IsDestroyed: true })
        {
            return;
        }

        if (destination is { IsCreated: false })
        {
            CreateTarget(destination, SupportsTargetFormat(destination.Format));
        }

        // A plain colour copy needs no shader and goes through a framebuffer blit. With a material
        // or a depth source, a quad is drawn.
        if (copy.Material is null && !copy.FromDepth)
        {
            Blit(copy.Source, destination);
            return;
        }

        uint mainId = 0;
        var material = copy.Material;
        if (copy.FromDepth)
        {
            // Depth can be sampled when it is a texture; a source with no depth, or with a
            // renderbuffer, copies nothing.
            if (copy.Source is not RenderTarget { IsCreated: true, BackendHandle: WindowTarget { Depth: not 0, DepthIsRenderbuffer: false } s })
            {
                return;
            }

            mainId = s.Depth;
            // The depth copy's own material takes the place of the one the caller passed.
            material = _copyDepth ??= new Material(Shaders.CopyDepth) { Name = "Copy depth" };
        }

        var shader = material!.Shader;
        if (shader is null)
        {
            return;
        }

        // Remembered because SetTarget overwrites both; they are put back after the quad is drawn.
        var (color, depth) = (CurrentTarget, CurrentDepthTarget);
        SetTarget(destination);
        var quad = _quad ??= QuadMesh();
        // A negative pass means the whole shader. With three passes, −1 draws 0 to 2, 1 draws just
        // pass 1, and 5 gives first 5 and last 2, so the loop draws nothing.
        var first = copy.Pass < 0 ? 0 : copy.Pass;
        var last = copy.Pass < 0 ? shader.Passes.Count - 1 : Math.Min(copy.Pass, shader.Passes.Count - 1);
        for (var p = first; p <= last; p++)
        {
            Draw(new MeshDraw
            {
                Mesh = quad,
                Material = material,
                Pass = p,
                Model = Matrix4x4.Identity,
                View = Matrix4x4.Identity,
                Projection = QuadProjection,
                MainTexture = copy.Source,
                World = copy.World,
            }, copy: true, mainId);
        }

        End3D();
        if (depth is not null && color is not null)
        {
            SetTargetBuffers(color, depth);
        }
        else
        {
            SetTarget(color);
        }
    }

    /// <summary>Draws one pass; a copy's pass draws without depth test, depth write or culling, <paramref name="mainId"/> (when set) as its main texture.</summary>
    private void Draw(in MeshDraw draw, bool copy, uint mainId)
    {
        var gpu = Gpu;
        var pass = gpu.Compile(draw.Material.Shader, draw.Pass);
        // Leaves before any render state is set when the pass did not compile, the mesh is empty
        // or the sub-mesh is out of range; the unsigned comparison catches a negative index. A
        // material without a shader ends here as well, since Compile gives null for it.
        if (pass is null || gpu.Upload(draw.Mesh) is not { } mesh || (uint)draw.SubMesh >= (uint)mesh.Counts.Length
            || mesh.Counts[draw.SubMesh] == 0)
        {
            return;
        }

        if (!_in3D)
        {
            // 2D geometry queued so far must reach the target before the mesh does, and with
            // raylib's state. From here on clockwise triangles are front faces, until End3D turns
            // that back.
            Rlgl.DrawRenderBatchActive();
            Gl.FrontFace(Gl.Cw);
            _in3D = true;
        }

        Apply(copy ? CopyState(pass.State) : pass.State);
        if (_program != pass.Shader.Id)
        {
            _program = pass.Shader.Id;
            Gl.UseProgram(_program);
        }

        var model = draw.Model;
        // Vectors are rows, so the matrices apply from left to right: model, then view, then
        // projection.
        var mvp = model * draw.View * draw.Projection;
        Matrix(pass.Mvp, mvp);
        Matrix(pass.Model, model);
        Matrix(pass.View, draw.View);
        Matrix(pass.Projection, draw.Projection);
        if (pass.Normal >= 0)
        {
            // Normals take the inverse transpose, which keeps them perpendicular under uneven
            // scaling. A model matrix with no inverse, for example one with a scale of 0, falls
            // back to identity.
            Matrix(pass.Normal, Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity);
        }

        if (pass.CameraPosition >= 0)
        {
            Gl.Uniform3(pass.CameraPosition, draw.CameraPosition.X, draw.CameraPosition.Y, draw.CameraPosition.Z);
        }

        if (pass.ColDiffuse >= 0)
        {
            // A GL uniform starts at zero, so a shader that multiplies by raylib's tint would draw
            // black without this white.
            Gl.Uniform4(pass.ColDiffuse, 1, 1, 1, 1);
        }

        EngineUniforms(pass, gpu, draw);
        // The binder calls back into the sink, which needs the pass for its locations and units.
        // The pass's program is already in use, as the uniform calls require.
        _uniforms.Pass = pass;
        _uniforms.Gpu = gpu;
        _uniforms.MainId = mainId;
        MaterialBinder.Bind(draw.Material, draw.Material.Shader!, draw.MainTexture, draw.World, _uniforms);
        Gl.BindVertexArray(mesh.Vao);
        // The last argument is an offset in bytes and an index takes four: a sub-mesh that starts
        // at index 6 is read from byte 24.
        Gl.DrawElements(Gl.Triangles, mesh.Counts[draw.SubMesh], Gl.UnsignedInt, mesh.Starts[draw.SubMesh] * 4);
    }

    /// <summary>The fog, lightmap and projector uniforms, where the pass has them.</summary>
    private static void EngineUniforms(GpuResources.CompiledPass pass, GpuResources gpu, in MeshDraw draw)
    {
        // Uniforms live in the program, so a draw without a world leaves the fog values at
        // whatever was set last.
        if (draw.World is { } world)
        {
            if (pass.FogColor >= 0)
            {
                var c = world.FogColor;
                Gl.Uniform4(pass.FogColor, c.R, c.G, c.B, c.A);
            }

            if (pass.FogParams >= 0)
            {
                var f = world.FogParams;
                Gl.Uniform4(pass.FogParams, f.X, f.Y, f.Z, f.W);
            }
        }

        if (pass.Lightmap >= 0)
        {
            Gl.ActiveTexture(0x84C0 + pass.LightmapUnit);
            // Without a lightmap this binds the white default, so the sampler has a texture to
            // read; lightmapEnabled tells the shader which case it is.
            Gl.BindTexture(Gl.Texture2D, gpu.TextureId(draw.Lightmap));
        }

        if (pass.LightmapEnabled >= 0)
        {
            Gl.Uniform1(pass.LightmapEnabled, draw.Lightmap is null ? 0f : 1f);
        }

        if (pass.LightmapScaleOffset >= 0)
        {
            var st = draw.LightmapScaleOffset;
            Gl.Uniform4(pass.LightmapScaleOffset, st.X, st.Y, st.Z, st.W);
        }

        if (draw.Projected)
        {
            Matrix(pass.Projector, draw.ProjectorMatrix);
            Matrix(pass.ProjectorClip, draw.ProjectorClipMatrix);
        }
    }

    /// <summary>A pass's state as a copy draws it: no depth test or write, no culling.</summary>
    private RenderState CopyState(RenderState state)
    {
        if (!_copyStates.TryGetValue(state, out var copy))
        {
            // Always together with no depth write makes Apply turn the depth test off. Blending,
            // colour write and stencil stay as the pass has them.
            copy = state with { DepthTest = CompareFunction.Always, DepthWrite = false, Cull = CullMode.Off };
            _copyStates[state] = copy;
        }

        return copy;
    }

    /// <summary>
    /// uv equals position, and QuadProjection takes (0, 0) to (−1, −1) and (1, 1) to (1, 1), so the
    /// quad covers the viewport. Its triangles run counter-clockwise, which makes them back faces
    /// in 3D mode; they show because CopyState turns culling off.
    /// </summary>
    private static Mesh QuadMesh() => new()
    {
        Name = "copy quad",
        Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)],
        Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        Triangles = [0, 1, 2, 0, 2, 3],
    };

    /// <summary>Copies a picture's colour over a target or the frame, scaled to fit.</summary>
    private void Blit(Texture source, RenderTarget? destination)
    {
        var to = destination?.BackendHandle is WindowTarget d ? d.Framebuffer : FrameBuffer;
        var (w, h) = destination is null ? (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) : (destination.Width, destination.Height);
        uint scratch = 0;
        uint from;
        var (sw, sh) = (Math.Max(1, source.Width), Math.Max(1, source.Height));
        if (source is RenderTarget { BackendHandle: WindowTarget s, IsCreated: true })
        {
            from = s.Framebuffer;
        }
        else
        {
            // A picture, or a released target (its default texture, one pixel).
            if (source is RenderTarget)
            {
                (sw, sh) = (1, 1);
            }

            // A blit reads from a framebuffer, so a picture's texture is attached to a temporary
            // one, which is deleted at the end; the texture itself stays.
            Gl.GenFramebuffers(1, &scratch);
            Gl.BindFramebuffer(Gl.ReadFramebuffer, scratch);
            Gl.FramebufferTexture2D(Gl.ReadFramebuffer, Gl.ColorAttachment0, Gl.Texture2D, Gpu.TextureId(source), 0);
            from = scratch;
        }

        Gl.BindFramebuffer(Gl.ReadFramebuffer, from);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, to);
        Gl.BlitFramebuffer(0, 0, sw, sh, 0, 0, w, h, Gl.ColorBufferBit, Gl.Linear);
        // Restores the read and the draw binding together.
        Gl.BindFramebuffer(Gl.Framebuffer, _bound);
        if (scratch != 0)
        {
            Gl.DeleteFramebuffers(1, &scratch);
        }
    }

    /// <summary>
    /// Coordinates count from the lower-left corner and the first row written is the lowest one, as
    /// glReadPixels has it. Returns false, with nothing written, for an empty area, a span that is
    /// too short or a target that is not created.
    /// </summary>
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
        // Draws what raylib still has queued, so that it is part of the pixels read.
        Rlgl.DrawRenderBatchActive();
        Gl.BindFramebuffer(Gl.ReadFramebuffer, from);
        fixed (Color32* p = into)
        {
            Gl.ReadPixels(x, y, width, height, Gl.Rgba, Gl.UnsignedByte, p);
        }

        Gl.BindFramebuffer(Gl.ReadFramebuffer, _bound);
        if (source is null)
        {
            // The window's alpha is whatever blending left there, not part of the picture.
            var block = into[..(width * height)];
            for (var i = 0; i < block.Length; i++)
            {
                block[i] = block[i] with { A = 255 };
            }
        }

        return true;
    }

    public void CreateTarget(RenderTarget target, bool formatSupported)
    {
        // A target created again, for instance at another size, first gives up its old GL objects.
        if (target.BackendHandle is WindowTarget)
        {
            ReleaseTarget(target);
        }

        // An unsupported format falls back to Rgba8, and AllocatedFormat below records what was
        // really used.
        var format = formatSupported ? target.Format : RenderTargetFormat.Rgba8;
        var w = new WindowTarget();
        var (internalFormat, pixelFormat, type) = GlFormat(format);
        w.Color = NewTexture(target.Width, target.Height, internalFormat, pixelFormat, type);
        GpuResources.ApplySampler(w.Color, target.Filter, target.Wrap);
        w.SamplerVersion = target.SamplerVersion;
        // A Depth24 target gets a depth texture even when DepthBits is 0; its colour is Rgba8,
        // because GlFormat has no case for it. Depth is a texture here so that copies can sample
        // it and other targets can share it.
        if (target.DepthBits > 0 || target.Format == RenderTargetFormat.Depth24)
        {
            w.Depth = NewTexture(target.Width, target.Height, Gl.Depth24Stencil8, Gl.DepthStencil, Gl.UnsignedInt248);
            GpuResources.ApplySampler(w.Depth, FilterMode.Point, TextureWrapMode.Clamp);
        }

        uint fbo;
        Gl.GenFramebuffers(1, &fbo);
        w.Framebuffer = fbo;
        Gl.BindFramebuffer(Gl.Framebuffer, fbo);
        Gl.FramebufferTexture2D(Gl.Framebuffer, Gl.ColorAttachment0, Gl.Texture2D, w.Color, 0);
        if (w.Depth != 0)
        {
            Gl.FramebufferTexture2D(Gl.Framebuffer, Gl.DepthStencilAttachment, Gl.Texture2D, w.Depth, 0);
        }

        var status = Gl.CheckFramebufferStatus(Gl.Framebuffer);
        Gl.BindFramebuffer(Gl.Framebuffer, _bound);
        if (status != Gl.FramebufferComplete)
        {
            Log.Error($"render target '{target.Name}' ({target.Width}x{target.Height}, {format}) is incomplete: 0x{status:X}");
        }

        target.BackendHandle = w;
        // From now on a sweep can free these objects even if the target is collected without
        // having been released.
        Gpu.Track(target, w);
        target.Device = this;
        target.AllocatedFormat = format;
        target.IsCreated = true;
        target.IsReleased = false;
    }

    public void ReleaseTarget(RenderTarget target)
    {
        if (target.BackendHandle is WindowTarget w)
        {
            // Drawing moves to the frame first, so that neither this target's framebuffer nor one
            // that shares its depth is still bound when it is deleted.
            if (ReferenceEquals(CurrentTarget, target) || ReferenceEquals(CurrentDepthTarget, target))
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
        Gl.GenFramebuffers(1, &fbo);
        Gl.BindFramebuffer(Gl.Framebuffer, fbo);
        Gl.FramebufferTexture2D(Gl.Framebuffer, Gl.ColorAttachment0, Gl.Texture2D, tex, 0);
        var ok = Gl.CheckFramebufferStatus(Gl.Framebuffer) == Gl.FramebufferComplete;
        Gl.BindFramebuffer(Gl.Framebuffer, _bound);
        Gl.DeleteFramebuffers(1, &fbo);
        Gl.DeleteTextures(1, &tex);
        // The driver's answer is kept, so the probe runs once per format.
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
        if (!UseOffscreenFrame || w <= 0 || h <= 0)
        {
            if (_frame is not null)
            {
                Free(_frame);
            }

            // With _frame gone, FrameBuffer is 0 and the drawing goes to the window.
            return;
        }

        if (_frame is null || w != _frameWidth || h != _frameHeight)
        {
            if (_frame is not null)
            {
                Free(_frame);
            }

            var f = new WindowTarget { Color = NewTexture(w, h, 0x8051, Gl.Rgb, Gl.UnsignedByte) };
            uint depth;
            Gl.GenRenderbuffers(1, &depth);
            // Nothing samples the frame's depth, so a renderbuffer will do in place of a texture.
            Gl.BindRenderbuffer(Gl.Renderbuffer, depth);
            Gl.RenderbufferStorage(Gl.Renderbuffer, Gl.Depth24Stencil8, w, h);
            f.Depth = depth;
            f.DepthIsRenderbuffer = true;
            uint fbo;
            Gl.GenFramebuffers(1, &fbo);
            f.Framebuffer = fbo;
            Gl.BindFramebuffer(Gl.Framebuffer, fbo);
            Gl.FramebufferTexture2D(Gl.Framebuffer, Gl.ColorAttachment0, Gl.Texture2D, f.Color, 0);
            Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.DepthStencilAttachment, Gl.Renderbuffer, depth);
            if (Gl.CheckFramebufferStatus(Gl.Framebuffer) != Gl.FramebufferComplete)
            {
                Log.Error("the off-screen frame is incomplete; drawing into the window directly");
                Gl.BindFramebuffer(Gl.Framebuffer, 0);
                // Freed directly, since f has not become _frame yet. Clearing UseOffscreenFrame
                // keeps the next frames from trying again.
                f.Free();
                UseOffscreenFrame = false;
                return;
            }

            (_frame, _frameWidth, _frameHeight) = (f, w, h);
        }

        Bind(_frame.Framebuffer);
    }

    /// <summary>
    /// Chooses how frames stay readable: <paramref name="offscreen"/> when given, else drawn into the window when the
    /// driver keeps its back buffer through a swap. The probe draws three frames, each with a different colour in the
    /// lower-left pixel over the clear colour, and reads that pixel back after each swap.
    /// </summary>
    internal void ChooseFrameBuffer(bool? offscreen)
    {
        // The probe runs just when no choice is given. It begins and ends frames of its own, so
        // this cannot be called inside a frame.
        UseOffscreenFrame = offscreen ?? !BackBufferSurvivesSwap();
    }

    private bool BackBufferSurvivesSwap()
    {
        // Different colours expose a driver that rotates its buffers: if the read after the second
        // swap finds red and not green, the pixel comes from an older frame.
        ReadOnlySpan<Color32> marks = [new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255)];
        foreach (var mark in marks)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(ToRaylib(ClearColor));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            // The scissor confines the clear to one pixel, so the rest of the window keeps the
            // clear colour.
            Rlgl.Scissor(0, 0, 1, 1);
            Gl.ClearColor(mark.R / 255f, mark.G / 255f, mark.B / 255f, 1);
            Gl.Clear(Gl.ColorBufferBit);
            Rlgl.DisableScissorTest();
            Raylib.EndDrawing();
            Color32 pixel;
            Gl.BindFramebuffer(Gl.Framebuffer, 0);
            Gl.ReadPixels(0, 0, 1, 1, Gl.Rgba, Gl.UnsignedByte, &pixel);
            // Alpha is ignored, since a window need not store it.
            if (pixel with { A = 255 } != mark)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Copies the off-screen frame to the window (before it is presented).</summary>
    private void PresentOffscreenFrame()
    {
        if (_frame is null)
        {
            return;
        }

        // What raylib or the mesh draws still have pending must be in the frame before it is
        // copied.
        End3D();
        Rlgl.DrawRenderBatchActive();
        Gl.BindFramebuffer(Gl.ReadFramebuffer, _frame.Framebuffer);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, 0);
        Gl.BlitFramebuffer(0, 0, _frameWidth, _frameHeight, 0, 0, _frameWidth, _frameHeight, Gl.ColorBufferBit, Gl.Nearest);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, 0);
        _bound = 0;

        // Reads after the frame come from the finished picture.
        Gl.BindFramebuffer(Gl.ReadFramebuffer, _frame.Framebuffer);
    }

    private void Bind(uint fbo)
    {
        // Geometry still queued belongs to the framebuffer bound so far, so it is drawn before the
        // switch.
        Rlgl.DrawRenderBatchActive();
        _bound = fbo;
        Gl.BindFramebuffer(Gl.Framebuffer, fbo);
    }

    /// <summary>Gives the window library its state back after 3D draws.</summary>
    private void End3D()
    {
        if (!_in3D)
        {
            return;
        }

        _in3D = false;
        // raylib changes state and program without updating these two, so they are forgotten and
        // the next mesh sets everything again.
        _applied = null;
        _program = 0;
        Gl.BindVertexArray(0);
        Gl.UseProgram(0);
        Gl.ActiveTexture(0x84C0);
        Gl.FrontFace(Gl.Ccw);
        Gl.Disable(Gl.DepthTest);
        Gl.DepthMask(1);
        Gl.Enable(Gl.CullFace);
        Gl.CullFaceMode(Gl.Back);
        // Enabled explicitly, because a pass with blending off disables it and setting the mode
        // alone would not bring it back.
        Gl.Enable(Gl.Blend);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Gl.ColorMask(1, 1, 1, 1);
        Gl.Disable(Gl.StencilTest);
        Gl.StencilMask(0xFF);
    }

    private void Apply(RenderState state)
    {
        // Compared by instance, so an equal but separate state is set again, which costs time but
        // changes nothing.
        if (ReferenceEquals(state, _applied))
        {
            return;
        }

        _applied = state;
        if (state.Blend == BlendMode.Off)
        {
            Gl.Disable(Gl.Blend);
        }
        else
        {
            Gl.Enable(Gl.Blend);
            Rlgl.SetBlendMode(state.Blend switch
            {
                BlendMode.Additive => Raylib_cs.BlendMode.Additive,
                BlendMode.Multiply => Raylib_cs.BlendMode.Multiplied,
                BlendMode.Premultiplied => Raylib_cs.BlendMode.AlphaPremultiply,
                _ => Raylib_cs.BlendMode.Alpha,
            });
        }

        // GL writes no depth while the test is disabled, so a pass that always passes but writes
        // depth keeps the test on.
        if (state.DepthTest == CompareFunction.Always && !state.DepthWrite)
        {
            Gl.Disable(Gl.DepthTest);
        }
        else
        {
            Gl.Enable(Gl.DepthTest);
            Gl.DepthFunc(Gl.Compare(state.DepthTest));
        }

        Gl.DepthMask(state.DepthWrite ? (byte)1 : (byte)0);
        if (state.Cull == CullMode.Off)
        {
            Gl.Disable(Gl.CullFace);
        }
        else
        {
            Gl.Enable(Gl.CullFace);
            Gl.CullFaceMode(state.Cull == CullMode.Front ? Gl.Front : Gl.Back);
        }

        var write = state.ColorWrite ? (byte)1 : (byte)0;
        Gl.ColorMask(write, write, write, write);
        if (state.Stencil is { Enabled: true } s)
        {
            Gl.Enable(Gl.StencilTest);
            Gl.StencilFunc(Gl.Compare(s.Compare), s.Reference, (uint)s.ReadMask);
            Gl.StencilOp(Gl.Stencil(s.Fail), Gl.Stencil(s.DepthFail), Gl.Stencil(s.Pass));
            Gl.StencilMask((uint)s.WriteMask);
        }
        else
        {
            // The stencil mask is left as it was; End3D and ClearTarget open it again.
            Gl.Disable(Gl.StencilTest);
        }
    }

    private static void Matrix(int location, Matrix4x4 m)
    {
        // A row-vector matrix read as column-major is its transpose: the column-vector form GLSL multiplies with.
        if (location >= 0)
        {
            Gl.UniformMatrix4(location, 1, 0, &m.M11);
        }
    }

    /// <summary>
    /// Formats without a case of their own, Depth24 included, get an Rgba8 colour texture.
    /// </summary>
    private static (int Internal, int Format, int Type) GlFormat(RenderTargetFormat format) => format switch
    {
        RenderTargetFormat.Rg11B10Float => (Gl.R11fG11fB10f, Gl.Rgb, Gl.Float),
        RenderTargetFormat.R16Float => (Gl.R16f, Gl.Red, Gl.Float),
        RenderTargetFormat.R32Float => (Gl.R32f, Gl.Red, Gl.Float),
        _ => (Gl.Rgba8, Gl.Rgba, Gl.UnsignedByte),
    };

    private static uint NewTexture(int width, int height, int internalFormat, int format, int type)
    {
        uint id;
        Gl.GenTextures(1, &id);
        Gl.BindTexture(Gl.Texture2D, id);
        // A null pointer reserves the storage without filling it, so the contents are undefined
        // until something is drawn or cleared.
        Gl.TexImage2D(Gl.Texture2D, 0, internalFormat, width, height, 0, format, type, null);
        // GL's initial minifying filter expects mipmaps, and a texture with a single level would
        // count as incomplete under it.
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, Gl.Linear);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, Gl.Linear);
        Gl.BindTexture(Gl.Texture2D, 0);
        return id;
    }

    private void Free(WindowTarget w)
    {
        if (ReferenceEquals(w, _frame))
        {
            _frame = null;
        }
        else if (_bound == w.Framebuffer)
        {
            // Moves the binding to the frame before the deletion, so that _bound does not go on
            // naming a deleted framebuffer.
            Bind(FrameBuffer);
        }

        w.Free();
    }

    /// <summary>Uploads a material's values for a 3D draw and binds its textures to their units.</summary>
    private sealed class MeshUniforms : IMaterialSink
    {
        public GpuResources.CompiledPass? Pass;
        public GpuResources? Gpu;
        public uint MainId;

        public void SetFloat(int property, string name, float value)
        {
            // A negative property is one the shader does not declare and a negative location one
            // the program does not use; both are skipped.
            if (property >= 0 && Pass!.Locations[property] is var loc and >= 0)
            {
                Gl.Uniform1(loc, value);
            }
        }

        public void SetVector(int property, string name, Vector4 value)
        {
            if (property >= 0 && Pass!.Locations[property] is var loc and >= 0)
            {
                Gl.Uniform4(loc, value.X, value.Y, value.Z, value.W);
            }
        }

        public void SetTexture(int property, string name, Texture? texture, string fallback, Vector4 scaleOffset, bool main)
        {
            var pass = Pass!;
            // The main texture goes to unit 0, the unit Compile gave both to texture0 and to the
            // main texture property. It is bound even if the shader declares no such property;
            // other textures need a property and a sampler.
            var unit = main || property < 0 ? 0 : pass.Units[property];
            if (!main && (property < 0 || pass.Locations[property] < 0))
            {
                return;
            }

            Gl.ActiveTexture(0x84C0 + unit);
            // The id is worked out before the bind, which matters because TextureId may upload or
            // set filters and so disturb the unit's binding. A copy's MainId, the source's depth
            // texture, takes the place of the material's main texture.
            Gl.BindTexture(Gl.Texture2D, main && MainId != 0 ? MainId : Gpu!.TextureId(texture, fallback));
            if (property >= 0 && pass.ScaleOffsetLocations[property] is var st and >= 0)
            {
                Gl.Uniform4(st, scaleOffset.X, scaleOffset.Y, scaleOffset.Z, scaleOffset.W);
            }
        }

        public void SetGlobalTexture(string name, Texture? texture)
        {
            // Global may set the sampler's unit on first use, which works here because Draw has
            // already bound the pass's program.
            var (location, unit) = Pass!.Global(name);
            if (location >= 0)
            {
                Gl.ActiveTexture(0x84C0 + unit);
                Gl.BindTexture(Gl.Texture2D, Gpu!.TextureId(texture));
            }
        }
    }
}
