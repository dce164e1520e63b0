/*
 * Stands in for the 3D half of a graphics device without a GPU: every call appends a command to
 * the frame's list through Record, and each created render target gets an array of pixels in place
 * of a texture. CreateTarget makes that array, ClearTarget and Copy write it, ReadPixels, Sample
 * and PictureOf read it, and ReleaseTarget drops it. Mesh draws leave pictures alone and only
 * record the uniform values they would upload. Clears and draws go to the target bound last by
 * SetTarget or SetTargetBuffers, so binding has to come first.
 */
using System.Numerics;

namespace Tolvo.Engine;

public sealed partial class RecordingGraphicsDevice : ISceneDevice
{
    /// <summary>
    /// Keyed by reference, so a target finds its pixels by identity alone; an entry lives from
    /// CreateTarget until ReleaseTarget.
    /// </summary>
    private readonly Dictionary<RenderTarget, Color32[]> _pictures = new(ReferenceEqualityComparer.Instance);
    private readonly List<(RenderTarget Color, RenderTarget Depth)> _pairs = [];

    /// <summary>The target formats this device offers (all of them unless a test takes some away).</summary>
    public HashSet<RenderTargetFormat> TargetFormats { get; } = [.. Enum.GetValues<RenderTargetFormat>()];

    public RenderTarget? CurrentTarget { get; private set; }

    public RenderTarget? CurrentDepthTarget { get; private set; }

    /// <summary>The 3D draws of the current frame, in drawing order.</summary>
    public IEnumerable<MeshDrawCommand> MeshDraws => _commands.OfType<MeshDrawCommand>();

    /// <summary>Framebuffers held for pairs of a colour target and another target's depth (one per pair, until either is released).</summary>
    public int SplitFramebuffers => _pairs.Count;

    /// <summary>Split framebuffers made so far.</summary>
    public int SplitFramebuffersMade { get; private set; }

    public void SetTarget(RenderTarget? target)
    {
        // A destroyed target counts as none, which sends what follows to the frame.
        if (target is { IsDestroyed: true })
        {
            target = null;
        }

        // Creation on first use gives the target its picture before a clear or copy looks for one.
        if (target is { IsCreated: false })
        {
            CreateTarget(target, SupportsTargetFormat(target.Format));
        }

        CurrentTarget = target;
        // A plain bind ends any split pairing, so later draws are not recorded with the previous
        // depth target.
        CurrentDepthTarget = null;
        Record(new TargetCommand(target));
    }

    public void SetTargetBuffers(RenderTarget color, RenderTarget depth)
    {
        // Without two live, distinct targets there is nothing to pair; SetTarget then binds the
        // colour target alone, or the frame if that one is destroyed.
        if (color.IsDestroyed || depth.IsDestroyed || ReferenceEquals(color, depth))
        {
            SetTarget(color);
            return;
        }

        foreach (var t in (ReadOnlySpan<RenderTarget>)[color, depth])
        {
            if (!t.IsCreated)
            {
                CreateTarget(t, SupportsTargetFormat(t.Format));
            }
        }

        // The order within a pair counts: (a, b) and (b, a) are two framebuffers. Binding the same
        // pair twice makes one, but binding it again after either target was released raises
        // SplitFramebuffersMade once more.
        if (!_pairs.Contains((color, depth)))
        {
            _pairs.Add((color, depth));
            SplitFramebuffersMade++;
        }

        CurrentTarget = color;
        CurrentDepthTarget = depth;
        Record(new TargetCommand(color, depth));
    }

    public void ClearTarget(bool clearColor, Color color)
    {
        Record(new TargetClearCommand(CurrentTarget, clearColor, color));
        // Depth has no picture, so a depth-only clear leaves a trace only in the command list.
        if (!clearColor)
        {
            return;
        }

        // The frame is kept as a single colour rather than pixels; ReadPixels and captures fill
        // their result with it.
        if (CurrentTarget is null)
        {
            _lastClear = color;
        }
        else if (_pictures.TryGetValue(CurrentTarget, out var picture))
        {
            Array.Fill(picture, color.ToColor32());
        }
    }

    public void DrawMesh(in MeshDraw draw)
    {
        var shader = draw.Material.Shader;
        var values = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (shader is not null)
        {
            MaterialBinder.Bind(draw.Material, shader, draw.MainTexture, draw.World, new ValueCopy(values));
        }

        // Written after the material's values, so the engine uniforms win over material properties
        // of the same name. Without a world the vectors are zero, and a fog mode of 0 means fog is
        // off.
        values["fogColor"] = draw.World?.FogColor.ToVector4() ?? Vector4.Zero;
        values["fogParams"] = draw.World?.FogParams ?? Vector4.Zero;
        values["lightmapTexture"] = Bound(draw.Lightmap);
        values["lightmapScaleOffset"] = draw.LightmapScaleOffset;
        values["lightmapEnabled"] = draw.Lightmap is null ? 0f : 1f;
        if (draw.Projected)
        {
            values["matProjector"] = draw.ProjectorMatrix;
            values["matProjectorClip"] = draw.ProjectorClipMatrix;
        }

        // The bound targets are stored with the command now, because a later bind changes the
        // properties.
        Record(new MeshDrawCommand(draw.Camera, draw.Renderer, draw.Mesh, draw.SubMesh, draw.Material, draw.Pass, CurrentTarget,
            values, draw.Model, CurrentDepthTarget));
    }

