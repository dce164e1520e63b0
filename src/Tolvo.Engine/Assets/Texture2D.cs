using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// A picture held as CPU pixels, rows from the bottom (pixel (0, 0) is the lower-left corner, like texture
/// coordinates). Pixel changes become visible to the GPU after <see cref="Apply"/>: it raises
/// <see cref="Version"/>, and the backend uploads lazily whenever its copy is older.
/// </summary>
public sealed partial class Texture2D : Asset
{
    /// <summary>Largest width or height accepted, from code or from a decoded file.</summary>
    public const int MaxDimension = 16384;

    /// <summary>Largest pixel count accepted (256 MiB of pixels).</summary>
    public const long MaxPixels = 8192L * 8192L;

    private Color32[] _pixels;
    private FilterMode _filter = FilterMode.Bilinear;
    private TextureWrapMode _wrap = TextureWrapMode.Clamp;

    public Texture2D(int width, int height)
        : this(width, height, null)
    {
    }

    /// <summary>Takes the pixel array (rows from the bottom, width × height) without copying it.</summary>
    public Texture2D(int width, int height, Color32[]? pixels)
    {
        CheckSize(width, height);
        if (pixels is not null && pixels.Length != width * height)
        {
            throw new ArgumentException("pixel count does not match the size", nameof(pixels));
        }

        Width = width;
        Height = height;
        _pixels = pixels ?? new Color32[width * height];
        Version = 1;
    }

    public override AssetKind Kind => AssetKind.Texture;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public Vector2 TexelSize => new(1f / Math.Max(1, Width), 1f / Math.Max(1, Height));

    /// <summary>Whether scripts and code may read and change the pixels (false after Apply(true)).</summary>
    public bool IsReadable { get; private set; } = true;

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

    /// <summary>Raised by <see cref="Apply"/> and by loads; the backend re-uploads when its copy is older.</summary>
    public int Version { get; private set; }

    /// <summary>Raised when filter or wrap change.</summary>
    public int SamplerVersion { get; private set; }

    /// <summary>The backend's GPU object for this texture, or null before the first upload.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>The version the backend last uploaded (kept by the backend).</summary>
    public int UploadedVersion { get; set; }

    /// <summary>The pixels for the backend's upload, rows from the bottom; empty once destroyed.</summary>
    internal ReadOnlySpan<Color32> UploadPixels => _pixels;

    public Color GetPixel(int x, int y) => GetPixel32(x, y).ToColor();

    /// <summary>The texel at (x, y); coordinates outside the texture follow the wrap mode.</summary>
    public Color32 GetPixel32(int x, int y)
    {
        if (!CanRead())
        {
            return default;
        }

        return _pixels[(WrapIndex(y, Height) * Width) + WrapIndex(x, Width)];
    }

    /// <summary>Sets one texel; coordinates outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color color) => SetPixel32(x, y, color.ToColor32());

    public void SetPixel32(int x, int y, Color32 color)
    {
        if (!CanRead() || (uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        _pixels[(y * Width) + x] = color;
    }

    /// <summary>A copy of all pixels, rows from the bottom.</summary>
    public Color32[] GetPixels32() => CanRead() ? (Color32[])_pixels.Clone() : [];

    /// <summary>Replaces all pixels (rows from the bottom); the array must hold width × height values.</summary>
    public void SetPixels32(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (!CanRead())
        {
            return;
        }

        if (pixels.Length != _pixels.Length)
        {
            throw new ArgumentException("pixel count does not match the size", nameof(pixels));
        }

        pixels.CopyTo(_pixels, 0);
    }

    /// <summary>
    /// Bilinear sample at texture coordinates (u, v), 0..1 from the lower-left corner, with texel centres at
    /// half-texel offsets; outside 0..1 the wrap mode applies.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        if (!CanRead() || float.IsNaN(u) || float.IsNaN(v))
        {
            return default;
        }

        var x = (u * Width) - 0.5f;
        var y = (v * Height) - 0.5f;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        var c00 = GetPixel32(x0, y0).ToColor();
        var c10 = GetPixel32(x0 + 1, y0).ToColor();
        var c01 = GetPixel32(x0, y0 + 1).ToColor();
        var c11 = GetPixel32(x0 + 1, y0 + 1).ToColor();
        return Color.Lerp(Color.Lerp(c00, c10, fx), Color.Lerp(c01, c11, fx), fy);
    }

    /// <summary>Publishes pixel changes to the GPU copy; true for the second argument also ends CPU access.</summary>
    public void Apply(bool makeNoLongerReadable = false)
    {
        if (IsDestroyed)
        {
            return;
        }

        Version++;
        if (makeNoLongerReadable)
        {
            IsReadable = false;
        }
    }

    /// <summary>Resizes to a blank texture of the given size (pixels cleared).</summary>
    public void Reinitialize(int width, int height)
    {
        if (IsDestroyed)
        {
            return;
        }

        CheckSize(width, height);
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
        Version++;
    }

    /// <summary>Replaces size and pixels with a decoded PNG, JPEG or TGA picture; false (texture unchanged) on failure.</summary>
    public bool LoadImage(byte[] data)
    {
        if (IsDestroyed)
        {
            return false;
        }

        if (!ImageCodec.TryDecode(data, out var image, out var error))
        {
            Log.Warning("texture " + Name + ": " + error);
            return false;
        }

        Width = image.Width;
        Height = image.Height;
        _pixels = image.Pixels;
        IsReadable = true;
        Version++;
        return true;
    }

    /// <summary>The pixels as a PNG file; empty when destroyed.</summary>
    public byte[] EncodeToPng() => IsDestroyed ? [] : ImageCodec.EncodePng(Width, Height, _pixels);

    /// <summary>A texture decoded from PNG, JPEG or TGA bytes, or null with a reason.</summary>
    public static Texture2D? Decode(byte[] data, string name, out string error)
    {
        if (!ImageCodec.TryDecode(data, out var image, out error))
        {
            return null;
        }

        return new Texture2D(image.Width, image.Height, image.Pixels) { Name = name ?? "" };
    }

    protected override void OnDestroyNow()
    {
        _pixels = [];
        Width = 0;
        Height = 0;
        BackendHandle = null;
    }

    internal static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension || (long)width * height > MaxPixels)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is out of range");
        }
    }

    private bool CanRead()
    {
        if (IsDestroyed)
        {
            return false;
        }

        if (!IsReadable)
        {
            throw new InvalidOperationException($"texture '{Name}' is not readable");
        }

        return true;
    }

    private int WrapIndex(int i, int size)
    {
        if ((uint)i < (uint)size)
        {
            return i;
        }

        switch (_wrap)
        {
            case TextureWrapMode.Repeat:
                i %= size;
                return i < 0 ? i + size : i;
            case TextureWrapMode.Mirror:
                var period = size * 2;
                i %= period;
                if (i < 0)
                {
                    i += period;
                }

                return i < size ? i : period - 1 - i;
            default:
                return Math.Clamp(i, 0, size - 1);
        }
    }
}
