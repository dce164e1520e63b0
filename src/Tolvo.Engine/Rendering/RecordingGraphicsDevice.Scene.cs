using System.Numerics;

namespace Tolvo.Engine;

public sealed partial class RecordingGraphicsDevice : ISceneDevice
{
    private readonly Dictionary<RenderTarget, Color32[]> _pictures = new(ReferenceEqualityComparer.Instance);

    /// <summary>The target formats this device offers (all of them unless a test takes some away).</summary>
    public HashSet<RenderTargetFormat> TargetFormats { get; } = [.. Enum.GetValues<RenderTargetFormat>()];

    public RenderTarget? CurrentTarget { get; private set; }

    /// <summary>The 3D draws of the current frame, in drawing order.</summary>
    public IEnumerable<MeshDrawCommand> MeshDraws => _commands.OfType<MeshDrawCommand>();

    public void SetTarget(RenderTarget? target)
    {
        if (target is { IsDestroyed: true })
        {
            target = null;
        }

        if (target is { IsCreated: false })
        {
            CreateTarget(target, SupportsTargetFormat(target.Format));
        }

        CurrentTarget = target;
        Record(new TargetCommand(target));
    }

    public void ClearTarget(bool clearColor, Color color)
    {
        Record(new TargetClearCommand(CurrentTarget, clearColor, color));
        if (!clearColor)
        {
            return;
        }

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
            MaterialBinder.Bind(draw.Material, shader, draw.MainTexture, new ValueCopy(values));
        }

        Record(new MeshDrawCommand(draw.Camera, draw.Renderer, draw.Mesh, draw.SubMesh, draw.Material, draw.Pass, CurrentTarget,
            values, draw.Model));
    }

    public void Copy(Texture source, RenderTarget? destination)
    {
        if (destination is { IsCreated: false, IsDestroyed: false })
        {
            CreateTarget(destination, SupportsTargetFormat(destination.Format));
        }

        Record(new CopyCommand(source, destination));
        if (destination is null || !_pictures.TryGetValue(destination, out var to))
        {
            return;
        }

        var w = destination.Width;
        var h = destination.Height;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                to[(y * w) + x] = Sample(source, x * source.Width / w, y * source.Height / h);
            }
        }
    }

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
            picture.AsSpan(((y + row) * source.Width) + x, width).CopyTo(into.Slice(row * width, width));
        }

        return true;
    }

    public void CreateTarget(RenderTarget target, bool formatSupported)
    {
        target.AllocatedFormat = formatSupported ? target.Format : RenderTargetFormat.Rgba8;
        target.Device = this;
        target.IsCreated = true;
        target.IsReleased = false;
        _pictures[target] = new Color32[target.Width * target.Height];
    }

    public void ReleaseTarget(RenderTarget target)
    {
        _pictures.Remove(target);
        target.IsCreated = false;
    }

    public bool SupportsTargetFormat(RenderTargetFormat format) => TargetFormats.Contains(format);

    /// <summary>The recorded picture of a target (rows from the bottom); null when it has none.</summary>
    public Color32[]? PictureOf(RenderTarget target) => _pictures.TryGetValue(target, out var p) ? p : null;

    private Color32 Sample(Texture source, int x, int y) => source switch
    {
        Texture2D { IsReadable: true } t => t.GetPixel32(x, y),
        RenderTarget t when _pictures.TryGetValue(t, out var p) => p[(y * t.Width) + x],
        _ => Color32.White,
    };

    private sealed class ValueCopy(Dictionary<string, object?> values) : IMaterialSink
    {
        public void SetFloat(int property, string name, float value) => values[name] = value;

        public void SetVector(int property, string name, Vector4 value) => values[name] = value;

        public void SetTexture(int property, string name, Texture? texture, string fallback, Vector4 scaleOffset, bool main)
        {
            // What the shader samples: a released or destroyed target binds the default texture.
            values[name] = texture is RenderTarget { IsCreated: false } or { IsDestroyed: true } ? null : texture;
            values[name + "_ST"] = scaleOffset;
        }
    }
}
