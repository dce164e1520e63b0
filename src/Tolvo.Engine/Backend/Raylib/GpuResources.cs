/*
 * Turns engine assets into GL objects when a draw asks for them and hands out their ids. Compile
 * yields a pass with its uniform locations and texture units, Upload a mesh's buffers, and
 * TextureId an id to bind; the two upload paths compare a stored version with the asset's and
 * touch GL when they differ. The calls need the GL context to be current, and Sweep and Dispose
 * delete what the caches still hold. WindowTarget owns a render target's framebuffers and records
 * a shared one with both partners, so that freeing either deletes it.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using RBlendMode = Raylib_cs.BlendMode;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;

namespace Tolvo.Engine.Backend;

/// <summary>
/// The window's GPU copies, shared by the interface and the 3D path: textures of both kinds (pictures uploaded from
/// their CPU pixels when first drawn and again whenever their version moved on; render targets' colour textures),
/// compiled shader passes with their uniform locations, and meshes. Each is found by its asset without keeping it
/// alive; <see cref="Sweep"/> frees the copies of assets destroyed or collected.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private readonly GpuCache<Texture2D, GpuTexture> _textures = new(static t =>
    {
        // The id stays 0 when the picture never had enough pixels to upload; there is nothing to
        // delete then.
        if (t.Id != 0)
        {
            Rlgl.UnloadTexture(t.Id);
        }
    });

    /// <summary>
    /// One array per shader, indexed by pass: null means not tried yet, an entry whose Shader.Id is
    /// 0 means tried and failed.
    /// </summary>
    private readonly GpuCache<Shader, CompiledPass?[]> _passes = new(Unload);
    private readonly GpuCache<Mesh, GpuMesh> _meshes = new(Free);
    private readonly GpuCache<RenderTarget, WindowTarget> _targets = new(static w => w.Free());
    private readonly Dictionary<string, uint> _defaults = new(StringComparer.Ordinal);
    /// <summary>
    /// Zeros stores a grown array in the struct itself, so these two fields must not become
    /// readonly: the call would then work on a copy and the array would be lost.
    /// </summary>
    private Vector2Scratch _scratch2;
    private Vector3Scratch _scratch3;
    private Color32[] _white = [];
    /// <summary>
    /// Collects the indices of the sub-meshes before an upload. It is kept between calls, so
    /// entries past the current index count are left over from earlier meshes.
    /// </summary>
    private uint[] _indices = [];

    private sealed class GpuTexture
    {
        public uint Id;
        public int Width;
        public int Height;
        public int Version = -1;
        /// <summary>
        /// Set back to −1 when the GL texture is replaced, because the new one has not been given
        /// its filter and wrap yet.
        /// </summary>
        public int SamplerVersion = -1;
    }

    /// <summary>The GPU copy of a mesh: one buffer per attribute and one index buffer holding every sub-mesh in turn.</summary>
    internal sealed class GpuMesh
    {
        public uint Vao;
        /// <summary>
        /// Position, uv, normal, colour and second uv, in that order. The slot is not the attribute
        /// number: the second uv sits in slot 4 but feeds attribute 5.
        /// </summary>
        public uint[] Buffers = new uint[5];
        public uint Elements;
        public int Vertices;
        public int Indices;
        public int Version = -1;
        /// <summary>
        /// Starts and Counts are measured in indices, one entry per sub-mesh: sub-meshes of 6 and 3
        /// indices give starts 0 and 6 and counts 6 and 3.
        /// </summary>
        public int[] Starts = [];
        public int[] Counts = [];
    }

    /// <summary>
    /// One shader pass compiled, with the locations of the engine uniforms and of each declared property, and the
    /// samplers of global textures found in it so far (location and unit; −1: the pass has none of that name).
    /// </summary>
    internal sealed class CompiledPass
    {
        public RShader Shader;
        /// <summary>
        /// This array and the next two run parallel to the shader's property list. A location of −1
        /// means the program has no such uniform, and Units has meaning for texture properties
        /// alone.
        /// </summary>
        public int[] Locations = [];
        public int[] ScaleOffsetLocations = [];
        public int[] Units = [];
        public int Mvp, Model, View, Projection, Normal, CameraPosition, ColDiffuse, Texture0;
        public int FogColor, FogParams, Lightmap, LightmapUnit, LightmapScaleOffset, LightmapEnabled, Projector, ProjectorClip;
        public int NextUnit;
        public Dictionary<string, (int Location, int Unit)> Globals { get; } = new(StringComparer.Ordinal);
        public RBlendMode Blend = RBlendMode.Alpha;
        public required RenderState State;

        /// <summary>The sampler of a global texture in this pass (found on first use; its unit set while the pass's program is bound).</summary>
        public (int Location, int Unit) Global(string name)
        {
            if (Globals.TryGetValue(name, out var g))
            {
                return g;
            }

            var location = Raylib.GetShaderLocation(Shader, name);
            // A miss is stored too, as (−1, 0), so a name the program lacks is looked up once and
            // takes no unit. With NextUnit at 4, the first texture found gets unit 4 and the
            // second 5.
            g = location >= 0 ? (location, NextUnit++) : (-1, 0);
            if (location >= 0)
            {
                Gl.Uniform1i(location, g.Unit);
            }

            Globals[name] = g;
            return g;
        }
    }

    public int DefaultTextureId => (int)Rlgl.GetTextureIdDefault();

    /// <summary>The pass compiled for the GPU; null when it does not compile (logged once).</summary>
    public CompiledPass? Compile(Shader? shader, int pass)
    {
        // The unsigned comparison also refuses a negative pass, since −1 becomes 4294967295.
        if (shader is null || shader.IsDestroyed || (uint)pass >= (uint)shader.Passes.Count)
        {
            return null;
        }

        if (!_passes.TryGet(shader, out var compiled))
        {
            compiled = new CompiledPass?[shader.Passes.Count];
            _passes.Add(shader, compiled);
        }

        if (compiled[pass] is { } done)
        {
            return done.Shader.Id == 0 ? null : done;
        }

        var source = shader.Passes[pass];
        var loaded = Raylib.LoadShaderFromMemory(source.VertexSource, source.FragmentSource);
        var result = new CompiledPass { State = source.State };
        // Stored before the check below, so a failed pass leaves an entry with Shader.Id 0, and
        // later calls return null without compiling or logging again.
        compiled[pass] = result;
        // raylib hands back its default shader when a program fails to build, so that id counts as
        // failure too. The entry's Shader stays unset, which keeps Unload from deleting the
        // default shader.
        if (loaded.Id == 0 || loaded.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"shader '{shader.Name}' pass {pass} did not compile; it draws nothing (the interface uses the default shader)");
            return null;
        }

        result.Shader = loaded;
        var properties = shader.Properties;
        result.Locations = new int[properties.Count];
        result.ScaleOffsetLocations = new int[properties.Count];
        result.Units = new int[properties.Count];
        // Unit 0 is kept for the main texture and the others count up from 1 in property order: a
        // main texture and two more get 0, 1 and 2, the lightmap then 3, and NextUnit starts at 4.
        // A texture property uses up its unit even when the program lacks the sampler.
        var unit = 1;
        // Sampler units are uniforms and go to the program in use, so it stays enabled until the
        // last one is set. They persist in the program, so draws need not set them again.
        Rlgl.EnableShader(loaded.Id);
        for (var i = 0; i < properties.Count; i++)
        {
            var p = properties[i];
            result.Locations[i] = Raylib.GetShaderLocation(loaded, p.Name);
            result.ScaleOffsetLocations[i] = -1;
            if (p.Kind == ShaderPropertyKind.Texture)
            {
                result.ScaleOffsetLocations[i] = Raylib.GetShaderLocation(loaded, p.Name + "_ST");
                result.Units[i] = p.Name == Material.MainTextureProperty ? 0 : unit++;
                if (result.Locations[i] >= 0)
                {
                    Gl.Uniform1i(result.Locations[i], result.Units[i]);
                }
            }
        }

        result.Mvp = Raylib.GetShaderLocation(loaded, "mvp");
        result.Model = Raylib.GetShaderLocation(loaded, "matModel");
        result.View = Raylib.GetShaderLocation(loaded, "matView");
        result.Projection = Raylib.GetShaderLocation(loaded, "matProjection");
        result.Normal = Raylib.GetShaderLocation(loaded, "matNormal");
        result.CameraPosition = Raylib.GetShaderLocation(loaded, "cameraPosition");
        result.ColDiffuse = Raylib.GetShaderLocation(loaded, "colDiffuse");
        result.Texture0 = Raylib.GetShaderLocation(loaded, "texture0");
        if (result.Texture0 >= 0)
        {
            Gl.Uniform1i(result.Texture0, 0);
        }

        result.FogColor = Raylib.GetShaderLocation(loaded, "fogColor");
        result.FogParams = Raylib.GetShaderLocation(loaded, "fogParams");
        result.LightmapScaleOffset = Raylib.GetShaderLocation(loaded, "lightmapScaleOffset");
        result.LightmapEnabled = Raylib.GetShaderLocation(loaded, "lightmapEnabled");
        result.Projector = Raylib.GetShaderLocation(loaded, "matProjector");
        result.ProjectorClip = Raylib.GetShaderLocation(loaded, "matProjectorClip");
        result.Lightmap = Raylib.GetShaderLocation(loaded, "lightmapTexture");
        result.LightmapUnit = unit++;
        if (result.Lightmap >= 0)
        {
            Gl.Uniform1i(result.Lightmap, result.LightmapUnit);
        }

        result.NextUnit = unit;

        Rlgl.DisableShader();
        // Modes without a case here, Off among them, become alpha. The 3D path goes by State and
        // not by this field.
        result.Blend = source.State.Blend switch
        {
            BlendMode.Additive => RBlendMode.Additive,
            BlendMode.Multiply => RBlendMode.Multiplied,
            BlendMode.Premultiplied => RBlendMode.AlphaPremultiply,
            _ => RBlendMode.Alpha,
        };
        return result;
    }

    /// <summary>
    /// The GPU texture to sample for <paramref name="texture"/>: a picture uploaded as needed, a render target's colour
    /// texture; the default named by <paramref name="fallback"/> for none, a destroyed texture or a released target.
    /// </summary>
    public uint TextureId(Texture? texture, string fallback = "white")
    {
        switch (texture)
        {
            case Texture2D { IsDestroyed: false, Width: > 0, Height: > 0 } t:
                // Upload gives 0 when the picture has no GL texture yet and too few pixels to make
                // one; the fallback is used then.
                return Upload(t) is var id and not 0 ? id : Default(fallback);
            case RenderTarget { IsDestroyed: false, IsCreated: true, BackendHandle: WindowTarget w } rt:
                // Filter or wrap may have changed since the target was made; comparing versions
                // sets the GL parameters once per change and not at each draw.
                if (w.SamplerVersion != rt.SamplerVersion)
                {
                    w.SamplerVersion = rt.SamplerVersion;
                    ApplySampler(w.Color, rt.Filter, rt.Wrap);
                }

                return w.Color;
            default:
                return Default(fallback);
        }
    }

    /// <summary>The GPU copy of a mesh, uploaded again when its version moved on; null for an empty mesh.</summary>
    public GpuMesh? Upload(Mesh mesh)
    {
        var n = mesh.VertexCount;
        if (n == 0 || mesh.IsDestroyed)
        {
            return null;
        }

        var known = _meshes.TryGet(mesh, out var gpu);
        if (known && gpu!.Version == mesh.Version)
        {
            return gpu;
        }

        var indexCount = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            indexCount += mesh.GetTriangles(s).Length;
        }

        // No indices, nothing to draw. A copy made from an earlier version stays cached under its
        // old version, so the next call looks at the mesh again.
        if (indexCount == 0)
        {
            return null;
        }

        // Growing to at least double avoids a new array at each small increase: from 600, a need
        // of 700 gives 1200 and a need of 2000 gives 2000.
        if (_indices.Length < indexCount)
        {
            _indices = new uint[Math.Max(indexCount, _indices.Length * 2)];
        }

        // The old arrays are written over when the sub-mesh count is unchanged. For a new mesh gpu
        // is null, the comparison is false and new arrays are made.
        var starts = gpu?.Starts.Length == mesh.SubMeshCount ? gpu.Starts : new int[mesh.SubMeshCount];
        var counts = gpu?.Counts.Length == mesh.SubMeshCount ? gpu.Counts : new int[mesh.SubMeshCount];
        var at = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            starts[s] = at;
            counts[s] = tris.Length;
            MemoryMarshal.Cast<int, uint>(tris).CopyTo(_indices.AsSpan(at));
            at += tris.Length;
        }

        // An attribute whose length differs from the vertex count is replaced as a whole by zeros
        // or white. The substitutes may be longer than n, so the byte sizes below come from n. uv
        // and uv2 can end up as the same scratch array, which works because it is just read.
        var normals = mesh.Normals.Length == n ? mesh.Normals : _scratch3.Zeros(n);
        var uv = mesh.Uv.Length == n ? mesh.Uv : _scratch2.Zeros(n);
        var uv2 = mesh.Uv2.Length == n ? mesh.Uv2 : _scratch2.Zeros(n);
        var colors = mesh.Colors.Length == n ? mesh.Colors : White(n);
        // Updating in place cannot resize a buffer, so both counts must match. Otherwise the GL
        // objects are deleted but the GpuMesh object is kept, because the cache already refers to
        // it.
        var reuse = gpu is not null && gpu.Vertices == n && gpu.Indices == indexCount;
        if (gpu is not null && !reuse)
        {
            Free(gpu);
        }

        gpu ??= new GpuMesh();
        fixed (void* pos = mesh.Vertices, nor = normals, tex = uv, tex2 = uv2, col = colors, idx = _indices)
        {
            if (reuse)
            {
                // Sizes in bytes: 12 for three floats, 8 for two, 4 for a colour. A mesh of 100
                // vertices has 1200 bytes of positions.
                Rlgl.UpdateVertexBuffer(gpu.Buffers[0], pos, n * 12, 0);
                Rlgl.UpdateVertexBuffer(gpu.Buffers[1], tex, n * 8, 0);
                Rlgl.UpdateVertexBuffer(gpu.Buffers[2], nor, n * 12, 0);
                Rlgl.UpdateVertexBuffer(gpu.Buffers[3], col, n * 4, 0);
                Rlgl.UpdateVertexBuffer(gpu.Buffers[4], tex2, n * 8, 0);
                // The index buffer binding is part of the bound vertex array. Without this line
                // the update would attach this mesh's indices to whichever vertex array was bound
                // before.
                Gl.BindVertexArray(gpu.Vao);
                Rlgl.UpdateVertexBufferElements(gpu.Elements, idx, indexCount * 4, 0);
                Gl.BindVertexArray(0);
            }
            else
            {
                // A mesh uploaded a second time is one that changes: keep its buffers dynamic.
                var dynamic = known;
                gpu.Vao = Rlgl.LoadVertexArray();
                // The vertex array bound now records the attribute pointers and the index buffer,
                // so a draw has to bind the Vao and no buffers.
                Gl.BindVertexArray(gpu.Vao);
                gpu.Buffers[0] = Attribute(0, pos, n * 12, 3, Gl.Float, false, dynamic);
                gpu.Buffers[1] = Attribute(1, tex, n * 8, 2, Gl.Float, false, dynamic);
                gpu.Buffers[2] = Attribute(2, nor, n * 12, 3, Gl.Float, false, dynamic);
                gpu.Buffers[3] = Attribute(3, col, n * 4, 4, Gl.UnsignedByte, true, dynamic);
                // raylib's attribute 4 is for tangents, which are not uploaded here; the second uv
                // is 5.
                gpu.Buffers[4] = Attribute(5, tex2, n * 8, 2, Gl.Float, false, dynamic);
                gpu.Elements = Rlgl.LoadVertexBufferElement(idx, indexCount * 4, dynamic);
                Gl.BindVertexArray(0);
            }
        }

        gpu.Vertices = n;
        gpu.Indices = indexCount;
        gpu.Starts = starts;
        gpu.Counts = counts;
        gpu.Version = mesh.Version;
        // Adding a known mesh again would put a second entry for the same GpuMesh into the cache.
        if (!known)
        {
            _meshes.Add(mesh, gpu);
        }

        return gpu;
    }

    /// <summary>Textures and shaders on the GPU now.</summary>
    public (int Textures, int Shaders) GpuObjects => (_textures.Count, _passes.Count);

    /// <summary>Keeps a target's GPU objects on record, so that they are freed once the target is destroyed or collected.</summary>
    public void Track(RenderTarget target, WindowTarget gpu) => _targets.Add(target, gpu);

    /// <summary>Frees the copies of textures, shaders, meshes and targets that were destroyed or collected.</summary>
    public void Sweep()
    {
        _textures.Sweep();
        _passes.Sweep();
        _meshes.Sweep();
        _targets.Sweep();
    }

    /// <summary>
    /// Deletes GL objects, so it has to run before the context goes away. The caches end up empty,
    /// so a second call finds nothing to delete.
    /// </summary>
    public void Dispose()
    {
        _textures.Clear();
        _passes.Clear();
        _meshes.Clear();
        _targets.Clear();
        foreach (var id in _defaults.Values)
        {
            if (id != Rlgl.GetTextureIdDefault())
            {
                Rlgl.UnloadTexture(id);
            }
        }

        _defaults.Clear();
    }

    /// <summary>
    /// Works on whichever texture unit is active and leaves nothing bound there, so a caller binds
    /// the texture it wants to sample afterwards.
    /// </summary>
    internal static void ApplySampler(uint id, FilterMode filter, TextureWrapMode wrap)
    {
        Gl.BindTexture(Gl.Texture2D, id);
        var f = filter == FilterMode.Point ? Gl.Nearest : Gl.Linear;
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, f);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, f);
        var w = wrap switch
        {
            TextureWrapMode.Repeat => Gl.Repeat,
            TextureWrapMode.Mirror => Gl.MirroredRepeat,
            _ => Gl.ClampToEdge,
        };
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapS, w);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapT, w);
        Gl.BindTexture(Gl.Texture2D, 0);
    }

    /// <summary>
    /// Expects the mesh's vertex array to be bound. LoadVertexBuffer leaves the new buffer bound
    /// and SetVertexAttribute ties the attribute to it, so the order matters. Stride and offset 0
    /// mean tightly packed values; with normalized set, a byte of 255 reaches the shader as 1.0.
    /// </summary>
    private static uint Attribute(uint index, void* data, int bytes, int components, int type, bool normalized, bool dynamic)
    {
        var id = Rlgl.LoadVertexBuffer(data, bytes, dynamic);
        Rlgl.SetVertexAttribute(index, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(index);
        return id;
    }

    private static void Free(GpuMesh gpu)
    {
        foreach (var b in gpu.Buffers)
        {
            if (b != 0)
            {
                Rlgl.UnloadVertexBuffer(b);
            }
        }

        if (gpu.Elements != 0)
        {
            Rlgl.UnloadVertexBuffer(gpu.Elements);
        }

        if (gpu.Vao != 0)
        {
            Rlgl.UnloadVertexArray(gpu.Vao);
        }

        // Clearing the ids lets Upload fill the same object again and makes a second Free do
        // nothing.
        Array.Clear(gpu.Buffers);
        gpu.Elements = 0;
        gpu.Vao = 0;
    }

    private static void Unload(CompiledPass?[] passes)
    {
        foreach (var p in passes)
        {
            if (p is not null && p.Shader.Id != 0)
            {
                Raylib.UnloadShader(p.Shader);
            }
        }
    }

    private Color32[] White(int n)
    {
        if (_white.Length < n)
        {
            _white = new Color32[Math.Max(n, _white.Length * 2)];
            // New elements start as transparent black, so a grown array is filled over its whole
            // length.
            Array.Fill(_white, Color32.White);
        }

        return _white;
    }

    private uint Default(string name)
    {
        if (name is "" or "white")
        {
            return Rlgl.GetTextureIdDefault();
        }

        if (_defaults.TryGetValue(name, out var id))
        {
            return id;
        }

        // "bump" is a flat normal: decoded as c × 2 − 1, 128/255 gives about 0 and 255/255 gives
        // 1, so (0, 0, 1). An unknown name gets a white pixel stored under that name.
        var c = name switch
        {
            "black" => new Color32(0, 0, 0, 255),
            "grey" or "gray" => new Color32(128, 128, 128, 255),
            "bump" => new Color32(128, 128, 255, 255),
            _ => Color32.White,
        };
        id = Rlgl.LoadTexture(&c, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        _defaults[name] = id;
        return id;
    }

    private uint Upload(Texture2D texture)
    {
        if (!_textures.TryGet(texture, out var gpu))
        {
            gpu = new GpuTexture();
            _textures.Add(texture, gpu);
        }

        if (gpu.Version != texture.Version || gpu.Id == 0)
        {
            var pixels = texture.UploadPixels;
            // Too few pixels for the size: nothing is uploaded and the stored version is left
            // alone, so the next call tries again. The result is the previous picture's id, or 0
            // when there was none.
            if (pixels.Length < texture.Width * texture.Height)
            {
                return gpu.Id;
            }

            fixed (Color32* p = pixels)
            {
                // An update writes into existing storage and so needs the same size. Another size
                // gets a new texture with a new id, so an id should be asked for again at each
                // draw and not be kept.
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
            // raylib's setters take a texture struct, so one is built around the id. Mipmaps = 1
            // makes the bilinear filter sample the single level there is.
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

        return gpu.Id;
    }

    private struct Vector2Scratch
    {
        private System.Numerics.Vector2[] _zeros;

        /// <summary>
        /// Gives at least n zeros from an array shared between calls, so it must not be written to.
        /// The field is null in a default struct, which the pattern and the ?. allow for.
        /// </summary>
        public System.Numerics.Vector2[] Zeros(int n) =>
            _zeros is { } z && z.Length >= n ? z : _zeros = new System.Numerics.Vector2[Math.Max(n, (_zeros?.Length ?? 0) * 2)];
    }

    private struct Vector3Scratch
    {
        private System.Numerics.Vector3[] _zeros;

        public System.Numerics.Vector3[] Zeros(int n) =>
            _zeros is { } z && z.Length >= n ? z : _zeros = new System.Numerics.Vector3[Math.Max(n, (_zeros?.Length ?? 0) * 2)];
    }
}

/// <summary>
/// A render target's GPU objects in the window: framebuffer, colour texture and depth-stencil texture (or
/// renderbuffer), and the framebuffers that pair its colour with another target's depth.
/// </summary>
internal sealed unsafe class WindowTarget
{
    public uint Framebuffer;
    public uint Color;
    public uint Depth;
    /// <summary>
    /// Decides which GL call deletes Depth and whether it can be attached or sampled as a texture.
    /// </summary>
    public bool DepthIsRenderbuffer;
    public int SamplerVersion = -1;
    /// <summary>
    /// A shared framebuffer is entered in the lists of both targets it was made from, so that
    /// freeing either one finds it.
    /// </summary>
    private List<(WindowTarget Other, uint Framebuffer)>? _pairs;

    public bool IsFreed { get; private set; }

    /// <summary>
    /// The framebuffer that draws into this target's colour with <paramref name="depth"/>'s depth, made on first use
    /// and kept until either is freed. Leaves it bound when it was made.
    /// </summary>
    public uint PairedWith(WindowTarget depth, string name)
    {
        if (_pairs is not null)
        {
            foreach (var (other, fbo) in _pairs)
            {
                if (ReferenceEquals(other, depth))
                {
                    return fbo;
                }
            }
        }

        uint made;
        Gl.GenFramebuffers(1, &made);
        Gl.BindFramebuffer(Gl.Framebuffer, made);
        Gl.FramebufferTexture2D(Gl.Framebuffer, Gl.ColorAttachment0, Gl.Texture2D, Color, 0);
        // A partner without a depth texture leaves the framebuffer with no depth attachment; GL
        // then lets the depth test pass.
        if (depth.Depth != 0 && !depth.DepthIsRenderbuffer)
        {
            Gl.FramebufferTexture2D(Gl.Framebuffer, Gl.DepthStencilAttachment, Gl.Texture2D, depth.Depth, 0);
        }

        var status = Gl.CheckFramebufferStatus(Gl.Framebuffer);
        if (status != Gl.FramebufferComplete)
        {
            Log.Error($"target buffers of '{name}' are incomplete: 0x{status:X}");
        }

        (_pairs ??= []).Add((depth, made));
        (depth._pairs ??= []).Add((this, made));
        return made;
    }

    /// <summary>Deletes the GL objects, once.</summary>
    public void Free()
    {
        // Free can come twice for one object: releasing a target frees it here, while the cache
        // keeps its entry and releases that again once the target is destroyed or collected.
        if (IsFreed)
        {
            return;
        }

        IsFreed = true;
        if (_pairs is not null)
        {
            foreach (var (other, pair) in _pairs)
            {
                var id = pair;
                Gl.DeleteFramebuffers(1, &id);
                // Trims the partner's list while this one is being walked. The two must be
                // different objects, or the loop's own list would change; SetTargetBuffers ensures
                // it by refusing equal targets.
                other._pairs?.RemoveAll(p => ReferenceEquals(p.Other, this));
            }

            _pairs = null;
        }

        // Copied to locals because the address of a field in a heap object cannot be taken without
        // pinning it.
        var fbo = Framebuffer;
        var color = Color;
        var depth = Depth;
        Gl.DeleteFramebuffers(1, &fbo);
        Gl.DeleteTextures(1, &color);
        if (depth != 0 && DepthIsRenderbuffer)
        {
            Gl.DeleteRenderbuffers(1, &depth);
        }
        else if (depth != 0)
        {
            Gl.DeleteTextures(1, &depth);
        }
    }
}
