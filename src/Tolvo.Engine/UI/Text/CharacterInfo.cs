using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>
/// A glyph of a font at a size and style: its integer advance and its box relative to the pen on the baseline
/// (y up), with the atlas rectangle it was packed into.
/// </summary>
public struct CharacterInfo
{
    public int Codepoint;
    public int Size;
    public FontStyle Style;
    public int Advance;
    public int MinX;
    public int MaxX;
    public int MinY;
    public int MaxY;

    /// <summary>Atlas rectangle in pixels; UVs follow from the atlas size at the time they are read.</summary>
    public int AtlasX;
    public int AtlasY;

    public readonly int GlyphWidth => MaxX - MinX;

    public readonly int GlyphHeight => MaxY - MinY;

    public readonly bool HasPixels => MaxX > MinX && MaxY > MinY;

    /// <summary>Texture coordinates of the glyph's corners (lower-left origin) for an atlas of the given size.</summary>
    public readonly (Vector2 Min, Vector2 Max) Uv(int atlasWidth, int atlasHeight)
    {
        return HasPixels ? Uv(AtlasX, AtlasY, GlyphWidth, GlyphHeight, atlasWidth, atlasHeight) : (Vector2.Zero, Vector2.Zero);
    }

    /// <summary>Texture coordinates of a glyph's corners from its atlas rectangle.</summary>
    internal static (Vector2 Min, Vector2 Max) Uv(int atlasX, int atlasY, int glyphWidth, int glyphHeight, int atlasWidth, int atlasHeight)
    {
        var u0 = (float)atlasX / atlasWidth;
        var u1 = (float)(atlasX + glyphWidth) / atlasWidth;

        // The atlas is stored top row first; texture coordinates count from the bottom.
        var v1 = 1f - ((float)atlasY / atlasHeight);
        var v0 = 1f - ((float)(atlasY + glyphHeight) / atlasHeight);
        return (new Vector2(u0, v0), new Vector2(u1, v1));
    }
}
