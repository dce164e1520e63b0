namespace Tolvo.Engine;

/// <summary>
/// Base of every texture a material or a raw image can sample: a picture with CPU pixels (<see cref="Texture2D"/>)
/// or a GPU render target (<see cref="RenderTarget"/>). Pixel (0, 0) is the lower-left corner.
/// </summary>
public abstract class Texture : Asset
{
    private FilterMode _filter = FilterMode.Bilinear;
    private TextureWrapMode _wrap = TextureWrapMode.Clamp;

    public override AssetKind Kind => AssetKind.Texture;

    public abstract int Width { get; }

    public abstract int Height { get; }

    public System.Numerics.Vector2 TexelSize => new(1f / Math.Max(1, Width), 1f / Math.Max(1, Height));

    public FilterMode Filter
    {
        get => _filter;
        set
        {
            if (_filter != value)
            {
                _filter = value;
                SamplerVersion++;
            }
        }
    }

    public TextureWrapMode Wrap
    {
        get => _wrap;
        set
        {
            if (_wrap != value)
            {
                _wrap = value;
                SamplerVersion++;
            }
        }
    }

    /// <summary>Raised when filter or wrap change.</summary>
    public int SamplerVersion { get; private set; }
}
