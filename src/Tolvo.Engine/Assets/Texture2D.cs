using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// A picture held as CPU pixels, rows from the bottom (pixel (0, 0) is the lower-left corner, like texture
/// coordinates). Pixel changes become visible to the GPU after <see cref="Apply"/>: it raises
/// <see cref="Version"/>, and the backend uploads lazily whenever its copy is older.
/// </summary>
public sealed partial class Texture2D : Texture
{
    /// <summary>Largest width or height accepted, from code or from a decoded file.</summary>
    public const int MaxDimension = 16384;

    /// <summary>Largest pixel count accepted (256 MiB of pixels).</summary>
    public const long MaxPixels = 8192L * 8192L;

    private Color32[] _pixels;
    private int _width;
    private int _height;

    public Texture2D(int width, int height)
        : this(width, height, null)
    {
    }

    /// <summary>A blank texture in <paramref name="format"/>; <see cref="TextureFormat.Rgb24"/> keeps alpha at 1.</summary>
    public Texture2D(int width, int height, TextureFormat format, bool mipmaps)
        : this(width, height, null)
    {
        Format = format;
        MipMaps = mipmaps;
        if (format == TextureFormat.Rgb24)
        {
            Array.Fill(_pixels, new Color32(0, 0, 0, 255));
        }
    }

    /// <summary>Takes the pixel array (rows from the bottom, width × height) without copying it.</summary>
    public Texture2D(int width, int height, Color32[]? pixels)
    {
        CheckSize(width, height);
        if (pixels is not null && pixels.Length != width * height)
        {
            throw new ArgumentException("pixel count does not match the size", nameof(pixels));
        }

        _width = width;
        _height = height;
        _pixels = pixels ?? new Color32[width * height];
        Version = 1;
    }

    public override int Width => _width;

    public override int Height => _height;

    /// <summary>The pixel format; <see cref="TextureFormat.Rgb24"/> stores no alpha (it reads as 1).</summary>
    public TextureFormat Format { get; } = TextureFormat.Rgba32;

    /// <summary>Whether the GPU copy gets mip-maps.</summary>
    public bool MipMaps { get; }

    /// <summary>Whether scripts and code may read and change the pixels (false after Apply(true)).</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>Raised by <see cref="Apply"/> and by loads; the backend re-uploads when its copy is older.</summary>
    public int Version { get; private set; }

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

        _pixels[(y * Width) + x] = Format == TextureFormat.Rgb24 ? color with { A = 255 } : color;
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
        DropAlpha(_pixels);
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
        _width = width;
        _height = height;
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

        _width = image.Width;
        _height = image.Height;
        _pixels = image.Pixels;
        IsReadable = true;
        Version++;
        return true;
    }

    /// <summary>The pixels as a PNG file; empty when destroyed.</summary>
    /// <summary>The pixels as a PNG file (without an alpha channel for <see cref="TextureFormat.Rgb24"/>); empty when destroyed.</summary>
    public byte[] EncodeToPng() =>
        IsDestroyed ? [] : ImageCodec.EncodePng(Width, Height, _pixels, withAlpha: Format != TextureFormat.Rgb24);

    /// <summary>
    /// Copies the pixels of <paramref name="source"/> (pixels from the lower-left corner) of the active render target
    /// of the current world, or with none of the frame drawn so far (the finished frame after the render phase), to
    /// (<paramref name="destX"/>, <paramref name="destY"/>) of this texture. Only the part that lies inside the source,
    /// the target and this texture is copied; call <see cref="Apply"/> to publish it.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        if (!CanRead())
        {
            return;
        }

        if (!float.IsFinite(source.X) || !float.IsFinite(source.Y) || !float.IsFinite(source.Width) || !float.IsFinite(source.Height))
        {
            return;
        }

        var player = Player.Current;
        var target = RenderTarget.ActiveOf(player);
        var (srcW, srcH) = target is null ? (player.Device.Width, player.Device.Height) : (target.Width, target.Height);
        var x0 = (int)MathF.Floor(source.X);
        var y0 = (int)MathF.Floor(source.Y);
        var x1 = (int)MathF.Ceiling(source.X + source.Width);
        var y1 = (int)MathF.Ceiling(source.Y + source.Height);

        // The copied block: inside the source rectangle and the target, and landing inside this texture.
        var left = Math.Max(Math.Max(x0, 0), x0 - destX);
        var bottom = Math.Max(Math.Max(y0, 0), y0 - destY);
        var right = Math.Min(Math.Min(x1, srcW), x0 + (Width - destX));
        var top = Math.Min(Math.Min(y1, srcH), y0 + (Height - destY));
        if (right <= left || top <= bottom)
        {
            return;
        }

        var w = right - left;
        var h = top - bottom;
        var buffer = new Color32[w * h];
        if (player.Device is not ISceneDevice device || !device.ReadPixels(target, left, bottom, w, h, buffer))
        {
            return;
        }

        var dx = destX + (left - x0);
        var dy = destY + (bottom - y0);
        for (var row = 0; row < h; row++)
        {
            buffer.AsSpan(row * w, w).CopyTo(_pixels.AsSpan(((dy + row) * Width) + dx, w));
        }

        if (Format == TextureFormat.Rgb24)
        {
            DropAlpha(_pixels);
        }
    }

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
        _width = 0;
        _height = 0;
        BackendHandle = null;
    }

    internal static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension || (long)width * height > MaxPixels)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is out of range");
        }
    }

    private void DropAlpha(Color32[] pixels)
    {
        if (Format != TextureFormat.Rgb24)
        {
            return;
        }

        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = pixels[i] with { A = 255 };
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

        switch (Wrap)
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
