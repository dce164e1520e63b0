namespace Tolvo.Engine.UI;

/// <summary>
/// One rasterised glyph: an 8-bit coverage image, its offset from the pen (x right; y down from the line's top,
/// the ascent line) and the pen advance, all in pixels.
/// </summary>
public readonly record struct GlyphBitmap(int Width, int Height, int OffsetX, int OffsetY, int Advance, byte[] Alpha);

/// <summary>Turns glyphs of a font file into coverage bitmaps at a pixel size (ascent minus descent).</summary>
public interface IGlyphRasterizer
{
    GlyphBitmap? Rasterize(byte[] fontData, int codepoint, int pixelSize);
}

/// <summary>The rasteriser fonts use unless they are given one (the backend installs its own).</summary>
public static class GlyphRasterizers
{
    private static IGlyphRasterizer? _default;

    public static IGlyphRasterizer Default
    {
        get => _default ?? throw new InvalidOperationException("no glyph rasterizer is installed");
        set => _default = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool HasDefault => _default is not null;
}
