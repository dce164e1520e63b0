namespace Tolvo.Engine.UI;

/// <summary>
/// A coverage atlas packed in shelves. It grows (doubling its height, then its width) when full; glyphs keep their
/// pixel places, so their texture coordinates change: <see cref="Rebuilt"/> tells meshes to rebuild.
/// </summary>
public sealed class FontAtlas
{
    public const int MaxSize = 4096;
    private const int Padding = 1;

    private int _shelfY;
    private int _shelfHeight;
    private int _penX;

    public FontAtlas(int width = 256, int height = 256)
    {
        Width = width;
        Height = height;
        Alpha = new byte[width * height];
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Coverage, top row first.</summary>
    public byte[] Alpha { get; private set; }

    /// <summary>Bumped on every change of the pixels (the backend re-uploads).</summary>
    public int Version { get; private set; }

    /// <summary>Raised when the atlas grew: texture coordinates of earlier glyphs changed.</summary>
    public event Action? Rebuilt;

    /// <summary>Places a bitmap; false when it cannot fit even at the largest size.</summary>
    public bool TryAdd(int w, int h, byte[] alpha, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0)
        {
            return true;
        }

        if (w + Padding > MaxSize || h + Padding > MaxSize)
        {
            return false;
        }

        while (!TryPlace(w, h, out x, out y))
        {
            if (!Grow())
            {
                return false;
            }
        }

        for (var row = 0; row < h; row++)
        {
            Array.Copy(alpha, row * w, Alpha, ((y + row) * Width) + x, w);
        }

        Version++;
        return true;
    }

    private bool TryPlace(int w, int h, out int x, out int y)
    {
        if (_penX + w + Padding > Width)
        {
            _shelfY += _shelfHeight;
            _shelfHeight = 0;
            _penX = 0;
        }

        if (_shelfY + h + Padding > Height || w + Padding > Width)
        {
            x = y = 0;
            return false;
        }

        x = _penX;
        y = _shelfY;
        _penX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h + Padding);
        return true;
    }

    private bool Grow()
    {
        int nw = Width, nh = Height;
        if (Height < MaxSize && Height <= Width)
        {
            nh = Height * 2;
        }
        else if (Width < MaxSize)
        {
            nw = Width * 2;
        }
        else
        {
            return false;
        }

        var next = new byte[nw * nh];
        for (var row = 0; row < Height; row++)
        {
            Array.Copy(Alpha, row * Width, next, row * nw, Width);
        }

        if (nw != Width)
        {
            // A wider atlas leaves room at the right of every shelf; continue on a fresh shelf.
            _shelfY += _shelfHeight;
            _shelfHeight = 0;
            _penX = 0;
        }

        Width = nw;
        Height = nh;
        Alpha = next;
        Version++;
        Rebuilt?.Invoke();
        return true;
    }
}