    /// <summary>
    /// Records the copy with the values a material copy uploads. The destination's picture becomes the source's
    /// (scaled), through a material too; a depth copy leaves it as it was.
    /// </summary>
    public void Copy(in TextureCopy copy)
    {
        var destination = copy.Destination is { IsDestroyed: true } ? null : copy.Destination;
        var source = copy.Source;
        if (destination is { IsCreated: false })
        {
            CreateTarget(destination, SupportsTargetFormat(destination.Format));
        }

        Dictionary<string, object?>? values = null;
        if (copy.Material?.Shader is { } shader)
        {
            values = new Dictionary<string, object?>(StringComparer.Ordinal);
            MaterialBinder.Bind(copy.Material, shader, source, copy.World, new ValueCopy(values));
        }

        Record(new CopyCommand(source, destination, copy.Material, copy.Pass,
            copy.FromDepth ? RenderBufferKind.Depth : RenderBufferKind.Color, values));
        // Only a colour copy into a target with a picture changes pixels; a copy to the frame is
        // recorded and nothing more.
        if (copy.FromDepth || destination is null || !_pictures.TryGetValue(destination, out var to))
        {
            return;
        }

        var w = destination.Width;
        var h = destination.Height;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Nearest-pixel scaling in integers, multiplying before dividing. From 4 columns
                // to 2, x = 1 reads column 1 * 4 / 2 = 2; from 2 columns to 4, the columns read
                // are 0, 0, 1, 1.
                to[(y * w) + x] = Sample(source, x * source.Width / w, y * source.Height / h);
            }
        }
    }

    /// <summary>
    /// Fills the span with tightly packed rows and returns false, leaving it untouched, when the
    /// target has no picture. The span must hold width * height pixels and the rectangle must lie
    /// inside the target.
    /// </summary>
    public bool ReadPixels(RenderTarget? source, int x, int y, int width, int height, Span<Color32> into)
    {
        Record(new ReadCommand(source, x, y, width, height));
        if (source is null)
        {
            into[..(width * height)].Fill(_lastClear.ToColor32());
            return true;
        }

        if (!source.IsCreated || !_pictures.TryGetValue(source, out var picture))
        {
            return false;
        }

        for (var row = 0; row < height; row++)
        {
            // In a target 8 wide, a read at x = 2, y = 1 starts at index 1 * 8 + 2 = 10, and the
            // next row at 18.
            picture.AsSpan(((y + row) * source.Width) + x, width).CopyTo(into.Slice(row * width, width));
        }

        return true;
    }

    /// <summary>
    /// Format keeps what was asked for while AllocatedFormat shows the fallback. Device is set so
    /// that releasing or destroying the target comes back here.
    /// </summary>
    public void CreateTarget(RenderTarget target, bool formatSupported)
    {
        target.AllocatedFormat = formatSupported ? target.Format : RenderTargetFormat.Rgba8;
        target.Device = this;
        target.IsCreated = true;
        target.IsReleased = false;
        // A new array of default pixels: a target made again after a release does not get its old
        // content back.
        _pictures[target] = new Color32[target.Width * target.Height];
    }

    public void ReleaseTarget(RenderTarget target)
    {
        _pictures.Remove(target);
        // A split framebuffer needs both its targets, so losing either one drops the pair.
        _pairs.RemoveAll(p => ReferenceEquals(p.Color, target) || ReferenceEquals(p.Depth, target));
        target.IsCreated = false;
    }

    public bool SupportsTargetFormat(RenderTargetFormat format) => TargetFormats.Contains(format);

    /// <summary>The recorded picture of a target (rows from the bottom); null when it has none.</summary>
    public Color32[]? PictureOf(RenderTarget target) => _pictures.TryGetValue(target, out var p) ? p : null;

    /// <summary>
    /// Gives white for whatever has no readable pixels, such as a released target.
    /// </summary>
    private Color32 Sample(Texture source, int x, int y) => source switch
    {
        Texture2D { IsReadable: true } t => t.GetPixel32(x, y),
        RenderTarget t when _pictures.TryGetValue(t, out var p) => p[(y * t.Width) + x],
        _ => Color32.White,
    };

    // What a shader samples: a released or destroyed target binds the default texture (null here).
    private static Texture? Bound(Texture? texture) => texture is RenderTarget { IsCreated: false } or { IsDestroyed: true } ? null : texture;

    /// <summary>
    /// Writes straight into the caller's dictionary, so the binder's uploads can be read back by
    /// uniform name.
    /// </summary>
    private sealed class ValueCopy(Dictionary<string, object?> values) : IMaterialSink
    {
        public void SetFloat(int property, string name, float value) => values[name] = value;

        public void SetVector(int property, string name, Vector4 value) => values[name] = value;

        public void SetTexture(int property, string name, Texture? texture, string fallback, Vector4 scaleOffset, bool main)
        {
            values[name] = Bound(texture);
            // The scale and offset go under the texture's name plus a suffix: a texture "a" also
            // yields "a_ST".
            values[name + "_ST"] = scaleOffset;
        }

        public void SetGlobalTexture(string name, Texture? texture) => values[name] = Bound(texture);
    }
}
