namespace Tolvo.Engine.UI;

/// <summary>
/// A font ready for layout: metrics, a character map and glyphs rasterised on demand into one atlas, all on the
/// CPU (no window needed). Sizes are pixel heights of ascent plus descent. Bold is a faux bold (one pixel
/// wider); italic is a shear the text generator applies.
/// </summary>
public sealed class FontFace
{
    private readonly byte[]? _data;
    private readonly TrueTypeInfo? _info;
    private readonly IGlyphRasterizer? _rasterizer;
    private readonly List<(byte[] Data, TrueTypeInfo Info)> _fallbacks = [];
    private readonly Dictionary<(int Codepoint, int Size, bool Bold), CharacterInfo?> _glyphs = [];

    private FontFace(string name, byte[]? data, TrueTypeInfo? info, IGlyphRasterizer? rasterizer)
    {
        Name = name;
        _data = data;
        _info = info;
        _rasterizer = rasterizer;
    }

    public string Name { get; }

    public FontAtlas Atlas { get; } = new();

    private Texture2D? _texture;
    private Color32[] _pixelBuffer = [];
    private int _textureVersion = -1;

    /// <summary>The atlas as a texture (white, coverage in alpha), brought up to date with the atlas.</summary>
    public Texture2D AtlasTexture
    {
        get
        {
            if (_texture is null || _texture.IsDestroyed)
            {
                _texture = new Texture2D(Atlas.Width, Atlas.Height) { Name = Name + " atlas" };
                _textureVersion = -1;
            }

            if (_textureVersion != Atlas.Version)
            {
                if (_texture.Width != Atlas.Width || _texture.Height != Atlas.Height)
                {
                    _texture.Reinitialize(Atlas.Width, Atlas.Height);
                }

                var w = Atlas.Width;
                var h = Atlas.Height;
                if (_pixelBuffer.Length != w * h)
                {
                    _pixelBuffer = new Color32[w * h];
                }

                var pixels = _pixelBuffer;
                var alpha = Atlas.Alpha;
                for (var row = 0; row < h; row++)
                {
                    var src = row * w;
                    var dst = (h - 1 - row) * w;
                    for (var x = 0; x < w; x++)
                    {
                        pixels[dst + x] = new Color32(255, 255, 255, alpha[src + x]);
                    }
                }

                _texture.SetPixels32(pixels);
                _texture.Apply();
                _textureVersion = Atlas.Version;
            }

            return _texture;
        }
    }

    /// <summary>True for the synthetic test font whose glyphs are exact boxes.</summary>
    public bool IsFixedMetrics => _info is null;

    /// <summary>Raised when the atlas grew and glyph texture coordinates changed.</summary>
    public event Action? TextureRebuilt
    {
        add => Atlas.Rebuilt += value;
        remove => Atlas.Rebuilt -= value;
    }

    /// <summary>A font from TrueType bytes; throws <see cref="InvalidDataException"/> for unreadable data.</summary>
    public static FontFace FromBytes(byte[] ttf, string name, IGlyphRasterizer? rasterizer = null)
    {
        var info = TrueTypeInfo.Parse(ttf);
        return new FontFace(name, ttf, info, rasterizer);
    }

