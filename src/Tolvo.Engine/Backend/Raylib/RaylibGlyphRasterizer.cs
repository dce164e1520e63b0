/*
 * Turns one character of a font file into an alpha bitmap with its offsets and advance, using
 * raylib's native font loader under one lock shared by all instances. Install runs when the module
 * loads and registers an instance as the default unless one is already set; Rasterize then loads a
 * single glyph, copies its pixels into managed memory and frees the native data.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;
using Tolvo.Engine.UI;

namespace Tolvo.Engine.Backend;

/// <summary>Rasterises glyphs with raylib's CPU font loader (works before any window exists).</summary>
public sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer
{
    private static readonly object Gate = new();

    // Installed when the engine assembly loads, so text works headless without any set-up call.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        if (!GlyphRasterizers.HasDefault)
        {
            GlyphRasterizers.Default = new RaylibGlyphRasterizer();
        }
    }

    public GlyphBitmap? Rasterize(byte[] fontData, int codepoint, int pixelSize)
    {
        lock (Gate)
        {
            var cp = codepoint;
            GlyphInfo* glyphs;
            fixed (byte* data = fontData)
            {
                glyphs = Raylib_cs.Raylib.LoadFontData(data, fontData.Length, pixelSize, &cp, 1, FontType.Default);
            }

            // The loader gives null when it cannot read the font, and there is nothing to free
            // then.
            if (glyphs is null)
            {
                return null;
            }

            try
            {
                var g = glyphs[0];
                var img = g.Image;
                var w = img.Width;
                var h = img.Height;
                var alpha = new byte[Math.Max(0, w * h)];
                // A glyph without usable grey pixels keeps its size, offsets and advance, with
                // alpha left at zero, so it still takes its place in a line.
                if (img.Data is not null && w > 0 && h > 0 && img.Format == PixelFormat.UncompressedGrayscale)
                {
                    new ReadOnlySpan<byte>(img.Data, w * h).CopyTo(alpha);
                }

                return new GlyphBitmap(w, h, g.OffsetX, g.OffsetY, g.AdvanceX, alpha);
            }
            finally
            {
                // Frees the glyph's image as well, which is why the pixels are copied out first.
                Raylib_cs.Raylib.UnloadFontData(glyphs, 1);
            }
        }
    }
}