    public static FontFace FromFile(string path, IGlyphRasterizer? rasterizer = null) =>
        FromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), rasterizer);

    /// <summary>
    /// The fixed-metrics test font: ascent 0.8 × size, descent 0.2 × size, line height = size; every printable
    /// character is a filled box from the descent to the ascent, half the size wide (the full size for CJK and
    /// full-width characters); whitespace has no pixels.
    /// </summary>
    public static FontFace CreateFixedMetrics(string name = "fixed") => new(name, null, null, null);

    public float Ascent(int size) => _info is null ? 0.8f * size : _info.Ascender * Scale(size);

    /// <summary>Below the baseline, as a negative number.</summary>
    public float Descent(int size) => _info is null ? -0.2f * size : _info.Descender * Scale(size);

    public float LineHeight(int size) =>
        _info is null ? size : (_info.Ascender - _info.Descender + _info.LineGap) * Scale(size);

    public bool HasCharacter(int codepoint) => _info is null ? codepoint >= 0x20 : Source(codepoint) is not null;

    /// <summary>
    /// Adds a font whose glyphs stand in for characters this font lacks; they are drawn at the same pixel size
    /// into this font's atlas, on this font's baseline. Throws <see cref="InvalidDataException"/> for unreadable data.
    /// </summary>
    public void AddFallback(byte[] ttf)
    {
        if (_info is null)
        {
            throw new InvalidOperationException("the fixed-metrics face takes no fallback");
        }

        _fallbacks.Add((ttf, TrueTypeInfo.Parse(ttf)));
        _glyphs.Clear();
    }

    private (byte[] Data, TrueTypeInfo Info)? Source(int codepoint)
    {
        if (_info!.HasGlyph(codepoint))
        {
            return (_data!, _info);
        }

        foreach (var f in _fallbacks)
        {
            if (f.Info.HasGlyph(codepoint))
            {
                return f;
            }
        }

        return null;
    }

    /// <summary>Makes sure the glyphs of a text are in the atlas.</summary>
    public void RequestCharacters(string text, int size, FontStyle style = FontStyle.Normal)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                ? char.ConvertToUtf32(text[i], text[++i])
                : text[i];
            GetCharacterInfo(cp, size, style, out _);
        }
    }

    /// <summary>The glyph of a character; false (with an empty glyph) when the font lacks it.</summary>
    public bool GetCharacterInfo(int codepoint, int size, FontStyle style, out CharacterInfo info)
    {
        size = Math.Clamp(size, 1, 1024);
        var bold = style is FontStyle.Bold or FontStyle.BoldItalic;
        if (!_glyphs.TryGetValue((codepoint, size, bold), out var cached))
        {
            cached = Load(codepoint, size, bold);
            _glyphs[(codepoint, size, bold)] = cached;
        }

        if (cached is { } c)
        {
            info = c;
            info.Style = style;
            return true;
        }

        info = new CharacterInfo { Codepoint = codepoint, Size = size, Style = style };
        return false;
    }

    private float Scale(int size) => (float)size / Math.Max(1, _info!.Ascender - _info.Descender);

    private CharacterInfo? Load(int codepoint, int size, bool bold)
    {
        if (!HasCharacter(codepoint))
        {
            return null;
        }

        GlyphBitmap bitmap;
        var ascent = Ascent(size);
        if (_info is null)
        {
            bitmap = FixedGlyph(codepoint, size);
        }
        else
        {
            var (data, source) = Source(codepoint)!.Value;
            var raster = (_rasterizer ?? GlyphRasterizers.Default).Rasterize(data, codepoint, size);
            if (raster is not { } r)
            {
                return null;
            }

            bitmap = r;
            ascent = source.Ascender * (float)size / Math.Max(1, source.Ascender - source.Descender);
        }

        if (bold && bitmap.Width > 0)
        {
            bitmap = Embolden(bitmap);
        }

        var hasPixels = bitmap.Width > 0 && bitmap.Height > 0 && Array.Exists(bitmap.Alpha, a => a != 0);
        var info = new CharacterInfo { Codepoint = codepoint, Size = size, Advance = bitmap.Advance };
        if (hasPixels)
        {
            if (!Atlas.TryAdd(bitmap.Width, bitmap.Height, bitmap.Alpha, out var x, out var y))
            {
                Log.Error($"Font atlas of '{Name}' is full; U+{codepoint:X4} at size {size} is not drawn");
                return info;
            }

            var top = (int)MathF.Round(ascent) - bitmap.OffsetY;
            info.MinX = bitmap.OffsetX;
            info.MaxX = bitmap.OffsetX + bitmap.Width;
            info.MaxY = top;
            info.MinY = top - bitmap.Height;
            info.AtlasX = x;
            info.AtlasY = y;
        }

        return info;
    }

    private static bool IsWide(int cp) =>
        cp is (>= 0x1100 and <= 0x115F) or (>= 0x2E80 and <= 0xA4CF) or (>= 0xAC00 and <= 0xD7A3)
            or (>= 0xF900 and <= 0xFAFF) or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFF60) or (>= 0xFFE0 and <= 0xFFE6)
            or (>= 0x20000 and <= 0x3FFFD);

    private static GlyphBitmap FixedGlyph(int cp, int size)
    {
        var advance = IsWide(cp) ? size : (int)MathF.Round(size / 2f, MidpointRounding.AwayFromZero);
        if (cp is ' ' or 0xA0 or 0x3000 or 0x2001 or '\t' || char.IsControl((char)Math.Min(cp, 0xFFFF)) && cp < 0x10000)
        {
            return new GlyphBitmap(0, 0, 0, 0, advance, []);
        }

        var alpha = new byte[advance * size];
        Array.Fill(alpha, (byte)255);
        return new GlyphBitmap(advance, size, 0, 0, advance, alpha);
    }

    private static GlyphBitmap Embolden(GlyphBitmap g)
    {
        var w = g.Width + 1;
        var alpha = new byte[w * g.Height];
        for (var y = 0; y < g.Height; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var a = x < g.Width ? g.Alpha[(y * g.Width) + x] : (byte)0;
                var b = x > 0 ? g.Alpha[(y * g.Width) + x - 1] : (byte)0;
                alpha[(y * w) + x] = Math.Max(a, b);
            }
        }

        return g with { Width = w, Advance = g.Advance + 1, Alpha = alpha };
    }
}
